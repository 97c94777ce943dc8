namespace Columna.Economy;

/// <summary>One tower floor's record; all eight fields are stored.</summary>
public class Tower
{
    public int ID;
    public float duration;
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
    public Tower Copy() => (Tower)MemberwiseClone();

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
