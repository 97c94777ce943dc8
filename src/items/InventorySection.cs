using Columna.Economy;
using Columna.Persistence;

namespace Columna.Items;

/// <summary>Owned chests and pickaxes, the one in hand, and every pickaxe ever owned.</summary>
sealed class InventorySection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        var inventory = g.inventory;
        if (p.chests != null)
            foreach (var c in p.chests)
                if (c?.ID is { Length: > 0 } id) g.AddChest(id, c.amount);
        if (p.hadPickaxeID != null)
            foreach (var id in p.hadPickaxeID)
                if (!string.IsNullOrEmpty(id)) g.hadPickaxeID[id] = true;
        if (p.items != null && inventory != null)
            foreach (var it in p.items)
                if (it?.ID is { Length: > 0 } id) inventory.AddToInventory(id, it.amount);
        // After the items: only an owned pickaxe can be held.
        if (!string.IsNullOrEmpty(p.currentPickaxeID)) inventory?.EquipPickaxe(p.currentPickaxeID);
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        var inventory = g.inventory;
        if (inventory != null)
        {
            p.currentPickaxeID = inventory.currentPickaxe?.ID;
            p.chests = Entries(inventory.chests);
            p.items = Entries(inventory.items);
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

    // Items and chests survive a reset; the new mines hold no pickaxe.
    public override void ResetGame(GameLogic g) => g.inventory?.ReleaseMinerItems();
}
