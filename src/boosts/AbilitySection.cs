using Columna.Economy;
using Columna.Persistence;

namespace Columna.Boosts;

/// <summary>Which abilities are bought, stored as two arrays; their effects are class-wide.</summary>
sealed class AbilitySection : RecordSection
{
    // Keys the ability list no longer holds are dropped.
    public override void LoadGame(GameData d, GameLogic g)
    {
        if (d.abilityArrayKey == null) return;
        var values = d.abilityArrayValue ?? Array.Empty<bool>();
        for (int k = 0; k < d.abilityArrayKey.Length; k++)
        {
            var key = d.abilityArrayKey[k];
            if (key != null && g.abilityState.ContainsKey(key)) g.abilityState[key] = k < values.Length && values[k];
        }
    }

    public override void SaveGame(GameData d, GameLogic g)
    {
        // Each entry goes to the last free place: the arrays end up in the reverse of the map's order.
        var keys = new string[g.abilityState.Count];
        var values = new bool[keys.Length];
        int at = keys.Length;
        foreach (var (key, bought) in g.abilityState)
        {
            at--;
            keys[at] = key;
            values[at] = bought;
        }
        d.abilityArrayKey = keys;
        d.abilityArrayValue = values;
    }

    public override void ResetGame(GameLogic g)
    {
        g.abilityState = new Dictionary<string, bool>();
        GameLogic.abilityValues.Reset();
        g.windowAbilities?.RemoveBoughtAbilitiesFromUI();
        GameLogic.statistic.expandExtra = 0;
        GameLogic.statistic.enduranceExtra = 0;
        g.FillAbilityState();
    }

    public override void FreshRun() => GameLogic.abilityValues = new AbilityValues();
}
