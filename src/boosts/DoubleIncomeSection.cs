using Columna.Economy;
using Columna.Persistence;

namespace Columna.Boosts;

/// <summary>The double-income offer: whether it was taken and when.</summary>
sealed class DoubleIncomeSection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        var app = g.applicationScript;
        if (app == null) return;
        app.usedAdBoost = p.usedAdBoost;
        DateText.Apply(p.lastTimeDoubleIncomeWasUsed_string, ref app.lastTimeDoubleIncomeWasUsed);
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        var app = g.applicationScript;
        if (app == null) return;
        p.usedAdBoost = app.usedAdBoost;
        p.lastTimeDoubleIncomeWasUsed = app.lastTimeDoubleIncomeWasUsed;
        p.lastTimeDoubleIncomeWasUsed_string = DateText.ToText(app.lastTimeDoubleIncomeWasUsed);
    }
}
