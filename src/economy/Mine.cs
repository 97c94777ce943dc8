using Columna.Items;

namespace Columna.Economy;

/// <summary>One mine floor's record. Public fields: records are stored field by field.</summary>
public class Mine : FloorRecord
{
    public int ID;
    /// <summary>A worker digs; kept by the mine list while the record is in one, as the countdown.</summary>
    public bool automode
    {
        get => Working;
        set => Working = value;
    }
    public float duration
    {
        get => Countdown;
        set => Countdown = value;
    }
    public double resourceAmount;
    public double resourceGainPerS;
    public double resourcePerClick;
    public float multi;
    public int lvl;
    public int prestige;
    public double upgradeCost;
    public double upgradeCostPremium;
    public PickaxeItem? item;

    public Mine(int id)
    {
        ID = id;
        multi = 1f;
        lvl = 1;
        upgradeCostPremium = 25;
    }

    /// <summary>A mine rebuilt from stored values; the refresh replaces the derived fields afterwards.</summary>
    public Mine(int id, bool automode, float duration, double resourceAmount, float multi, int lvl, int prestige, PickaxeItem? item)
        : this(id)
    {
        this.automode = automode;
        this.duration = duration;
        this.resourceAmount = resourceAmount;
        this.multi = multi;
        this.lvl = lvl;
        this.prestige = prestige;
        this.item = item;
    }
}
