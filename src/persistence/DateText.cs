using System.Globalization;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>Dates as the locale's general date-and-time text ("G"): whole seconds, read back with the same locale.</summary>
public static class DateText
{
    static bool warned;

    /// <summary>The wall clock of the running game; the machine's clock where no game runs (benchmarks, plain records).</summary>
    public static DateTime Now => Engine.Current?.clock.Now ?? DateTime.Now;

    public static string ToText(DateTime date) => date.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// An empty text means no date. A text this locale cannot read (written under another one) is
    /// treated the same way, so loading never stops for it; it is said once per run.
    /// </summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date)) return true;
        if (!warned)
        {
            warned = true;
            Log.Warning("Stored date text '" + text + "' couldn't be read in this locale; the date is left at its default");
        }
        return false;
    }

    /// <summary>Replaces <paramref name="date"/> when the text holds one.</summary>
    public static void Apply(string? text, ref DateTime date)
    {
        if (TryParse(text, out var d)) date = d;
    }
}
