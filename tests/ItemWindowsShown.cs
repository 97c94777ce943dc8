using Columna.Items;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// Opens the item windows once on the running map with the longest contents they can have: every
/// pickaxe owned, a hand and a worker pickaxe with both chances, the option panel, the collection,
/// the forgeable recipes, the worker's grid. Their texts are written then and stay for a check.
/// </summary>
public static class ItemWindowsShown
{
    public static void Fill(TestGame g)
    {
        var map = MapContext.Active(g.engine)!;
        var inv = map.inventory!;
        var logic = map.gameLogic!;
        foreach (var p in inv.pickaxeCollection) inv.AddToInventory(p.ID, 3);
        var both = inv.pickaxeCollection.Where(p => p.luck > 0 && p.golddigger > 0).ToArray();
        Assert.True(both.Length >= 2, "no two pickaxes have both chances");
        inv.EquipPickaxe(both[0].ID);
        Assert.True(inv.EquipWorker(logic.mineList[-1], both[1].ID));

        logic.SetupOpenInventory();
        g.Play(1);
        var w = logic.windowInventory!;
        int slot = Enumerable.Range(0, w.slotCounter + 1).First(i => w.slotList[i].ID == both[^1].ID);
        w.TaskOnClickSlotButton(slot);
        Assert.True(w.slotOptions!.activeSelf, "the option panel did not open");
        w.SwitchTabTo(1);

        map.windows.Named("WindowSmith")!.Open();
        g.Play(1);
        Assert.Contains(map.windows.Named("WindowSmith")!.window!.GetComponent<SmithManager>()!.recipeDictionary.Values, r => r.go.activeSelf);

        logic.SetupUpgradeMineWindow(-1);
        g.Play(1);
        var picker = map.gameLogic!.mineUpgradeWindow is Columna.Economy.MineUpgradeWindow m ? m.workerInventory! : null;
        picker!.OnPickaxeButtonPress();
        g.Frame();
        Assert.True(picker.inventoryParent!.activeSelf, "the worker's grid did not open");
    }
}
