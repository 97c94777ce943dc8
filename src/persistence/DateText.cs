using System.Globalization;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>
/// Stored dates in one fixed text form whatever the locale: the invariant general form
/// "MM/dd/yyyy HH:mm:ss", Gregorian, whole seconds. A locale's own form would be read back as
/// another date under another locale (day and month swapped, Buddhist years), and some locales'
/// calendars can't even write the earliest date.
/// </summary>
public static class DateText
{
    const string Form = "MM/dd/yyyy HH:mm:ss";
    static bool warnedUnreadable, warnedFuture;

    /// <summary>The wall clock of the running game; the machine's clock where no game runs (benchmarks, plain records).</summary>
    public static DateTime Now => Engine.Current?.clock.Now ?? DateTime.Now;

    public static string ToText(DateTime date) => date.ToString(Form, CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty text means no date. The fixed form is read first; the current locale only for an
    /// older text that isn't in it. A text neither can read counts as no date, so loading never
    /// stops for it. A date later than now (a clock set back, a text from another calendar) counts
    /// as now. Each oddity is said once per run.
    /// </summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        if (!TryParseAsStored(text, out date)) return false;
        var now = Now;
        if (date > now)
        {
            if (!warnedFuture)
            {
                warnedFuture = true;
                Log.Warning("Stored date " + ToText(date) + " is later than now (" + ToText(now) + "); it counts as now");
            }
            date = now;
        }
        return true;
    }

    /// <summary>
    /// The date as stored, a future one included: for dates that are meant to lie ahead (the next
    /// allowed spin). An unreadable text is said once per run and reads as no date.
    /// </summary>
    public static bool TryParseAsStored(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (DateTime.TryParseExact(text, Form, CultureInfo.InvariantCulture, DateTimeStyles.None, out date) || TryParseCurrent(text, out date))
            return true;
        if (!warnedUnreadable)
        {
            warnedUnreadable = true;
            Log.Warning("Stored date text '" + text + "' couldn't be read; the date is left at its default");
        }
        return false;
    }

    static bool TryParseCurrent(string text, out DateTime date)
    {
        try { return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date); }
        catch (ArgumentException) { date = default; return false; }
    }

    /// <summary>Replaces <paramref name="date"/> when the text holds one.</summary>
    public static void Apply(string? text, ref DateTime date)
    {
        if (TryParse(text, out var d)) date = d;
    }
}
