using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Bench;

/// <summary>
/// Building a column floor by floor as a player does (a mine bought, a tower floor built, each
/// one upgraded once), on the real map scene: N mines and N tower floors from an empty map.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class BuildBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Floors;

    Engine engine = null!;
    GameLogic logic = null!;
    string dir = "";

    [IterationSetup]
    public void FreshMap()
    {
        engine?.Shutdown();
        (engine, logic, dir) = OpenMap();
    }

    [IterationCleanup]
    public void End() => Cleanup();

    public static (Engine, GameLogic, string) OpenMap()
    {
        Log.toStderr = false;
        var dir = Path.Combine(Path.GetTempPath(), "columna-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var engine = new Engine(new EngineServices
        {
            clock = new SimulatedClock(new DateTime(2026, 5, 1, 12, 0, 0)),
            platform = new DesktopPlatform(dir, "English", false),
            prefs = PrefsStore.InMemory(),
        });
        Columna.Scenes.SceneList.RegisterAll(engine.scenes);
        engine.scenes.LoadNow("MainScene");
        var app = SceneObject.FindWithTag("GameController")!.GetComponent<ApplicationScript>()!;
        engine.Frame(1f / 60, 1f / 60);
        return (engine, app.gameLogic!, dir);
    }

    void Cleanup()
    {
        engine.Shutdown();
        engine = null!;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What the frame benchmark's set-up does: every floor bought one by one, then each mine upgraded once.</summary>
    public static void Build(GameLogic g, int floors)
    {
        var b = g.building!;
        while (g.mineList.Count < floors) g.buyNewMine(false, true);
        while (b.heightIndex[1] < floors) b.AddFloor(g.GetNewTowerType());
        g.AddGold(1e12);
        foreach (var id in g.mineList.Keys.ToArray()) g.UpgradeMine(id, 1, false);
    }

    [Benchmark]
    public int BuildColumn()
    {
        Build(logic, Floors);
        return logic.mineList.Count + logic.towerList.Count;
    }

    /// <summary>One timed build outside BenchmarkDotNet: `build N` on the command line.</summary>
    public static void Once(int floors)
    {
        var (engine, g, dir) = OpenMap();
        long t = Stopwatch.GetTimestamp();
        Build(g, floors);
        double s = Stopwatch.GetElapsedTime(t).TotalSeconds;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"built {g.mineList.Count} mines and {g.towerList.Count} tower floors in {s:0.000} s; stone/s {g.total_stone_ps}, gold/s {g.total_gold_ps}; load {File.ReadAllText("/proc/loadavg").Trim()}"));
        engine.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
