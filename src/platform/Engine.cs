using System.Reflection;

namespace Columna.Platform;

public interface IClock
{
    /// <summary>The local wall clock.</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>The engine's clock as it is now (a test may swap it).</summary>
sealed class EngineClock(Engine engine) : IClock
{
    public DateTime Now => engine.clock.Now;
}

/// <summary>A wall clock that moves only with played frames and explicit time away.</summary>
public sealed class SimulatedClock(DateTime start) : IClock
{
    double seconds;
    public DateTime Now => start.AddSeconds(seconds);
    public void Advance(double s) => seconds += s;
}

public interface IRandom
{
    /// <summary>An integer in [min, max): the maximum is excluded.</summary>
    int Range(int min, int max);

    /// <summary>A float in [min, max]: both ends included.</summary>
    float Range(float min, float max);
}

public sealed class SeededRandom(int seed) : IRandom
{
    readonly Random rng = new(seed);

    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scale by a hair over one step so the maximum is reachable.
        double u = Math.Min(1.0, rng.NextDouble() * (1.0 + 1.0 / (1 << 24)));
        return (float)(min + (max - (double)min) * u);
    }
}

/// <summary>Facts and services of the device the game runs on.</summary>
public interface IPlatform
{
    string version { get; }
    bool isMobile { get; }
    /// <summary>English name of the device language ("English", "German", ...).</summary>
    string systemLanguage { get; }
    string persistentDataPath { get; }
    void OpenURL(string url);
}

/// <summary>How far characters advance: both hosts lay text out with the same one, so a headless run fits text as the window does.</summary>
public interface ITextMeasure
{
    /// <summary>Advance of a code point as a share of the font size.</summary>
    float Advance(int codePoint);

    /// <summary>Changes when the advances change: layouts made before are stale.</summary>
    int version { get; }
}

public sealed class ApproximateTextMeasure : ITextMeasure
{
    public const float advance = 0.55f;
    public float Advance(int codePoint) => advance;
    public int version => 0;
}

/// <summary>Advances read from the font files the window draws with.</summary>
public sealed class FontChainMeasure(FontChain chain) : ITextMeasure
{
    public float Advance(int codePoint)
    {
        float a = chain.EmAdvance(codePoint);
        return float.IsNaN(a) ? ApproximateTextMeasure.advance : a;
    }

    public int version => 0;

    static readonly Lazy<ITextMeasure> system = new(() =>
    {
        var found = FontChain.FromSystem();
        return found.Files.Count > 0 ? new FontChainMeasure(found) : new ApproximateTextMeasure();
    });

    /// <summary>The system fonts' measure, found once per run (the headless host's, and the window's when it finds the same fonts).</summary>
    public static ITextMeasure System => system.Value;

    /// <summary>The system fonts' measure, looked for only when a text is first measured.</summary>
    public static readonly ITextMeasure deferred = new Deferred();

    sealed class Deferred : ITextMeasure
    {
        public float Advance(int codePoint) => System.Advance(codePoint);
        public int version => 0;
    }
}

public sealed class GameTime
{
    public float deltaTime, unscaledDeltaTime;
    public double time, unscaledTime, realtimeSinceStartup;
    public float timeScale = 1;
    public long frameCount;
}

public static class Time
{
    static GameTime T => Engine.Current!.time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float time => (float)T.time;
    public static double timeAsDouble => T.time;
    public static float unscaledTime => (float)T.unscaledTime;
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;
    public static long frameCount => T.frameCount;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
}

public static class Clock
{
    public static DateTime Now => Engine.Current!.clock.Now;
}

public static class Rng
{
    public static int Range(int min, int max) => Engine.Current!.random.Range(min, max);
    public static float Range(float min, float max) => Engine.Current!.random.Range(min, max);
    public static float value => Range(0f, 1f);
}

public static class Screen
{
    public static int width => Engine.Current!.screenWidth;
    public static int height => Engine.Current!.screenHeight;
    /// <summary>Full screen wanted; the window's host follows it each frame (F11 and the options' switch set it).</summary>
    public static bool fullScreen { get => Engine.Current!.fullScreen; set => Engine.Current!.fullScreen = value; }
}

/// <summary>What a host hands the engine.</summary>
public sealed class EngineServices
{
    public IClock clock = new SystemClock();
    public IRandom random = new SeededRandom(Environment.TickCount);
    public IPlatform platform = null!;
    public ISoundDevice sound = new NullSoundDevice();
    public ITextMeasure text = new ApproximateTextMeasure();
    public PrefsStore? prefs;
    /// <summary>Leaderboards and sign-in; the local boards in the store when not given.</summary>
    public IGameServices? gameServices;
    /// <summary>Reminders; the recording provider in the data folder when not given (headless, tests).</summary>
    public INotificationService? notifications;
    /// <summary>The data folder's lock, held until the engine ends (after the store is closed).</summary>
    public IDisposable? folderLock;
    public int screenWidth = 540, screenHeight = 960;
    /// <summary>Where a save file is chosen; the documents folder alone when not given (headless, tests).</summary>
    public FileChooser? fileChooser;
}

/// <summary>The running game: objects, frames, timed steps, scenes and the host's services.</summary>
public sealed class Engine
{
    public static Engine? Current { get; private set; }

