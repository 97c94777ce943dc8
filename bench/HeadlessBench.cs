using BenchmarkDotNet.Attributes;
using Columna.Platform;
using Columna.Platform.Headless;
using Columna.Scripting;

namespace Columna.Bench;

/// <summary>One simulated second (60 frames) of the headless game on the frame benchmark's 200 + 200 map, left to play by itself.</summary>
[MemoryDiagnoser, MedianColumn]
public class HeadlessBench
{
    HeadlessHost host = null!;
    string dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.toStderr = false;
        Game.LoadContent();
        dir = Path.Combine(Path.GetTempPath(), "columna-headless-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        FrameBench.idle = true;
        FrameBench.floors = FrameBench.DefaultFloors;
        host = new HeadlessHost(new HostOptions { dataDir = dir, headless = true, seed = 1 }, FrameBench.Setup, new DateTime(2026, 5, 6, 9, 0, 0));
        for (int i = 0; i < 10_000 && host.engine.probe?.built != true; i++) host.Frame();
        if (host.engine.probe?.built != true) throw new InvalidOperationException("the benchmark's map was not built");
        // The first autosaves and the pools' growth behind us.
        host.Play(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.engine.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void OneSimulatedSecond()
    {
        for (int i = 0; i < 60; i++) host.Frame();
    }
}
