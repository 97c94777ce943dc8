using System.Globalization;

namespace Columna.Interface;

// The text formatters every window uses; pure, and never throwing on odd input.
public partial class Controller
{
    public static readonly FormatToBigNumber NumberFormat = new();

    /// <summary>World height to metres: one world unit is 50 m, one unit of <paramref name="add"/> is 10 m.</summary>
    public static string MakeHeightToMeter(float height, float add)
    {
        Span<char> buffer = stackalloc char[HeightMaxLength];
        return new string(buffer[..MakeHeightToMeter(height, add, buffer)]);
    }

    public const int HeightMaxLength = 64;

    /// <summary>The whole metres <see cref="MakeHeightToMeter(float, float)"/> shows.</summary>
    public static float HeightInMetres(float height, float add) =>
        MathF.Round(((height - Columna.Building.Building.GroundY) * 5f + add) * 10f - 1f, MidpointRounding.ToEven);

    /// <summary>The same text written into <paramref name="buffer"/> (at least <see cref="HeightMaxLength"/> long); returns its length.</summary>
    public static int MakeHeightToMeter(float height, float add, Span<char> buffer)
    {
        float metres = HeightInMetres(height, add) + 0f; // + 0 drops the sign of -0
        int n;
        if (!float.IsFinite(metres))
        {
            var s = float.IsNaN(metres) ? "?" : metres > 0 ? "∞" : "-∞";
            s.AsSpan().CopyTo(buffer);
            n = s.Length;
        }
        else metres.TryFormat(buffer, out n, "F0", CultureInfo.InvariantCulture);
        buffer[n] = 'm';
        return n + 1;
    }

    /// <summary>A countdown as h:mm:ss; whole days are dropped.</summary>
    public static string SecondsToFormatedTime(double _seconds)
    {
        // Casts saturate, so NaN and infinities come out as zero rather than failing.
        int hours = (int)(_seconds / 3600.0 % 24.0);
        int minutes = (int)(_seconds / 60.0 % 60.0);
        int seconds = (int)(_seconds % 60.0);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    /// <summary>The two largest units of a duration, the second left out when zero: "2d 5h", "3h ".</summary>
    public static string TimeSpanToFormatedStringTwo(TimeSpan t)
    {
        var c = CultureInfo.InvariantCulture;
        if (t.Days > 0)
            return t.Hours != 0 ? string.Create(c, $"{t.Days}d {t.Hours}h") : string.Create(c, $"{t.Days}d ");
        if (t.Hours > 0)
            return t.Minutes != 0 ? string.Create(c, $"{t.Hours}h {t.Minutes}m") : string.Create(c, $"{t.Hours}h ");
        if (t.Minutes > 0)
            return t.Seconds != 0 ? string.Create(c, $"{t.Minutes}m {t.Seconds}s") : string.Create(c, $"{t.Minutes}m ");
        return string.Create(c, $"{t.Seconds}s");
    }

    /// <summary>Every unit from the largest non-zero one down: "1d 0h 5m 0s".</summary>
    public static string TimeSpanToFormatedString(TimeSpan t)
    {
        var c = CultureInfo.InvariantCulture;
        if (t.Days > 0)
            return string.Create(c, $"{t.Days}d {t.Hours}h {t.Minutes}m {t.Seconds}s");
        if (t.Hours > 0)
            return string.Create(c, $"{t.Hours}h {t.Minutes}m {t.Seconds}s");
        if (t.Minutes > 0)
            return string.Create(c, $"{t.Minutes}m {t.Seconds}s");
        return string.Create(c, $"{t.Seconds}s");
    }
}
