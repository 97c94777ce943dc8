/*
 * Gathers the figures of a soak run while it goes on and turns them into indented JSON at the end.
 * The counters are plain public fields for the caller to raise, while Record, Rank, Note and Miss
 * add the entries that need some shaping first. Record takes a sample from a view of the game and
 * also refreshes the per-map floors and prestige counts, so those two hold the latest state and
 * the samples hold the history. The origin has to be set before the first Record, since sample
 * hours are measured from it. ToJson and ToString read the state without changing it, and SoakPlot
 * draws from the same samples and days.
 */
using System.Globalization;
using System.Text.Json;
using Columna.Persistence;

namespace Columna.Scripting;

/// <summary>What the soak run did and how the game grew: written as JSON and drawn as a plot.</summary>
public sealed class SoakReport
{
    /// <summary>
    /// Written to the JSON as it stands; it is separate from origin, so setting one does not set
    /// the other.
    /// </summary>
    public string start = "";
    public int days, starts, offlineCollections, digs, upgrades, chestsOpened, itemsForged, equips, shopPurchases,
        dailyClaims, wheelSpins, abilityPresses, prestiges, travels, tournamentEntries, misses;
    public long taps;
    /// <summary>
    /// Record does not touch these: the heap figures are not worked out from the samples. The away
    /// time is kept in seconds but reported in hours, 5400 becoming 1.5.
    /// </summary>
    public double awaySeconds, wallSeconds, simulatedDaysPerWallMinute, heapFirstDayMiB, heapPeakMiB;

    /// <summary>One look an hour: the clock, the map, its money and floors, and the process's memory.</summary>
    public readonly List<Sample> samples = new();
    /// <summary>
    /// Holds one entry a day as long as it is filled through Rank.
    /// </summary>
    public readonly List<(string at, int rank)> tournamentRanks = new();
    public readonly List<(string at, string what)> events = new();
    /// <summary>Each map's floors as last seen: tower floors and mines.</summary>
    public readonly SortedDictionary<string, (int tower, int mines)> floors = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the display names listed in Record; ordinal sorting keeps the JSON order the same
    /// from run to run.
    /// </summary>
    public readonly SortedDictionary<string, int> prestigeCounts = new(StringComparer.Ordinal);

    public readonly record struct Sample(double hours, string scene, double gold, double diamonds, int towerFloors, int mines, double heapMiB, double workingSetMiB);

    /// <summary>The run's first moment: the hours of the samples count from it.</summary>
    public DateTime origin;

    /// <summary>The first few presses that found nothing to press, for whoever reads the report.</summary>
    public readonly List<string> missed = new();

    /// <summary>
    /// The total goes on counting after the list is full: 25 misses give a count of 25 and 20
    /// texts.
    /// </summary>
    public void Miss(string why)
    {
        misses++;
        if (missed.Count < 20) missed.Add(why);
    }

    public void Note(DateTime at, string what) => events.Add((DateText.ToText(at), what));

    public void Rank(DateTime at, int rank)
    {
        // The time of day is dropped so that looks on the same day share a key: rank 12 in the
        // morning and 5 in the evening leave one entry, 5.
        var day = DateText.ToText(at.Date);
        // One rank a tournament day: the last one seen.
        int i = tournamentRanks.FindIndex(r => r.at == day);
        // Replacing in place keeps the days in the order they were first seen.
        if (i >= 0) tournamentRanks[i] = (day, rank); else tournamentRanks.Add((day, rank));
    }

