using System.Diagnostics;
using System.Reflection;

namespace Columna.Platform;

/// <summary>Platform facts of a desktop machine.</summary>
public sealed class DesktopPlatform(string dataDir, string systemLanguage, bool openLinks) : IPlatform
{
    public static string VersionText =>
        typeof(DesktopPlatform).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(DesktopPlatform).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public readonly List<string> openedUrls = new();
    public string version => VersionText;
    public bool isMobile => false;
    public string systemLanguage { get; } = systemLanguage;
    public string persistentDataPath { get; } = dataDir;

    public void OpenURL(string url)
    {
        openedUrls.Add(url);
        // Only web addresses go to the browser; anything else could start a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not a web address, not opened: " + url);
            return;
        }
        Log.Info("Open URL: " + uri.AbsoluteUri);
        if (!openLinks) return;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Warning("The browser couldn't be opened (" + e.Message + "): " + uri.AbsoluteUri);
        }
    }
}

/// <summary>The loop both hosts share: script, frames, pause and quit.</summary>
public abstract class Host : IScriptHost
{
    public Engine engine { get; protected set; } = null!;
    protected ScriptRunner? script;
    public readonly HostOptions options;

    readonly DataFolderLock folderLock;

    /// <summary>Takes the data folder first: a folder that can't hold a game, or one in use, stops here.</summary>
    protected Host(HostOptions options)
    {
        this.options = options;
        using (StartupProfile.Begin("data folder")) folderLock = DataFolderLock.Claim(options.dataDir);
    }

    /// <summary>The process's exit status for a run that ended normally: 1 when its last save failed.</summary>
    public int EndStatus() => engine == null || engine.lastSaveReachedDisk ? 0 : 1;

    /// <summary>A stop signal came: the run ends as closing the window does, the full save on this thread.</summary>
    protected bool StopSignalled()
    {
        if (!StopSignals.requested) return false;
        Log.Info("Stop signal " + StopSignals.received + ": saving and ending the run");
        return true;
    }

    public abstract void Away(double seconds);
    public abstract bool Screenshot(string path);

    /// <summary>Makes the engine, lets the game set itself up, loads the first scene.</summary>
    protected void Boot(EngineServices services, Action<Engine> setup)
    {
        using (StartupProfile.Begin("data folder")) Log.OpenFile(options.dataDir);
        if (options.dataDirNote != null) Log.Warning(options.dataDirNote);
        services.folderLock = folderLock;
        try
        {
            using (StartupProfile.Begin("engine")) engine = new Engine(services);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        setup(engine);
    }

    /// <summary>Runs the script's actions due before this frame; a failing one ends the run with status 2.</summary>
    protected bool ScriptStep()
    {
        if (script == null) return true;
        try { script.BeforeFrame(this); }
        catch (ScriptException)
        {
            // A failed line ends the run as closing the game would: the session is saved, then the host reports it.
            EndAsPlayerWould();
            throw;
        }
        engine.input.scriptActive = !script.finished && !script.pointerToPlayer;
        if (script.quitRequested) { EndAsPlayerWould(); return false; }
        return true;
    }

    /// <summary>Closing the game: the platform's pause (the full save), then quit.</summary>
    public void EndAsPlayerWould()
    {
        engine.Pause(true);
        engine.Quit();
        engine.quitRequested = true;
    }
}

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (a logout, a shutdown, Ctrl-C) end the run as closing the window does.
/// The handler only sets a flag: the main loop sees it and runs the full save on the main thread.
/// </summary>
public static class StopSignals
{
    public static volatile bool requested;
    public static volatile string? received;

    public static IDisposable Listen()
    {
        var registrations = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    received = ctx.Signal.ToString();
                    requested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }
}
