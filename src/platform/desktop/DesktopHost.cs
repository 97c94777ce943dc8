using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Columna.Platform.Desktop;

/// <summary>The local wall clock, moved on by the script's time away.</summary>
public sealed class OffsetClock : IClock
{
    double offset;
    public DateTime Now => DateTime.Now.AddSeconds(offset);
    public void Advance(double seconds) => offset += seconds;
}

/// <summary>The window host: raylib window, real time, sound, pause on minimise, focus loss and close.</summary>
public sealed class DesktopHost : Host
{
    const float maxFrame = 0.1f;

    readonly OffsetClock clock = new();
    DesktopText text = null!;
    DesktopRenderer renderer = null!;
    ISoundDevice sound = null!;
    ViewRect view;
    bool windowOpen, paused, seenFocus, shutDown;
    readonly Stopwatch sinceStart;

    /// <summary>Seconds from starting the host to its first drawn frame (the startup benchmark reads it).</summary>
    public static double firstFrameSeconds { get; private set; } = double.NaN;

    DesktopHost(HostOptions options) : base(options)
    {
        sinceStart = Stopwatch.StartNew();
        // A chosen start (a tournament day, a daily row's midnight): the clock runs on in real time from there.
        if (options.startTime is DateTime start) clock.Advance((start - DateTime.Now).TotalSeconds);
    }

    public static int Start(HostOptions options, ScriptRunner? script, Action<Engine> setup)
    {
        DesktopHost? host = null;
        int status = 1;
        try
        {
            host = Open(options, script, setup);
            if (host != null) status = host.Run();
        }
        catch (ScriptException e)
        {
            Log.Stderr(e.Message);
            status = 2;
        }
        finally
        {
            host?.Close();
        }
        return status == 0 && host != null ? host.EndStatus() : status;
    }