    public void Record(DateTime at, SoakBot.View v, long heapBytes, long workingSet)
    {
        // The sample is added before the maps are looked at, so a state without them still counts
        // as a look. Bytes become MiB here: 52428800 is 50.
        samples.Add(new Sample((at - origin).TotalHours, v.scene, v.Number("gold"), v.Number("diamonds"),
            v.Int("towerCount"), v.Int("mineCount"), heapBytes / 1048576.0, workingSet / 1048576.0));
        if (v.state.TryGetProperty("maps", out var maps))
        {
            // A map absent from this look keeps the floors it had at an earlier one.
            if (maps.TryGetProperty("levelData", out var levels))
                foreach (var m in levels.EnumerateObject())
                {
                    int tower = m.Value.TryGetProperty("towerIndex", out var t) ? t.GetInt32() : 0;
                    // Mine indexes run below zero, so the sign is turned to give a count: -3 is
                    // reported as 3. A map with no index yet counts as 0.
                    int mines = m.Value.TryGetProperty("mineIndex", out var mi) ? -mi.GetInt32() : 0;
                    floors[m.Name] = (tower, mines);
                }
            // Pairs the property name in the state with the name shown in the report. A missing or
            // non-numeric value leaves the earlier count standing.
            foreach (var (key, name) in new[] { ("romaPrestige", "Roma"), ("pompeiiPrestige", "Pompei"), ("atlantisPrestige", "Atlantis") })
                if (maps.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.Number) prestigeCounts[name] = p.GetInt32();
        }
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer; read before that, the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("start", start);
            w.WriteNumber("days", days);
            // Rounding is for the reader and leaves the fields as they are. Numbers written here
            // must be finite, as the JSON writer throws on NaN and infinity.
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 1));
            w.WriteNumber("simulatedDaysPerWallMinute", Math.Round(simulatedDaysPerWallMinute, 3));
            w.WriteNumber("starts", starts);
            w.WriteNumber("awayHours", Math.Round(awaySeconds / 3600, 2));
            w.WriteStartObject("floors");
            foreach (var (map, (tower, mines)) in floors)
            {
                w.WriteStartObject(map);
                w.WriteNumber("tower", tower);
                w.WriteNumber("mines", mines);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("prestiges");
            foreach (var (map, n) in prestigeCounts) w.WriteNumber(map, n);
            w.WriteEndObject();
            w.WriteStartObject("actions");
            // The pairs are typed long so that taps fits beside the int counters, which widen
            // without loss. A new counter has to be added here to reach the report.
            foreach (var (name, n) in new (string, long)[]
            {
                ("taps", taps), ("digs", digs), ("upgrades", upgrades), ("chestsOpened", chestsOpened), ("itemsForged", itemsForged),
                ("equips", equips), ("shopPurchases", shopPurchases), ("dailyClaims", dailyClaims), ("wheelSpins", wheelSpins),
                ("abilityPresses", abilityPresses), ("prestiges", prestiges), ("travels", travels), ("tournamentEntries", tournamentEntries),
                ("offlineCollections", offlineCollections), ("misses", misses),
            })
                w.WriteNumber(name, n);
            w.WriteEndObject();
            w.WriteStartArray("tournamentRanks");
            foreach (var (at, rank) in tournamentRanks)
            {
                w.WriteStartObject();
                w.WriteString("day", at);
                w.WriteNumber("rank", rank);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("memory");
            w.WriteNumber("heapFirstDayMiB", Math.Round(heapFirstDayMiB, 1));
            w.WriteNumber("heapPeakMiB", Math.Round(heapPeakMiB, 1));
            w.WriteEndObject();
            // Holds the capped texts, so it can be shorter than the "misses" figure under
            // "actions".
            w.WriteStartArray("missed");
            foreach (var m in missed) w.WriteStringValue(m);
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var (at, what) in events)
            {
                w.WriteStartObject();
                w.WriteString("at", at);
                w.WriteString("what", what);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Takes in the samples from the tournament scene, which the plot leaves out.
            w.WriteStartArray("hourly");
            foreach (var s in samples)
            {
                w.WriteStartObject();
                w.WriteNumber("hour", Math.Round(s.hours, 2));
                w.WriteString("scene", s.scene);
                // Gold and diamonds go out unrounded, unlike the hours and memory figures around
                // them.
                w.WriteNumber("gold", s.gold);
                w.WriteNumber("diamonds", s.diamonds);
                w.WriteNumber("towerFloors", s.towerFloors);
                w.WriteNumber("mines", s.mines);
                w.WriteNumber("heapMiB", Math.Round(s.heapMiB, 1));
                w.WriteNumber("workingSetMiB", Math.Round(s.workingSetMiB, 1));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Safe to read now that the writer is closed; the result carries no byte order mark.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// One line for a log or console, with the same number format whatever the machine's culture.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{days} days: {prestiges} prestiges, {chestsOpened} chests, {itemsForged} forged, {samples.Count} hourly checks");
}
