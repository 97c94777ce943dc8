using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// Writes the game's number labels straight into their text, without a string in between: the
/// counters and per-second labels change with every tick.
/// </summary>
public static class LabelText
{
    /// <summary>An amount as the short label: "12.3k".</summary>
    public static void SetAmount(this Text label, double amount, string suffix = "")
    {
        Span<char> buffer = stackalloc char[FormatToBigNumber.MaxLength + 16];
        int n = Controller.NumberFormat.Format(amount, buffer);
        n += Append(buffer[n..], suffix);
        label.SetText(buffer[..n]);
    }

    /// <summary>An amount after a sign: "×37".</summary>
    public static void SetAmount(this Text label, string prefix, double amount)
    {
        Span<char> buffer = stackalloc char[FormatToBigNumber.MaxLength + 16];
        int n = Append(buffer, prefix);
        n += Controller.NumberFormat.Format(amount, buffer[n..]);
        label.SetText(buffer[..n]);
    }

    /// <summary>Two amounts with a separator: "40/120".</summary>
    public static void SetAmounts(this Text label, double first, string between, double second)
    {
        Span<char> buffer = stackalloc char[2 * FormatToBigNumber.MaxLength + 16];
        int n = Controller.NumberFormat.Format(first, buffer);
        n += Append(buffer[n..], between);
        n += Controller.NumberFormat.Format(second, buffer[n..]);
        label.SetText(buffer[..n]);
    }

    /// <summary>A world height in metres, as the height labels show it.</summary>
    public static void SetHeight(this Text label, float height, float add)
    {
        Span<char> buffer = stackalloc char[Controller.HeightMaxLength];
        label.SetText(buffer[..Controller.MakeHeightToMeter(height, add, buffer)]);
    }

    static int Append(Span<char> buffer, string s)
    {
        // A longer suffix than the room left is cut rather than overrunning.
        int n = Math.Min(s.Length, buffer.Length);
        s.AsSpan(0, n).CopyTo(buffer);
        return n;
    }
}
