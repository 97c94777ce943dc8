using BenchmarkDotNet.Attributes;
using Columna.Economy;
using Columna.Items;
using Columna.Platform;

namespace Columna.Bench;

/// <summary>
/// The production tick over 10,000 automatic mines, none on screen: bare-handed workers against
/// workers that each hold a pickaxe with luck and gold-digger rolls (two draws a dig).
/// </summary>
[MemoryDiagnoser]
public class ItemBench
{
    const int Floors = 10_000;
    GameLogic bare = null!, armed = null!;
    Engine? engine;
    string dir = "";

    static GameLogic Column(PickaxeItem? pickaxe)
    {
        var b = new Columna.Building.Building();
        var g = new GameLogic { building = b };
        b.gameLogic = g;
        g.SetScene(1);
        g.totalShopBoost = 1;
        for (int i = 1; i <= Floors; i++)
        {
            // Every dig due on every tick, so both columns roll as often as they can.
            var m = new Mine(-i) { automode = true, lvl = 1 + i % 40, duration = 0.05f, item = pickaxe };
            g.MineRefreshStats(m);
            m.resourceGainPerS = 1 + i % 7;
            g.mineList[-i] = m;
        }
        b.heightIndex = new[] { -Floors, 0 };
        return g;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.toStderr = false;
        dir = Path.Combine(Path.GetTempPath(), "columna-itembench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The rolls draw from the running game's random numbers.
        engine = new Engine(new EngineServices { platform = new DesktopPlatform(dir, "English", false), random = new SeededRandom(1) });
        bare = Column(null);
        armed = Column(new PickaxeItem { ID = "bench", multi = 2.4f, luck = 12, golddigger = 6 });
    }

    [GlobalCleanup]
    public void End()
    {
        engine?.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public double BareHanded()
    {
        foreach (var m in bare.mineList.Records) m.duration = 0.05f;
        bare.loop(bare.loopDelta);
        return bare.gold;
    }

    [Benchmark]
    public double WithPickaxes()
    {
        foreach (var m in armed.mineList.Records) m.duration = 0.05f;
        armed.loop(armed.loopDelta);
        return armed.gold;
    }
}
