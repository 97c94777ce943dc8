namespace Columna.Economy;

/// <summary>
/// A sum over a floor list kept up to date by each floor's own change, so buying or upgrading a
/// floor costs the same on the ten-thousandth floor as on the first. Infinite shares (outputs past
/// about 500 floors) are counted instead of added: taking one back out never leaves NaN behind.
/// It covers one list at a given count; any other list or count means a change it never saw, and
/// the caller walks the list again.
/// </summary>
public struct RunningTotal
{
    double finite;
    int positive, negative, nan;
    object? list;
    int count;

    public readonly double Value =>
        nan > 0 || (positive > 0 && negative > 0) ? double.NaN
        : positive > 0 ? double.PositiveInfinity
        : negative > 0 ? double.NegativeInfinity
        : finite;

    /// <summary>Whether the total is that of <paramref name="of"/> when it holds <paramref name="items"/> records.</summary>
    public readonly bool Covers(object of, int items) => ReferenceEquals(list, of) && count == items;

    public void Reset(object of)
    {
        this = default;
        list = of;
    }

    /// <summary>A record joined the list.</summary>
    public void Add(double share)
    {
        Count(share, 1);
        count++;
    }

    /// <summary>A record already counted changed its share.</summary>
    public void Move(double before, double after)
    {
        if (before == after) return;
        Count(before, -1);
        Count(after, 1);
    }

    void Count(double share, int sign)
    {
        if (double.IsNaN(share)) nan += sign;
        else if (double.IsPositiveInfinity(share)) positive += sign;
        else if (double.IsNegativeInfinity(share)) negative += sign;
        else if (sign > 0) finite += share;
        else finite -= share;
    }
}
