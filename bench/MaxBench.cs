using BenchmarkDotNet.Attributes;
using Columna.Economy;

namespace Columna.Bench;

/// <summary>
/// Counting Max in the mine window, as its half-second refresh does, against the ×100 total the
/// window has always summed. Gold for 10 levels, for about 500, and the cap.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class MaxBench
{
    MineUpgradeWindow window = null!;
    Mine mine = null!;
    double ten, fiveHundred;

    [GlobalSetup]
    public void Setup()
    {
        var g = new GameLogic();
        g.SetScene(1);
        mine = new Mine(-1) { lvl = 1 };
        g.MineRefreshStats(mine);
        window = new MineUpgradeWindow { gameLogic = g };
        for (int k = 0; k < 10; k++) ten += g.CalculateMineUpgradeCost(mine, k);
        for (int k = 0; k < 500; k++) fiveHundred += g.CalculateMineUpgradeCost(mine, k);
    }

    [Benchmark(Baseline = true)]
    public double Hundred()
    {
        double total = 0;
        for (int k = 0; k < 100; k++) total += window.gameLogic!.CalculateMineUpgradeCost(mine, k);
        return total;
    }

    [Benchmark]
    public int MaxTen() => window.MaxLevels(mine, ten).levels;

    [Benchmark]
    public int MaxFiveHundred() => window.MaxLevels(mine, fiveHundred).levels;

    [Benchmark]
    public int MaxCap() => window.MaxLevels(mine, double.MaxValue).levels;
}
