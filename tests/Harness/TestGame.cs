using Columna.Platform;
using Columna.Platform.Headless;

namespace Columna.Tests;

/// <summary>A headless game in a fresh data folder, driven frame by frame.</summary>
public sealed class TestGame : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir;
    public Engine engine => host.engine;

    /// <summary>With no setup, an empty scene "Test" is open.</summary>
    public TestGame(Action<Engine>? setup = null, string? lang = "en", string? dataDir = null, DateTime? start = null, int seed = 1)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        Log.toStderr = false;
        var options = new HostOptions { headless = true, dataDir = this.dataDir, lang = lang, seed = seed };
        host = new HeadlessHost(options, setup ?? (e =>
        {
            e.scenes.Register(new LambdaScene("Test", 1, _ => { }));
            e.scenes.LoadNow("Test");
        }), start);
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) host.Frame();
    }

    public void Play(double seconds) => host.Play(seconds);

    /// <summary>Plays a script to its end as the host runs one; the exit status and what it said on the error stream.</summary>
    public (int code, string said) RunScript(string script, string name)
    {
        host.UseScript(ScriptRunner.Parse(script, name));
        var said = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(said);
        try { return (host.Run(), said.ToString()); }
        finally { Console.SetError(stderr); }
    }

    public void Dispose()
    {
        // An engine that is no longer the current one is not shut down here. The log is closed
        // before its folder goes, and a folder already missing raises an IOException that is
        // ignored.
        if (Engine.Current == engine) engine.Shutdown();
        Log.CloseFile();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

public sealed class LambdaScene(string name, int index, Action<Scene> build) : ISceneBuilder
{
    public string name { get; } = name;
    public int buildIndex { get; } = index;
    public void Build(Scene scene) => build(scene);
}
