using Columna.Boosts;

namespace Columna.Economy;

// The bought abilities' effect values.
public partial class GameLogic
{
    /// <summary>
    /// Applies one bought ability. The strongest of a kind wins whatever the order they come in,
    /// so a purchase never lowers a value and a restart, which applies them in list order, ends
    /// where play left off.
    /// </summary>
    public void AddNewAbility(AbilityFct type, float value)
    {
        var v = abilityValues;
        switch (type)
        {
            case AbilityFct.Haste: v.hasteValue = MathF.Max(v.hasteValue, value); break;
            case AbilityFct.Endurance: v.enduranceValue = Math.Max(v.enduranceValue, value); break;
            case AbilityFct.Expand: v.expandValue = Math.Max(v.expandValue, value); break;
            case AbilityFct.Greed: v.greedValue = MathF.Max(v.greedValue, value); break;
        }
    }

    /// <summary>At every map start: the values are this map's alone, never the last map's.</summary>
    public void ApplyBoughtAbilities()
    {
        abilityValues.Reset();
        windowAbilities?.PreloadBoughtAbilities();
    }
}
