using Columna.Economy;
using Columna.Persistence;

namespace Columna.Items;

/// <summary>Owned chests and pickaxes, the one in hand, and every pickaxe ever owned.</summary>
sealed class InventorySection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        var inventory = g.inventory;
        if (inventory == null) return;
        // Unknown kinds and empty counts are dropped: they would show as kinds with nothing to open.
        if (p.chests != null)
            foreach (var c in p.chests)
                if (c?.ID is { Length: > 0 } id && c.amount > 0 && inventory.chestList.ContainsKey(id)) g.AddChest(id, c.amount);
        if (p.hadPickaxeID != null)
            foreach (var id in p.hadPickaxeID)
                if (!string.IsNullOrEmpty(id)) g.hadPickaxeID[id] = true;
        if (p.items != null)
            foreach (var it in p.items)
                if (it?.ID is { Length: > 0 } id && inventory.pickaxeList.ContainsKey(id)) inventory.AddToInventory(id, it.amount);
        // After the items: only an owned pickaxe can be held.
        if (!string.IsNullOrEmpty(p.currentPickaxeID)) inventory.EquipPickaxe(p.currentPickaxeID);
        if (inventory.currentPickaxe == null) HoldAnother(inventory);
    }

    // The stored hand pickaxe is unknown or has no copy left: the first owned one with a free copy,
    // else the new game's pickaxe. The player always taps with something.
    static void HoldAnother(Inventory inventory)
    {
        foreach (var def in inventory.pickaxeCollection)
            if (inventory.Available(def.ID) > 0)
            {
                inventory.EquipPickaxe(def.ID);
                return;
            }
        inventory.AddToInventory(PickaxeTable.StartingPickaxe, 1);
        inventory.EquipPickaxe(PickaxeTable.StartingPickaxe);
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        var inventory = g.inventory;
        if (inventory != null)
        {
            p.currentPickaxeID = inventory.currentPickaxe?.ID;
            p.chests = Entries(inventory.myChests);
            var items = new SaveEntity[inventory.myInventory.Count];
            int i = 0;
            foreach (var (id, e) in inventory.myInventory) items[i++] = new SaveEntity(id, e.amount);
            p.items = items;
        }
        var had = new string[g.hadPickaxeID.Count];
        g.hadPickaxeID.Keys.CopyTo(had, 0);
        p.hadPickaxeID = had;
    }

    static SaveEntity[] Entries(Dictionary<string, int> owned)
    {
        var list = new SaveEntity[owned.Count];
        int i = 0;
        foreach (var (id, amount) in owned) list[i++] = new SaveEntity(id, amount);
        return list;
    }

    // Items and chests survive a reset; the mines were emptied before this, so only the hand holds a copy.
    public override void ResetGame(GameLogic g) => g.inventory?.OnLevelReset();
}
