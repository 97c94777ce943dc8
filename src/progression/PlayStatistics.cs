using System.Runtime.CompilerServices;
using System.Text.Json;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>What the player did on one map, counted as it happens.</summary>
public sealed class MapStatistics
{
    public double secondsPlayed;
    public long taps;
    public long towerFloorsBuilt;
    public long minesDug;
    public double goldEarned;
    public double diamondsEarned;
    public double diamondsSpent;
    public long chestsOpened;
    public long pickaxesForged;
    public long prestiges;
    public long bestHeight;
    public double offlineSecondsCollected;
    public long resets;

    public void Clear()
    {
        secondsPlayed = goldEarned = diamondsEarned = diamondsSpent = offlineSecondsCollected = 0;
        taps = towerFloorsBuilt = minesDug = chestsOpened = pickaxesForged = prestiges = bestHeight = resets = 0;
    }

    public void Add(MapStatistics o)
    {
        secondsPlayed += o.secondsPlayed;
        taps += o.taps;
        towerFloorsBuilt += o.towerFloorsBuilt;
        minesDug += o.minesDug;
        goldEarned += o.goldEarned;
        diamondsEarned += o.diamondsEarned;
        diamondsSpent += o.diamondsSpent;
        chestsOpened += o.chestsOpened;
        pickaxesForged += o.pickaxesForged;
        prestiges += o.prestiges;
        bestHeight = Math.Max(bestHeight, o.bestHeight);
        offlineSecondsCollected += o.offlineSecondsCollected;
        resets += o.resets;
    }
}

/// <summary>The statistics of every map by its progress-entry name ("Roma", "Pompei"...).</summary>
public sealed class StatisticsRecord
{
    public int version = 1;
    public Dictionary<string, MapStatistics> maps = new();
}

/// <summary>
/// The player's statistics, kept under a key of their own: no prestige or map reset clears them
/// (a reset is counted instead). Loaded once a run as the first map starts, written with every
/// save beside the player record, so both reach the disk in the same commit.
/// </summary>
public static class PlayStatistics
{
    public const string key = "Columna.Statistics";
    static StatisticsRecord? record;
    /// <summary>The open map's entry; counting before a map has started goes nowhere.</summary>
    static MapStatistics here = new();
    static bool counting, loaded;

    public static StatisticsRecord Record => record ??= new StatisticsRecord();

    /// <summary>The open map's statistics.</summary>
    public static MapStatistics Here => here;

    /// <summary>
    /// A map starts with <paramref name="height"/> tower floors: its entry is where the counts go
    /// from now on (loading pays no gold into them).
    /// </summary>
    public static void Start(string map, int height)
    {
        if (!loaded)
        {
            // Anything shown before this run's first map started was an empty record.
            record = StoredRecords.ReadKey(key, OwnKeysJson.Default.StatisticsRecord) ?? new StatisticsRecord();
            loaded = true;
        }
        record!.maps ??= new();
        if (!record.maps.TryGetValue(map, out var entry) || entry == null) record.maps[map] = entry = new MapStatistics();
        here = entry;
        if (height > entry.bestHeight) entry.bestHeight = height;
        counting = true;
    }

    /// <summary>The map's objects are gone: nothing counts until the next map starts.</summary>
    public static void Stop()
    {
        counting = false;
        here = new MapStatistics();
    }

    public static MapStatistics Total()
    {
        var all = new MapStatistics();
        foreach (var m in Record.maps.Values) if (m != null) all.Add(m);
        return all;
    }

    public static MapStatistics? Of(string map) => Record.maps.TryGetValue(map, out var m) ? m : null;

    public static void Write()
    {
        if (loaded && record != null) PlayerPrefs.SetString(key, SaveJson.Write(record, OwnKeysJson.Default.StatisticsRecord));
    }

    // ---- the counts, each called where the thing happens

    public static void Played(double seconds) { if (counting) here.secondsPlayed += seconds; }
    public static void Tapped() { if (counting) here.taps++; }
    public static void MineDug() { if (counting) here.minesDug++; }
    public static void ChestOpened() { if (counting) here.chestsOpened++; }
    public static void PickaxeForged() { if (counting) here.pickaxesForged++; }
    public static void Prestiged() { if (counting) here.prestiges++; }
    public static void Reset() { if (counting) here.resets++; }
    public static void OfflineCollected(double seconds) { if (counting && seconds > 0) here.offlineSecondsCollected += seconds; }

    public static void TowerFloorBuilt(int height)
    {
        if (!counting) return;
        here.towerFloorsBuilt++;
        if (height > here.bestHeight) here.bestHeight = height;
    }

    public static void Gold(double change)
    {
        if (counting && change > 0 && double.IsFinite(change)) here.goldEarned += change;
    }

    public static void Diamonds(double change)
    {
        if (!counting || !double.IsFinite(change)) return;
        if (change > 0) here.diamondsEarned += change;
        else here.diamondsSpent -= change;
    }

    internal static void Forget()
    {
        record = null;
        loaded = false;
        Stop();
    }

    [ModuleInitializer]
    internal static void Register() => SceneDump.State += WriteState;

    static void WriteState(Utf8JsonWriter w)
    {
        if (!loaded || record == null) return;
        w.WriteStartObject("statistics");
        WriteEntry(w, "all", Total());
        w.WriteStartObject("maps");
        foreach (var (name, m) in record.maps) if (m != null) WriteEntry(w, name, m);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void WriteEntry(Utf8JsonWriter w, string name, MapStatistics m)
    {
        w.WriteStartObject(name);
        SceneDump.Number(w, "secondsPlayed", m.secondsPlayed);
        w.WriteNumber("taps", m.taps);
        w.WriteNumber("towerFloorsBuilt", m.towerFloorsBuilt);
        w.WriteNumber("minesDug", m.minesDug);
        SceneDump.Number(w, "goldEarned", m.goldEarned);
        SceneDump.Number(w, "diamondsEarned", m.diamondsEarned);
        SceneDump.Number(w, "diamondsSpent", m.diamondsSpent);
        w.WriteNumber("chestsOpened", m.chestsOpened);
        w.WriteNumber("pickaxesForged", m.pickaxesForged);
        w.WriteNumber("prestiges", m.prestiges);
        w.WriteNumber("bestHeight", m.bestHeight);
        SceneDump.Number(w, "offlineSecondsCollected", m.offlineSecondsCollected);
        w.WriteNumber("resets", m.resets);
        w.WriteEndObject();
    }
}

/// <summary>Only the fresh run: the statistics live under their own key, not in the game's records.</summary>
sealed class StatisticsSection : RecordSection
{
    public override void FreshRun() => PlayStatistics.Forget();
}
