namespace Columna.Boosts;

/// <summary>The current effect values of the bought abilities.</summary>
public class AbilityValues
{
    public double expandValue;
    public float greedValue = 1f;
    public float hasteValue = 1f;
    public double enduranceValue;
}
