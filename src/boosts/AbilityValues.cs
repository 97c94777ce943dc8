namespace Columna.Boosts;

/// <summary>The current effect values of the bought abilities.</summary>
public class AbilityValues
{
    public double expandValue;
    public float greedValue = 1f;
    public float hasteValue = 1f;
    public double enduranceValue;

    /// <summary>Back to no ability, in place: whoever holds this object sees the map's own values.</summary>
    public void Reset()
    {
        expandValue = 0;
        greedValue = 1f;
        hasteValue = 1f;
        enduranceValue = 0;
    }
}
