/*
 * Supplies the shared upgrade window with a tower floor's prices and texts, and passes purchases
 * to GameLogic. The base class calls these overrides while it fills the window and flushes its
 * labels.
 */
using Columna.Interface;

namespace Columna.Economy;

/// <summary>Sells levels of one tower floor.</summary>
public sealed class TowerUpgradeWindow : UpgradeWindow<Tower>
{
    public Tower? tower;

    /// <summary>
    /// Setup calls this on every fill, so it also keeps the tower field on the record being shown.
    /// </summary>
    protected override int RecordID(Tower r)
    {
        tower = r;
        return r.ID;
    }

    protected override int Level(Tower r) => r.lvl;
    protected override int Prestige(Tower r) => r.prestige;
    protected override double PricePerLevel(Tower r, int add) => gameLogic!.CalculateTowerUpgradeCost(r, add);
    protected override double PremiumPrice(Tower r) => r.upgradeCostPremium;

    protected override string Title(Tower r) => Texts.Get("tower_name") + " " + r.ID;

    protected override string LevelLine(Tower r) => Texts.Get("tower_name") + " " + Texts.Get("level_name") + " " + r.lvl;

    protected override string Stats(Tower r)
    {
        // Towers have no pickaxe, so only the running boosters count here.
        float m = gameLogic!.IncomeFactor();
        return Texts.Get("window_inventory_multi") + " " + Plain(m) + "x\n" + Texts.Get("window_tower_gps") + ": "
            + Columna.Interface.Controller.NumberFormat.ToUI(r.goldPerS * m);
    }

    protected override void Buy(int levels, bool premium) => gameLogic?.UpgradeTower(ID, levels, premium);

    /// <summary>
    /// Stepping down from tower 1 finds no floor 0 and opens mine -1 instead.
    /// </summary>
    public override void OnNextFloorButton(int d)
    {
        var g = gameLogic;
        if (g == null) return;
        if (g.towerList.ContainsKey(ID + d)) g.DelayedFloorWindow(ID + d, 1);
        else if (d < 0) g.DelayedFloorWindow(-1, 0);
        else g.DelayedFloorWindow(0, 2);
    }
}
