using BenchmarkDotNet.Attributes;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Bench;

/// <summary>The full save and the loading of a map of 10,000 mines and 10,000 tower floors.</summary>
// Loading runs once per iteration (each needs a fresh map): enough warm-up for the JIT to reach its optimised code.
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 40, iterationCount: 30)]
public class SaveBench
{
    const int Floors = 10_000;
    Engine engine = null!;
    ApplicationScript app = null!;
    PrefsStore disk = null!;
    string dir = null!;
    string mapText = null!, playerText = null!;
    byte[] mapBytes = null!;
    GameData record = null!;

    static ApplicationScript OpenMap(Engine e)
    {
        e.scenes.LoadNow("MainScene");
        return SceneObject.FindWithTag("GameController")!.GetComponent<ApplicationScript>()!;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.toStderr = false;
        dir = Path.Combine(Path.GetTempPath(), "columna-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        engine = new Engine(new EngineServices
        {
            clock = new SimulatedClock(new DateTime(2026, 5, 1, 12, 0, 0)),
            platform = new DesktopPlatform(dir, "English", false),
            prefs = PrefsStore.InMemory(),
        });
        Scenes.SceneList.RegisterAll(engine.scenes);
        app = OpenMap(engine);
        engine.Frame(1f / 60, 1f / 60);
        var g = app.gameLogic!;
        for (int i = 1; i < Floors; i++) g.buyNewMine(false, true);
        for (int i = 0; i < Floors; i++) g.building!.AddFloor(g.GetNewTowerType());
        foreach (var m in g.mineList.Values) { m.automode = true; m.resourceAmount = m.ID * -1.5; m.lvl = 1 + (-m.ID % 40); }
        record = app.BuildGameData();
        app.SaveOnPauseOrQuit();
        mapText = engine.prefs.GetString("MainScene");
        playerText = engine.prefs.GetString("PlayerSave");
        mapBytes = System.Text.Encoding.UTF8.GetBytes(mapText);
        disk = PrefsStore.Open(Path.Combine(dir, "prefs.db"));
        Console.WriteLine("// map record: " + mapText.Length + " characters");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        disk.Dispose();
        engine.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The map record's whole text in one go, as every save but the timed one writes it.</summary>
    [Benchmark(Baseline = true)]
    public int SerializeMapRecordOnly() => SaveJson.Write(record, SaveJson.Default.GameData).Length;

    PrefsStore? exportStore;
    byte[]? exported;

    PrefsStore ExportStore()
    {
        if (exportStore != null) return exportStore;
        exportStore = PrefsStore.InMemory();
        exportStore.SetString("PlayerSave", playerText);
        exportStore.SetString("MainScene", mapText);
        exported = SaveTransfer.Write(exportStore);
        return exportStore;
    }

    /// <summary>The save file of that map, as the options window's Export makes it on the main thread.</summary>
    [Benchmark]
    public int ExportSaveFile() => SaveTransfer.Write(ExportStore()).Length;

    /// <summary>Its reading and checking, every record through the loader's reader, before an import changes anything.</summary>
    [Benchmark]
    public int ReadSaveFile()
    {
        ExportStore();
        return SaveTransfer.Read(exported!, out _)!.keys.Count;
    }

    /// <summary>The same text written in slices, all in one call.</summary>
    [Benchmark]
    public int SerializeMapRecordSliced() => MapText.Write(record).Length;

    readonly MapText sliced = new();

    /// <summary>What the autosave's first frame does: both records read, the map's copied and its first slice written.</summary>
    [Benchmark]
    public int AutosaveFirstFrame()
    {
        int player = SaveJson.Write(app.BuildPlayerData(), SaveJson.Default.PlayerData).Length;
        sliced.Start(app.BuildGameDataWithoutFloors(), app.gameLogic!);
        sliced.Step(ApplicationScript.autosaveFloorsPerFrame);
        sliced.Cancel();
        return player;
    }

    /// <summary>
    /// One of the autosave's later frames: a slice of floors. Every tenth call also makes the text
    /// and starts again, so only the median stands for a slice.
    /// </summary>
    [Benchmark]
    public bool AutosaveSliceFrame()
    {
        if (!sliced.busy || sliced.written)
        {
            if (sliced.busy) sliced.FinishStored();
            sliced.Start(record);
        }
        return sliced.Step(ApplicationScript.autosaveFloorsPerFrame);
    }

    /// <summary>The text in one go, as the autosave's last frame made it before its text was sliced.</summary>
    [Benchmark]
    public int TextInOneFrame() => System.Text.Encoding.UTF8.GetString(mapBytes).Length;

    readonly MapText texts = new();

    [IterationSetup(Target = nameof(AutosaveTextFrame))]
    public void FloorsWritten()
    {
        texts.Start(app.BuildGameDataWithoutFloors(), app.gameLogic!);
        texts.Step(int.MaxValue);
    }

    /// <summary>The autosave's text frame: the written floors copied into the kept buffer the store is handed (a map this size needs one).</summary>
    [Benchmark]
    public int AutosaveTextFrame()
    {
        texts.MakeText(ApplicationScript.autosaveTextBytesPerFrame);
        return texts.FinishStored().utf8.Length;
    }

    /// <summary>Reading the map's state into its record (main thread, every save).</summary>
    [Benchmark]
    public int BuildMapRecord() => app.BuildGameData().mine!.Length;

    [Benchmark]
    public int BuildAndSerializePlayerRecord() => SaveJson.Write(app.BuildPlayerData(), SaveJson.Default.PlayerData).Length;

    /// <summary>Player, map and pre-game records into the store (in memory).</summary>
    [Benchmark]
    public void FullSave() => app.SaveOnPauseOrQuit();

    /// <summary>
    /// The same texts committed to the SQLite file in one transaction, as the full save is one commit;
    /// waits for the store's writer thread, so the commit itself is measured (the game doesn't wait).
    /// </summary>
    [Benchmark]
    public void FullSaveCommitToDisk()
    {
        app.SaveOnPauseOrQuit();
        disk.SetString("PlayerSave", engine.prefs.GetString("PlayerSave"));
        disk.SetString("MainScene", engine.prefs.GetString("MainScene"));
        disk.SetString("PreSettings", engine.prefs.GetString("PreSettings"));
        disk.Flush();
        disk.WaitForWriter();
    }

    ApplicationScript fresh = null!;

    [IterationSetup(Target = nameof(LoadMap))]
    public void FreshMap()
    {
        SavedState();
        fresh = OpenMap(engine);
    }

    void SavedState()
    {
        GameLogic.statistic = new Statistic();
        engine.prefs.SetString("MainScene", mapText);
        engine.prefs.SetString("PlayerSave", playerText);
    }

    /// <summary>Reading both records and rebuilding the map from them.</summary>
    [Benchmark]
    public int LoadMap()
    {
        fresh.gameLogic!.FillAbilityState();
        fresh.SetGameStatus(true);
        return fresh.gameLogic.mineList.Count + fresh.gameLogic.towerList.Count;
    }
}