    /// <summary>Opens the window and boots the game; null (with a message) when there is no display.</summary>
    public static DesktopHost? Open(HostOptions options, ScriptRunner? script, Action<Engine> setup)
    {
        firstFrameSeconds = double.NaN;
        var host = new DesktopHost(options);
        try
        {
            if (!host.OpenWindow()) return null;
            host.script = script;
            host.Boot(new EngineServices
            {
                clock = host.clock,
                random = options.seed is int seed ? new SeededRandom(seed) : new SeededRandom(Environment.TickCount),
                platform = new DesktopPlatform(options.dataDir, options.SystemLanguage(), openLinks: true),
                notifications = NotificationProviders.Desktop(host.clock),
                fileChooser = FileChooser.Desktop(),
                sound = host.sound,
                text = host.text,
                screenWidth = host.view.w,
                screenHeight = host.view.h,
            }, setup);
            if (!MouseButtonEvents.Install()) Log.Info("Clicks are read once a frame: a click shorter than a frame may be missed");
            return host;
        }
        catch
        {
            host.Close();
            throw;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// raylib carries on (and crashes) when its window system fails to start, so ask the X server
    /// first. The probe's connection stays open until the window has its own (<paramref name="probe"/>,
    /// closed by <see cref="CloseProbe"/>): a server with no other client resets itself when its last
    /// client leaves, and a window connecting during that reset failed ("Failed to open display").
    /// </summary>
    static bool DisplayReachable(out IntPtr probe)
    {
        probe = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            probe = XOpenDisplay(IntPtr.Zero);
            return probe != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        }
    }

    static void CloseProbe(ref IntPtr probe)
    {
        if (probe != IntPtr.Zero) XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    static Task<FontChain>? fontLookup;

    /// <summary>Starts looking up the system fonts on a worker, for the window opened later.</summary>
    public static void LookUpFonts() => fontLookup ??= Task.Run(FontChain.FromSystem);

    bool OpenWindow()
    {
        if (!DisplayReachable(out var probe))
        {
            Log.Stderr("columna: no display to open a window on (DISPLAY is " +
                (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? "'" + d + "'" : "not set") + "); use --headless");
            return false;
        }
        // The fonts were looked up beside the content check (or are now); they are waited for, so
        // nothing of start-up runs beside the window's opening.
        var fonts = fontLookup ?? Task.Run(FontChain.FromSystem);
        fontLookup = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the renderer smooths the world itself (see its supersampling).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        using (StartupProfile.Begin("fonts")) fonts.Wait();
        using (StartupProfile.Begin("window")) Raylib.InitWindow(options.width, options.height, "Columna");
        CloseProbe(ref probe);
        if (!Raylib.IsWindowReady())
        {
            Log.Stderr("columna: no window could be opened (is there a display?); use --headless");
            return false;
        }
        windowOpen = true;
        // The saves' database library loads, and the click counter's hook is looked for, on workers
        // while the text, renderer, sound and game are made.
        Task.Run(PrefsStore.Preload);
        MouseButtonEvents.FindInBackground();
        MemoryMeter.TrimNowAndThen(TimeSpan.FromSeconds(30));
        SetIcon();
        Raylib.SetWindowMinSize(90, 160);
        // Esc belongs to the game (it closes windows), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        view = ViewRect.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        using (StartupProfile.Begin("fonts")) text = new DesktopText(fonts.Result);
        using (StartupProfile.Begin("renderer")) renderer = new DesktopRenderer(text);
        using (StartupProfile.Begin("sound device")) sound = RaylibSoundDevice.TryCreate() ?? new NullSoundDevice();
        return true;
    }

    /// <summary>The window's own icon, the picture the desktop's menu entry shows; the game hands it over before the window opens.</summary>
    public static Func<Picture>? icon;

    unsafe void SetIcon()
    {
        if (icon?.Invoke() is not { } p) return;
        fixed (byte* data = p.rgba)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = data, Width = p.width, Height = p.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Ends the game's objects and closes the window.</summary>
    public void Close()
    {
        if (engine != null && !shutDown)
        {
            shutDown = true;
            engine.Shutdown();
            Log.CloseFile();
        }
        if (!windowOpen) return;
        renderer?.Dispose();
        text?.Dispose();
        (sound as IDisposable)?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    public override void Away(double seconds) => clock.Advance(seconds);

    /// <summary>Draws the current state now and writes the game view as a PNG.</summary>
    public override bool Screenshot(string path)
    {
        bool ok = false;
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            DrawFrame(() => ok = Capture(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("shot " + path + ": " + e.Message);
        }
        if (!ok) Log.Warning("shot " + path + ": the screenshot couldn't be written");
        // There is a window, so the script's own "no window" warning would mislead.
        return true;
    }

    bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (view.x != 0 || view.y != 0 || view.w != image.Width || view.h != image.Height)
            Raylib.ImageCrop(ref image, new Rectangle(view.x, view.y, view.w, view.h));
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    void DrawFrame(Action? beforePresent = null)
    {
        text.BeginFrame();
        Raylib.BeginDrawing();
        renderer.Draw(engine, view);
        beforePresent?.Invoke();
        long present = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        bench?.Drawn(renderer.worldMs, renderer.interfaceMs, Stopwatch.GetElapsedTime(present).TotalMilliseconds);
        if (double.IsNaN(firstFrameSeconds)) firstFrameSeconds = sinceStart.Elapsed.TotalSeconds;
    }

    FrameMeter? bench;
    bool profileStarted;

    int Run()
    {
        if (options.benchFrames > 0) bench = new FrameMeter(options.benchFrames);
        if (benchmarking)
        {
            if (options.benchScale != 0) renderer.FixScale(options.benchScale);
            // Measured frames run flat out: no frame cap hides their cost.
            Raylib.SetTargetFPS(0);
        }
        while (Step()) { }
        return 0;
    }

    bool benchmarking => options.benchFrames > 0 || options.benchMinutes > 0;

    // The long run's memory: a line every minute from the host's start, the reference at ten minutes
    // (or half way in a shorter run).
    int memoryMinute;
    MemoryMeter.Sample memoryReference;

    /// <summary>Prints the minute's memory line when one is due; true once the run's minutes are over.</summary>
    bool ReportMemory()
    {
        if (options.benchMinutes <= 0) return false;
        double minutes = sinceStart.Elapsed.TotalMinutes;
        if (minutes < memoryMinute + 1) return false;
        memoryMinute = (int)minutes;
        var sample = MemoryMeter.Take(minutes);
        string counts = renderer.Counts() + ", " + text.Counts() + (sound is RaylibSoundDevice d ? ", " + d.Counts() : "")
            + ", frames " + engine.time.frameCount;
        Console.WriteLine(MemoryMeter.Line(sample, counts));
        // A stalled frame may skip the reference minute: the first sample past it stands in.
        if (memoryReference.rssKb == 0 && memoryMinute >= Math.Min(10, Math.Max(1, options.benchMinutes / 2))) memoryReference = sample;
        if (memoryMinute < options.benchMinutes) return false;
        Console.WriteLine(MemoryMeter.Summary(memoryReference, sample));
        return true;
    }

    /// <summary>What the frame benchmark counts apart: saves and their slices, and those plus new pooled copies.</summary>
    (long apart, long saving) BenchEvents()
    {
        long saving = engine.prefs.flushes + (engine.probe?.saveSlices ?? 0);
        return (saving + (engine.probe?.copiesMade ?? 0), saving);
    }

    /// <summary>One turn of the loop: window events, pause, script, a frame of play, drawing. False once the run is over.</summary>
    public bool Step()
    {
        // The profile's first frame runs from the first step to the first drawn frame.
        if (StartupProfile.enabled)
        {
            if (!profileStarted) profileStarted = StartupProfile.FirstFrameOnly();
            else if (!double.IsNaN(firstFrameSeconds) && !StartupProfile.FirstFrameOnly())
            {
                EndAsPlayerWould();
                return false;
            }
        }
        if (bench != null)
        {
            var (apart, saving) = BenchEvents();
            if (bench.BeginFrame(engine.probe?.ready == true, apart, saving))
            {
                // The warm-up is over: the scale the window settled on (or was given) holds for every measured frame.
                if (options.benchScale == 0) renderer.FixScale(renderer.supersampling ? 2 : 1);
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"frame benchmark: world drawn at {(renderer.supersampling ? 2 : 1)}x ({(options.benchScale == 0 ? "as the window settled on during the warm-up, as a player's would; --bench-scale 1|2 fixes it" : "fixed by --bench-scale")}); load average at start {Machine.LoadAverage()}"));
            }
        }
        if (engine.quitRequested) return false;
        if (Raylib.WindowShouldClose() || StopSignalled())
        {
            // A window closed while paused has had its pause (and save) already.
            if (paused) { engine.Quit(); engine.quitRequested = true; }
            else EndAsPlayerWould();
            return false;
        }
        UpdateView();
        TakeKeys();
        // The game says whether it wants full screen (F11 here, the options' switch); the window follows.
        if (keysPressed.Contains(KeyboardKey.F11)) engine.fullScreen = !engine.fullScreen;
        if (engine.fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();

        bool minimised = Raylib.IsWindowMinimized();
        bool focused = Raylib.IsWindowFocused();
        if (focused) seenFocus = true;
        // Losing focus counts only once the window had it: a bare X server may never give it.
        // The benchmark runs on unfocused under Xvfb.
        bool pause = !benchmarking && (minimised || (seenFocus && !focused));
        if (pause != paused)
        {
            paused = pause;
            engine.Pause(paused);
            // A paused game draws a few frames a second instead of sixty; it doesn't block on window
            // events, so a stop signal is still seen at once.
            Raylib.SetTargetFPS(paused ? 10 : benchmarking ? 0 : 60);
        }

        if (!paused)
        {
            if (!ScriptStep()) return false;
            ReadInput();
            float real = Raylib.GetFrameTime();
            engine.Frame(Math.Clamp(real, 0, maxFrame), real);
            bench?.UpdateDone();
            if (engine.quitRequested) return false;
        }
        sound.Update();
        if (minimised) { Raylib.BeginDrawing(); Raylib.EndDrawing(); return true; }
        if (!DesktopRenderer.ReadyToPresent(engine)) return true;
        DrawFrame();
        if (ReportMemory())
        {
            EndAsPlayerWould();
            return false;
        }
        if (bench != null && BenchEvents() is var (apart2, saving2) && bench.EndFrame(apart2, saving2))
        {
            Console.WriteLine(bench.Report(view.w, view.h) + (renderer.supersampling ? "; world drawn at 2x" : "; world drawn at 1x"));
            Console.WriteLine(bench.Collections());
            Console.WriteLine(bench.Reference(EmptyFrames(Math.Min(options.benchFrames, 1000))) + "; load average at end " + Machine.LoadAverage());
            EndAsPlayerWould();
            return false;
        }
        return true;
    }

    /// <summary>The reference: frames of the same window that only clear it and present, timed the same way.</summary>
    static double[] EmptyFrames(int n)
    {
        var ms = new double[n];
        for (int i = 0; i < n; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return ms;
    }

    /// <summary>
    /// Times whole frames (update, drawing and presenting) and counts the bytes the main thread
    /// allocates in them, after a warm-up once the benchmark's scene is ready.
    /// </summary>
    sealed class FrameMeter(int frames)
    {
        const int warmUp = 120;
        readonly double[] ms = new double[frames], updateMs = new double[frames];
        readonly double[] worldMs = new double[frames], interfaceMs = new double[frames], presentMs = new double[frames];
        double world, ui, present;
        readonly long[] bytes = new long[frames];
        double update;
        int seen, count;
        long startTicks, startBytes, eventsBefore, savesBefore;
        readonly bool[] apart = new bool[frames], saved = new bool[frames];
        // Collections in each measured frame: the oldest generation collected (-1: none) and the pause.
        readonly int[] collected = new int[frames];
        readonly double[] pauseMs = new double[frames];
        readonly int[] collectionsBefore = new int[3];
        TimeSpan pauseBefore;
        bool measuring;

        /// <param name="events">Saves plus copies made so far: frames that change it are told apart.</param>
        /// <param name="saves">Flushes and autosave slices so far: the frames that save are also timed on their own.</param>
        /// <returns>True for the first measured frame.</returns>
        public bool BeginFrame(bool ready, long events, long saves)
        {
            eventsBefore = events;
            savesBefore = saves;
            bool first = ready && seen == warmUp;
            measuring = ready && seen++ >= warmUp;
            for (int g = 0; g < 3; g++) collectionsBefore[g] = GC.CollectionCount(g);
            pauseBefore = GC.GetTotalPauseDuration();
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startTicks = Stopwatch.GetTimestamp();
            update = 0;
            return first;
        }

        /// <summary>The game's own part of the frame ends here; the rest is drawing and presenting.</summary>
        public void UpdateDone() => update = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;

        public void Drawn(double worldMs, double interfaceMs, double presentMs) => (world, ui, present) = (worldMs, interfaceMs, presentMs);

        /// <summary>True once every frame asked for is measured.</summary>
        public bool EndFrame(long events, long saves)
        {
            if (!measuring) return false;
            apart[count] = events != eventsBefore;
            saved[count] = saves != savesBefore;
            ms[count] = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
            updateMs[count] = update;
            worldMs[count] = world; interfaceMs[count] = ui; presentMs[count] = present;
            bytes[count] = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            collected[count] = -1;
            for (int g = 2; g >= 0; g--)
                if (GC.CollectionCount(g) != collectionsBefore[g]) { collected[count] = g; break; }
            pauseMs[count] = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            return ++count >= ms.Length;
        }

        public string Report(int width, int height)
        {
            // Frames that saved or made a copy are told apart: a save writes the whole map as text,
            // and a pool grows by a copy whenever more are in use at once than ever before.
            long play = 0, worst = 0, apartBytes = 0;
            int allocating = 0, apartFrames = 0;
            for (int i = 0; i < bytes.Length; i++)
            {
                if (apart[i]) { apartFrames++; apartBytes += bytes[i]; continue; }
                play += bytes[i];
                worst = Math.Max(worst, bytes[i]);
                if (bytes[i] > 0) allocating++;
            }
            int playFrames = bytes.Length - apartFrames;
            var (median, p99) = Spread(ms);
            var c = System.Globalization.CultureInfo.InvariantCulture;
            return string.Create(c, $"frames {ms.Length} at {width}x{height}: median {median:0.00} ms, p99 {p99:0.00} ms, max {ms.Max():0.00} ms; ")
                + $"of it (median / p99) the game's update {Part(updateMs)}, handing the world to GL {Part(worldMs)}, the interface {Part(interfaceMs)}, presenting {Part(presentMs)}; "
                + string.Create(c, $"allocated {(playFrames == 0 ? 0 : (double)play / playFrames):0.0} bytes per frame in the {playFrames} frames without a save or a new copy ({allocating} of them allocated, at most {worst} bytes)")
                + (apartFrames == 0 ? "" : string.Create(c, $", {apartBytes / apartFrames} bytes on average in the {apartFrames} frames that saved or made a copy"))
                + SaveFrames(c);
        }

        /// <summary>The collections that fell in measured frames, and each one that paused over 2 ms with its frame.</summary>
        public string Collections()
        {
            var c = System.Globalization.CultureInfo.InvariantCulture;
            int[] byGen = new int[3];
            int inSaving = 0;
            double worst = 0;
            var over = new System.Text.StringBuilder();
            int overCount = 0;
            for (int i = 0; i < count; i++)
            {
                if (collected[i] < 0) continue;
                byGen[collected[i]]++;
                if (saved[i]) inSaving++;
                worst = Math.Max(worst, pauseMs[i]);
                if (pauseMs[i] <= 2) continue;
                if (overCount++ < 20)
                    over.Append(string.Create(c, $"{(overCount > 1 ? ", " : "")}frame {i} gen{collected[i]} {pauseMs[i]:0.0} ms{(saved[i] ? " (saving)" : apart[i] ? " (new copy)" : "")}"));
            }
            int total = byGen[0] + byGen[1] + byGen[2];
            return string.Create(c, $"collections in the measured frames: {total} (gen0 {byGen[0]}, gen1 {byGen[1]}, gen2 {byGen[2]}), {inSaving} of them in frames that saved, longest pause {worst:0.0} ms; ")
                + (overCount == 0 ? "none paused over 2 ms" : overCount + " paused over 2 ms: " + over + (overCount > 20 ? ", ..." : ""));
        }

        /// <summary>The empty window's frames beside the measured ones.</summary>
        public string Reference(double[] empty)
        {
            var (median, p99) = Spread(ms);
            var (eMedian, eP99) = Spread(empty);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"reference, the same window empty (cleared and presented), {empty.Length} frames: median {eMedian:0.00} ms, p99 {eP99:0.00} ms; the benchmark's median {median / eMedian:0.0}x, p99 {p99 / eP99:0.0}x of it");
        }

        string SaveFrames(IFormatProvider c)
        {
            var times = new List<double>();
            var updates = new List<double>();
            for (int i = 0; i < ms.Length; i++)
                if (saved[i]) { times.Add(ms[i]); updates.Add(updateMs[i]); }
            if (times.Count == 0) return "; no frame saved";
            times.Sort();
            updates.Sort();
            return string.Create(c, $"; the {times.Count} frames that saved: median {times[times.Count / 2]:0.00} ms, max {times[^1]:0.00} ms (the update in them: median {updates[updates.Count / 2]:0.00} ms, max {updates[^1]:0.00} ms)");
        }

        static (double median, double p99) Spread(double[] values)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]);
        }

        static string Part(double[] values)
        {
            var (median, p99) = Spread(values);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{median:0.00} / {p99:0.00} ms");
        }
    }

    void UpdateView()
    {
        var next = ViewRect.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (next == view) return;
        view = next;
        engine.screenWidth = view.w;
        engine.screenHeight = view.h;
    }

    // The mouse state of the last frame, and a release owed to a click that came and went within one frame.
    bool releaseOwed;
    readonly List<KeyboardKey> keysPressed = new();

    /// <summary>The game's keys; the scrolling ones also repeat while held.</summary>
    static readonly (KeyboardKey raylib, Key key, bool repeats)[] keyTable =
    [
        (KeyboardKey.Escape, Platform.Key.Escape, false),
        (KeyboardKey.F11, Platform.Key.F11, false),
        (KeyboardKey.Enter, Platform.Key.Enter, false),
        (KeyboardKey.Space, Platform.Key.Space, false),
        (KeyboardKey.KpEnter, Platform.Key.Enter, false),
        (KeyboardKey.F1, Platform.Key.F1, false),
        (KeyboardKey.One, Platform.Key.Digit1, false), (KeyboardKey.Kp1, Platform.Key.Digit1, false),
        (KeyboardKey.Two, Platform.Key.Digit2, false), (KeyboardKey.Kp2, Platform.Key.Digit2, false),
        (KeyboardKey.Three, Platform.Key.Digit3, false), (KeyboardKey.Kp3, Platform.Key.Digit3, false),
        (KeyboardKey.Four, Platform.Key.Digit4, false), (KeyboardKey.Kp4, Platform.Key.Digit4, false),
        (KeyboardKey.Five, Platform.Key.Digit5, false), (KeyboardKey.Kp5, Platform.Key.Digit5, false),
        (KeyboardKey.Six, Platform.Key.Digit6, false), (KeyboardKey.Kp6, Platform.Key.Digit6, false),
        (KeyboardKey.Up, Platform.Key.Up, true),
        (KeyboardKey.Down, Platform.Key.Down, true),
        (KeyboardKey.PageUp, Platform.Key.PageUp, true),
        (KeyboardKey.PageDown, Platform.Key.PageDown, true),
    ];

    /// <summary>
    /// Every key pressed since the last frame, from raylib's queue of presses: a key pressed and let go
    /// between two frames is in it, though its state never showed it down.
    /// </summary>
    void TakeKeys()
    {
        keysPressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keysPressed.Add((KeyboardKey)k);
    }

    void ReadInput()
    {
        var input = engine.input;
        var m = Raylib.GetMousePosition();
        // Game view pixels, origin bottom-left.
        var p = new Vector2(m.X - view.x, view.h - (m.Y - view.y));
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        int presses = MouseButtonEvents.TakePresses();
        if (releaseOwed)
        {
            // The click's release, a frame after its press; a button held again is seen down next frame.
            releaseOwed = false;
            input.SetDevicePointer(p, false);
        }
        else if (!down && !input.held && presses > 0)
        {
            // Pressed and let go between two frames: the press now, the release next frame, as a short hold would give.
            input.SetDevicePointer(p, true);
            releaseOwed = input.held;
        }
        else input.SetDevicePointer(p, down);
        input.wheel += Raylib.GetMouseWheelMove();
        foreach (var (raylibKey, key, repeats) in keyTable)
            if (keysPressed.Contains(raylibKey) || (repeats && Raylib.IsKeyPressedRepeat(raylibKey))) input.PressKey(key);
        // "?" is Shift and the slash on most layouts; the queue gives the key, not the character.
        if (keysPressed.Contains(KeyboardKey.Slash) && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))) input.PressKey(Platform.Key.F1);
    }
}
