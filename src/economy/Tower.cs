using System.Text.Json.Serialization;

namespace Columna.Economy;

/// <summary>One tower floor's record; all eight members are stored, in this order.</summary>
public class Tower : FloorRecord
{
    // The writer puts properties before fields: the ID goes first, as it always stood.
    [JsonPropertyOrder(-1)] public int ID;
    /// <summary>Seconds to the next payout; kept by the tower list while the record is in one.</summary>
    public float duration
    {
        get => Countdown;
        set => Countdown = value;
    }
    public double goldPerS;
    public int lvl;
    public int prestige;
    public double upgradeCost;
    public double upgradeCostPremium;
    public int coinVfxCounter;

    public Tower() { }

    public Tower(int id)
    {
        ID = id;
        lvl = 1;
        upgradeCostPremium = 25;
        duration = 0f;
        // Even floors show their first coin on the first payout, odd ones on the third.
        coinVfxCounter = id % 2 == 0 ? 3 : 0;
    }

    /// <summary>A copy the save can write while the game goes on.</summary>
    public Tower Copy()
    {
        var c = (Tower)MemberwiseClone();
        // The copy holds its own countdown, not the original's place in a list.
        c.Leave();
        return c;
    }

    /// <summary>This record made a copy of <paramref name="t"/>: the autosave reuses its copies.</summary>
    public Tower Fill(Tower t)
    {
        ID = t.ID;
        duration = t.duration;
        goldPerS = t.goldPerS;
        lvl = t.lvl;
        prestige = t.prestige;
        upgradeCost = t.upgradeCost;
        upgradeCostPremium = t.upgradeCostPremium;
        coinVfxCounter = t.coinVfxCounter;
        return this;
    }
}
