using BenchmarkDotNet.Attributes;
using Columna.Building;
using Columna.Economy;

namespace Columna.Bench;

/// <summary>One production tick over 10,000 mines and 10,000 tower floors, none on screen.</summary>
[MemoryDiagnoser]
public class TickBench
{
    const int Floors = 10_000;
    GameLogic logic = null!;
    GameLogic labelled = null!;
    float[] timers = null!;
    double sink;

    static GameLogic Column()
    {
        var b = new Columna.Building.Building();
        var g = new GameLogic { building = b };
        b.gameLogic = g;
        g.SetScene(1);
        g.totalShopBoost = 1;
        for (int i = 1; i <= Floors; i++)
        {
            var m = new Mine(-i) { automode = true, lvl = 1 + i % 40, duration = (i % 10) * 0.1f };
            g.MineRefreshStats(m);
            // Outputs past about 500 floors are infinite; keep the sums finite so labels show numbers.
            m.resourceGainPerS = 1 + i % 7;
            g.mineList[-i] = m;
            b.floorList[-i] = new Floor(-i, i % 2, default);
            var t = new Tower(i) { duration = (i % 10) * 0.1f };
            g.TowerRefreshStats(t);
            t.goldPerS = 1 + i % 5;
            g.towerList[i] = t;
            b.floorList[i] = new Floor(i, 2 + i % 2, default);
        }
        b.heightIndex = new[] { -Floors, Floors };
        return g;
    }

    [GlobalSetup]
    public void Setup()
    {
        logic = Column();
        labelled = Column();
        labelled.goldTxt = new Columna.Platform.Text();
        timers = new float[2 * Floors];
        for (int i = 0; i < timers.Length; i++) timers[i] = (i % 10) * 0.1f;
    }

    [Benchmark(Baseline = true)]
    public double CountDownFloats()
    {
        var a = timers;
        double paid = 0;
        for (int i = 0; i < a.Length; i++)
        {
            a[i] -= 0.1f;
            if (a[i] > 0f) continue;
            a[i] += 1f;
            paid += 1;
        }
        sink += paid;
        return paid;
    }

    /// <summary>A frame one tick long: every call runs exactly one tick.</summary>
    [Benchmark]
    public double ProductionTick()
    {
        logic.loop(logic.loopDelta);
        return logic.gold;
    }

    /// <summary>The same with the gold label wired: it is formatted once, not once per payout.</summary>
    [Benchmark]
    public double ProductionTickWithLabel()
    {
        labelled.loop(labelled.loopDelta);
        return labelled.gold;
    }
}
