/*
 * Drives the engine from a plain loop: the constructor hands a simulated clock and the other
 * services to Boot, then Run or Play calls Frame repeatedly. Clock and engine move by the same
 * fixed step, so game time doesn't depend on how fast the loop runs. Run shuts the engine down
 * when it ends, while Play leaves it running for more calls.
 */
namespace Columna.Platform.Headless;

/// <summary>No window, no GL, no sound device: fixed frames of 1/60 s on a simulated wall clock.</summary>
public sealed class HeadlessHost : Host
{
    public const float frame = 1f / 60f;
    readonly SimulatedClock clock;
    public readonly NullSoundDevice sound = new();
    public readonly DesktopPlatform platform;

    public HeadlessHost(HostOptions options, Action<Engine> setup, DateTime? start = null) : base(options)
    {
        // An explicit start wins over the option; with neither, the run begins at the real current
        // time.
        clock = new SimulatedClock(start ?? options.startTime ?? DateTime.Now);
        using (StartupProfile.Begin("data folder")) platform = new DesktopPlatform(options.dataDir, options.SystemLanguage(), openLinks: false);
        Boot(new EngineServices
        {
            clock = clock,
            random = new SeededRandom(options.seed ?? 1),
            platform = platform,
            sound = sound,
            text = FontChainMeasure.deferred,
            screenWidth = options.width,
            screenHeight = options.height,
        }, setup);
    }

    public void UseScript(ScriptRunner runner) => script = runner;

    /// <summary>
    /// Only the clock jumps; no frames run for the time skipped.
    /// </summary>
    public override void Away(double seconds) => clock.Advance(seconds);
    public override bool Screenshot(string path) => false;

    /// <summary>One frame of play.</summary>
    public void Frame()
    {
        // The clock moves first, so the engine's frame already sees the new time.
        clock.Advance(frame);
        engine.Frame(frame, frame);
        sound.Update();
    }

    /// <summary>Plays until the script ends (or quits); without a script, until asked to stop.</summary>
    public int Run(Func<bool>? keepGoing = null)
    {
        int status = 0;
        try
        {
            while (!engine.quitRequested)
            {
                if (StopSignalled()) { EndAsPlayerWould(); break; }
                // A false step leaves the loop without EndAsPlayerWould, unlike the other breaks
                // here.
                if (!ScriptStep()) break;
                if (script != null && script.finished) { EndAsPlayerWould(); break; }
                if (keepGoing != null && !keepGoing()) { EndAsPlayerWould(); break; }
                Frame();
            }
        }
        catch (ScriptException e)
        {
            Log.Stderr(e.Message);
            status = 2;
        }
        finally
        {
            engine.Shutdown();
            Log.CloseFile();
        }
        // A script exception's 2 takes precedence over EndStatus.
        return status == 0 ? EndStatus() : status;
    }

    /// <summary>Plays the given game seconds (tests).</summary>
    public void Play(double seconds)
    {
        // Rounded because the float step is slightly above 1/60: 0.5 s gives 29.999998, which a
        // bare cast would cut to 29 frames instead of 30.
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Frame();
    }
}
