/*
 * Supplies the shared upgrade window with a mine's prices, texts and pickaxe panel. The base
 * class's Setup reads the ID and prices and calls FillExtra, while the title, level and stats are
 * fetched later when labels are flushed. Purchases go to GameLogic, which must be wired before a
 * record is set up, since pricing dereferences it unchecked.
 */
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Economy;

/// <summary>Sells levels of one mine; its pickaxe panel shows the worker's pickaxe and lets the player choose it.</summary>
public sealed class MineUpgradeWindow : UpgradeWindow<Mine>
{
    public Mine? mine;
    public WorkerInventory? workerInventory;
    public Text? window_mine_choose;
    public SceneObject? equiped_option, unequiped_option;
    public Text? window_upgrade_unequiped_option;

    protected override void LocalizeFixedTexts()
    {
        if (window_mine_choose != null) window_mine_choose.text = Texts.Get("window_mine_choose");
    }

    public override void LocalizeContent()
    {
        base.LocalizeContent();
        if (window_upgrade_unequiped_option != null) window_upgrade_unequiped_option.text = Texts.Get("window_upgrade_unequiped_option");
    }

    protected override int RecordID(Mine r) => r.ID;
    protected override int Level(Mine r) => r.lvl;
    protected override int Prestige(Mine r) => r.prestige;
    protected override double PricePerLevel(Mine r, int add) => gameLogic!.CalculateMineUpgradeCost(r, add);
    protected override double PremiumPrice(Mine r) => r.upgradeCostPremium;

    protected override string Title(Mine r) => Texts.Get("mine_name") + " " + Math.Abs(r.ID);

    protected override string LevelLine(Mine r) => Texts.Get("mine_name") + " " + Texts.Get("level_name") + " " + r.lvl;

    /// <summary>
    /// The rate shown already includes the multiplier: with a shop boost of 1 and a pickaxe multi
    /// of 0.5, both lines use 1.5.
    /// </summary>
    protected override string Stats(Mine r)
    {
        float m = gameLogic!.IncomeFactor(r.multi);
        return Texts.Get("window_inventory_multi") + " " + Plain(m) + "x\n" + Texts.Get("window_mine_sps") + ": "
            + Columna.Interface.Controller.NumberFormat.ToUI(r.resourceGainPerS * m);
    }

    protected override void FillExtra(Mine r)
    {
        mine = r;
        bool has = r.item != null;
        // Just one of the two panels shows, depending on whether the mine has a pickaxe.
        equiped_option?.SetActive(has);
        unequiped_option?.SetActive(!has);
        workerInventory?.SetupMineRef(r);
        workerInventory?.ShowEquipedItemStats(r.item);
    }

    protected override void Buy(int levels, bool premium) => gameLogic?.UpgradeMine(ID, levels, premium);

    /// <summary>
    /// The step buttons pass 1 or -1. With no mine at that ID, a step of 1 leads to tower 1, so
    /// mine -1 steps over the missing floor 0.
    /// </summary>
    public override void OnNextFloorButton(int d)
    {
        var g = gameLogic;
        if (g == null) return;
        if (g.mineList.ContainsKey(ID + d)) g.DelayedFloorWindow(ID + d, 0);
        else if (d > 0) g.DelayedFloorWindow(1, 1);
        else g.DelayedFloorWindow(0, 2);
    }
}
