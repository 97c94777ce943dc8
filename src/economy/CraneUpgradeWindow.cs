/*
 * Fills the shared upgrade window with the crane's level, prices and texts.
 * GameLogic.UpdateCraneRef hands the crane to Setup, and Buy sends purchases back to GameLogic,
 * which calls UpdateCraneRef after each level paid.
 */
using Columna.Interface;

namespace Columna.Economy;

/// <summary>Sells crane levels: speed, capacity and a shorter pause at each box.</summary>
public sealed class CraneUpgradeWindow : UpgradeWindow<Crane>
{
    public Crane? crane;

    /// <summary>
    /// Also keeps the record in crane; 0 stays clear of the floor IDs, as mines count down from -1
    /// and towers up from 1.
    /// </summary>
    protected override int RecordID(Crane r)
    {
        crane = r;
        return 0;
    }

    protected override int Level(Crane r) => r.lvl;
    protected override int Prestige(Crane r) => r.prestige;
    protected override double PricePerLevel(Crane r, int add) => gameLogic!.CalculateCraneUpgradeCost(r, add);
    protected override double PremiumPrice(Crane r) => r.upgradeCostPremium;

    protected override string Title(Crane r) => Texts.Get("crane_name");

    protected override string LevelLine(Crane r) => Texts.Get("crane_name") + " " + Texts.Get("level_name") + " " + r.lvl;

    protected override string Stats(Crane r) =>
        Texts.Get("stat_speed") + ": " + TwoDecimals(r.speed) + "x\n"
        + Texts.Get("stat_capacity") + ": " + Columna.Interface.Controller.NumberFormat.ToUI(r.capacity) + "\n"
        + Texts.Get("stat_loadtime") + ": " + TwoDecimals(r.loadSpeed);

    /// <summary>
    /// Stops at the first level the wallet can't cover, so fewer may be bought.
    /// </summary>
    protected override void Buy(int levels, bool premium) => gameLogic?.UpgradeCrane(levels, premium);

    public override void OnNextFloorButton(int d)
    {
        var g = gameLogic;
        if (g?.building == null) return;
        var h = g.building.heightIndex;
        // A negative d still leads to the lowest mine, heightIndex[0], while heightIndex[1] is 0.
        if (d < 0 && h[1] > 0) g.DelayedFloorWindow(h[1], 1);
        else g.DelayedFloorWindow(h[0], 0);
    }
}
