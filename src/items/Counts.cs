namespace Columna.Items;

/// <summary>
/// Counts of owned chests and pickaxes stop at the 32-bit limit: wrapped round, a full stack would
/// turn into nothing (or a negative count) and take the copies with it.
/// </summary>
public static class Counts
{
    public static int Add(int count, long more) => (int)Math.Clamp(count + more, int.MinValue, int.MaxValue);

    public static bool Full(int count) => count >= int.MaxValue;
}
