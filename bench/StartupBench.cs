using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Columna.Platform;
using Columna.Platform.Desktop;
using Columna.Platform.Headless;

namespace Columna.Bench;

/// <summary>
/// From creating a host to the first frame of the startup screen: the headless host's first frame,
/// and the window's first drawn frame (in this process; needs a display, e.g. under xvfb-run).
/// Cold starts: the first run of a process pays for the JIT as a player's does.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 5)]
[MedianColumn]
public class StartupBench
{
    string dataDir = "";
    HeadlessHost? headless;
    DesktopHost? desktop;

    [IterationSetup]
    public void FreshDataFolder()
    {
        Log.toStderr = false;
        dataDir = Path.Combine(Path.GetTempPath(), "columna-bench-" + Guid.NewGuid().ToString("N"));
    }

    HostOptions Options(bool window) => new() { headless = !window, dataDir = dataDir, lang = "en", seed = 1 };

    [Benchmark(Baseline = true)]
    public void Headless()
    {
        headless = new HeadlessHost(Options(false), Game.Setup);
        headless.Frame();
    }

    [Benchmark]
    public void Window()
    {
        desktop = DesktopHost.Open(Options(true), null, Game.Setup)
            ?? throw new InvalidOperationException("no window could be opened: run the benchmark with a display (xvfb-run)");
        desktop.Step();
    }

    [IterationCleanup]
    public void End()
    {
        if (headless != null) { headless.engine.Shutdown(); Log.CloseFile(); headless = null; }
        desktop?.Close();
        desktop = null;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
