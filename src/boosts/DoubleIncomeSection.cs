using Columna.Economy;
using Columna.Persistence;

namespace Columna.Boosts;

/// <summary>The double-income offer: whether it was taken and when, kept with the player so the rest survives restarts and map changes.</summary>
sealed class DoubleIncomeSection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        var ads = g.boosterAds;
        if (ads == null) return;
        ads.usedAdBoost = p.usedAdBoost;
        DateText.Apply(p.lastTimeDoubleIncomeWasUsed_string, ref ads.lastTimeDoubleIncomeWasUsed);
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        var ads = g.boosterAds;
        if (ads == null) return;
        p.usedAdBoost = ads.usedAdBoost;
        p.lastTimeDoubleIncomeWasUsed = ads.lastTimeDoubleIncomeWasUsed;
        p.lastTimeDoubleIncomeWasUsed_string = DateText.ToText(ads.lastTimeDoubleIncomeWasUsed);
    }
}