    public readonly GameTime time = new();
    public readonly Scheduler scheduler;
    public readonly SceneManager scenes;
    public readonly InputState input = new();
    public readonly UiSystem ui;
    public IClock clock;
    public IRandom random;
    public readonly IPlatform platform;
    public readonly ISoundDevice sound;
    public readonly ITextMeasure text;
    public readonly PrefsStore prefs;
    public readonly IGameServices gameServices;
    public readonly INotificationService notifications;
    public FileChooser fileChooser;
    public int screenWidth, screenHeight;
    public bool fullScreen;
    readonly IDisposable? folderLock;

    /// <summary>Set by whoever ends the run (the window's close, a script's quit).</summary>
    public bool quitRequested;

    /// <summary>Set by the frame benchmark for its run; nothing else reads or counts into it.</summary>
    public FrameProbe? probe;

    readonly List<Component> updatables = new();
    readonly List<Component> pendingAwake = new();
    int batchDepth;
    internal bool batching => batchDepth > 0;

    static readonly Dictionary<Type, bool> ticks = new();

    public Engine(EngineServices s)
    {
        clock = s.clock;
        random = s.random;
        platform = s.platform;
        sound = s.sound;
        text = s.text;
        screenWidth = s.screenWidth;
        screenHeight = s.screenHeight;
        folderLock = s.folderLock;
        prefs = s.prefs ?? PrefsStore.Open(System.IO.Path.Combine(s.platform.persistentDataPath, "prefs.db"));
        var now = new EngineClock(this);
        gameServices = s.gameServices ?? new LocalGameServices(prefs, now, Environment.UserName);
        notifications = s.notifications ?? NotificationProviders.Headless(s.platform.persistentDataPath, now);
        fileChooser = s.fileChooser ?? FileChooser.FolderOnly(FileChooser.DocumentsFolder(Environment.GetEnvironmentVariable));
        scheduler = new Scheduler(this);
        scenes = new SceneManager(this);
        ui = new UiSystem(this);
        Current = this;
    }

    /// <summary>False once the run's last save is known not to have reached the disk (the exit status says so).</summary>
    public bool lastSaveReachedDisk { get; private set; } = true;

    bool shutDown;

    /// <summary>Ends this engine: every object is destroyed, the store closed (waiting, bounded, for its writer) and the folder freed.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        try
        {
            scenes.DestroyAll();
            scheduler.Clear();
        }
        finally
        {
            lastSaveReachedDisk = prefs.Close();
            if (!lastSaveReachedDisk) Log.Error("The last save didn't reach the disk: " + (prefs.writeError ?? "the store didn't finish in time"));
            folderLock?.Dispose();
            if (Current == this) Current = null;
        }
    }

    internal void Register(Component c)
    {
        var type = c.GetType();
        if (!ticks.TryGetValue(type, out bool t))
        {
            t = Overrides(type, nameof(Component.Update)) || Overrides(type, nameof(Component.Start));
            ticks[type] = t;
        }
        if (t) updatables.Add(c);
        if (c.sceneObject.activeInHierarchy)
        {
            if (batching) pendingAwake.Add(c);
            else c.CallAwake();
        }
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void QueueAwake(Component c) => pendingAwake.Add(c);

    /// <summary>Holds back Awake until the objects made in between are wired, as a loaded scene would.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.sceneObject.activeInHierarchy) c.CallAwake();
        }
        pendingAwake.Clear();
    }

    /// <summary>One frame: interface events, updates, timed steps, then a scene change if one was asked for.</summary>
    public void Frame(float unscaledDt, float realDt)
    {
        time.unscaledDeltaTime = unscaledDt;
        time.deltaTime = unscaledDt * time.timeScale;
        time.time += time.deltaTime;
        time.unscaledTime += unscaledDt;
        time.realtimeSinceStartup += realDt;
        time.frameCount++;

        ui.ProcessPointer();

        float dt = time.deltaTime;
        int count = updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (!c.isActiveAndEnabled) continue;
            if (!c.started)
            {
                c.started = true;
                try { c.Start(); }
                catch (Exception e) { Log.Exception(e, c.GetType().Name + ".Start"); }
                if (!c.isActiveAndEnabled) continue;
            }
            try { c.Update(dt); }
            catch (Exception e) { Log.Exception(e, c.GetType().Name + ".Update"); }
        }

        scheduler.Run();
        prefs.DeliverAnswers();
        scenes.ProcessPendingLoad();
        updatables.RemoveAll(static c => c.isDestroyed);
        input.EndFrame();
    }

    /// <summary>The platform's pause and resume: every live component hears it (the full save hangs on it).</summary>
    public void Pause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");

    public void Quit()
    {
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        prefs.Flush();
    }

    /// <summary>Asked by the script's "save": the map's full save subscribes here.</summary>
    public event Action? FullSaveRequested;

    public void RequestFullSave()
    {
        FullSaveRequested?.Invoke();
        prefs.Flush();
    }

    void Broadcast(Action<Component> call, string what)
    {
        foreach (var root in scenes.AllRoots().ToArray())
            foreach (var c in root.GetComponentsInChildren<Component>(true))
            {
                if (!c.awoken || c.isDestroyed) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, c.GetType().Name + "." + what); }
            }
    }
}
