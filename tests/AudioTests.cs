/*
 * Checks the sound service without real audio: each test starts a TestGame on small made-up
 * scenes, calls the AudioManager and compares what the host recorded as played, by name and volume
 * in order. The sound and music switches are static delegates on AudioManager, so the constructor
 * points them at two fields of the test and Dispose puts the earlier ones back. Start must come
 * before any use of A, because the Boot scene is what creates the service. The map scenes add a
 * looping channel of their own, which shows how channels come and go with a scene.
 */
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

public class AudioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the delegates as they
    /// were before the test replaced them.
    /// </summary>
    readonly Func<bool> soundBefore = AudioManager.soundOn, musicBefore = AudioManager.musicOn;
    bool sound = true, music = true;

    public AudioTests()
    {
        // The lambdas read the fields at each call, so a test can flip a switch in the middle of a
        // running game.
        AudioManager.soundOn = () => sound;
        AudioManager.musicOn = () => music;
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards; without this the
    /// static delegates would go on reading a finished test's fields.
    /// </summary>
    public void Dispose()
    {
        AudioManager.soundOn = soundBefore;
        AudioManager.musicOn = musicBefore;
    }

    static SoundClip Clip(string name) => new(name, new float[441]);

    static List<Sound> Configured() =>
    [
        new Sound { name = "Click", clip = Clip("Click"), volume = 0.6f },
        new Sound { name = "Tap", clip = Clip("Tap"), volume = 0.5f },
        new Sound { name = "Waldhain", clip = Clip("Waldhain"), volume = 0.5f, loop = true },
    ];

    // "Boot" holds the service; "Map" and "Map2" bring a looping "Wind" channel of their own.
    static void Scenes(Engine e)
    {
        // Each scene builder calls Configured again, so no two managers share Sound objects.
        e.scenes.Register(new LambdaScene("Boot", 0, _ =>
            new SceneObject("AudioManager").AddComponent(new AudioManager { sounds = Configured() })));
        foreach (var (map, index) in new[] { ("Map", 1), ("Map2", 2) })
            e.scenes.Register(new LambdaScene(map, index, _ =>
            {
                // A map brings a second manager although Boot's already exists; the map tests rely
                // on only one being left after loading.
                new SceneObject("AudioManager").AddComponent(new AudioManager { sounds = Configured() });
                // The object is called WindLoop but its clip Wind, and the tests find the channel
                // under the clip's name. The source is filled in before AddToAudioManager is
                // added, so that component finds clip, volume and loop in place.
                var wind = new SceneObject("WindLoop");
                var source = wind.AddComponent<SoundSource>();
                source.clip = Clip("Wind");
                source.volume = 0.4f;
                source.loop = true;
                wind.AddComponent<AddToAudioManager>();
            }));
        e.scenes.LoadNow("Boot");
    }

    static TestGame Start() => new(Scenes);

    static List<(string name, float volume)> Played(TestGame g) => g.host.sound.played;

    /// <summary>
    /// Looks the instance up at each use instead of keeping it, so it follows whichever manager is
    /// current.
    /// </summary>
    static AudioManager A => AudioManager.instance!;

    [Fact]
    public void The_stored_settings_switch_sound_and_music()
    {
        // This test is about the delegates that read the stored settings, so it undoes the
        // constructor's replacement first.
        AudioManager.soundOn = soundBefore;
        AudioManager.musicOn = musicBefore;
        // The settings are static and shared with other tests, hence the restore in the finally
        // block.
        var saved = Columna.Economy.GameLogic.settings;
        try
        {
            using var g = Start();
            Columna.Economy.GameLogic.settings = new Columna.Persistence.Settings { sound = false, music = true };
            A.Play("Click");
            A.PlayMusic("Waldhain");
            Columna.Economy.GameLogic.settings = new Columna.Persistence.Settings { sound = true, music = false };
            A.Play("Tap");
            A.PlayMusic("Waldhain");
            // Four calls, two sounds: Click falls to the sound switch, the second Waldhain to the
            // music switch.
            Assert.Equal(new[] { "Waldhain", "Tap" }, Played(g).Select(p => p.name));
        }
        finally
        {
            Columna.Economy.GameLogic.settings = saved;
        }
    }

    [Fact]
    public void Configured_sounds_get_one_channel_each_and_the_service_is_ready()
    {
        using var g = Start();
        Assert.True(A.isReady);
        Assert.Equal(new[] { "Click", "Tap", "Waldhain" }, A.soundCollection.Keys);
        var sources = A.sceneObject.GetComponents<SoundSource>();
        Assert.Equal(3, sources.Count);
        Assert.Equal(new[] { 0.6f, 0.5f, 0.5f }, A.soundCollection.Values.Select(d => d.volume_original));
        Assert.True(A.soundCollection["Waldhain"].sound.source!.loop);
    }

    [Fact]
    public void Playing_a_name_again_restarts_its_one_channel_and_a_lowered_volume_returns_to_the_original()
    {
        using var g = Start();
        // The lowered volume holds for this one play; the next call without a volume must be back
        // at 0.6, not stay at 0.2.
        A.Play("Click", 0.2f);
        var source = A.soundCollection["Click"].sound.source!;
        Assert.True(source.isPlaying);
        A.Play("Click");
        A.Play("Tap");
        Assert.Equal(new[] { ("Click", 0.2f), ("Click", 0.6f), ("Tap", 0.5f) }, Played(g));
        // Still one source per configured sound after three plays, so replaying reuses a channel
        // instead of adding one.
        Assert.Equal(3, A.sceneObject.GetComponents<SoundSource>().Count);

        A.ChangeVolume("Tap", 0.1f);
        Assert.Equal(0.1f, A.soundCollection["Tap"].sound.source!.volume);
        A.SetVolumeToOriginal("Tap");
        Assert.Equal(0.5f, A.soundCollection["Tap"].sound.source!.volume);
        A.Stop("Click");
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Switches_gate_playing_silently_but_an_unknown_name_always_warns()
    {
        using var g = Start();
        sound = false;
        music = false;
        // Capturing starts after the game is up, so start-up messages cannot upset the exact
        // comparisons below.
        using var log = Log.Capture();

        A.Play("Click");
        A.Play("Click", 0.3f);
        A.PlayMusic("Waldhain");
        Assert.Empty(Played(g));
        Assert.Empty(log.lines);

        // Both switches are still off here, so the warning for an unknown name must not depend on
        // them.
        A.Play("Trumpet");
        A.PlayMusic("Harp");
        Assert.Equal(new[] { (LogLevel.Warning, "Couldnt find sound with the name Trumpet"), (LogLevel.Warning, "Couldnt find music with the name Harp") },
            log.lines);

        // Each switch gates only its own kind.
        sound = true;
        // Music is still off, so this call leaves no entry; the Waldhain in the expected list
        // comes from the call after the switch.
        A.PlayMusic("Waldhain");
        A.Play("Tap");
        music = true;
        A.PlayMusic("Waldhain");
        Assert.Equal(new[] { ("Tap", 0.5f), ("Waldhain", 0.5f) }, Played(g));
    }

    [Fact]
    public void Stop_and_volume_changes_of_unknown_names_are_harmless_and_quiet()
    {
        using var g = Start();
        using var log = Log.Capture();
        // Unlike the two Play methods, these three accept an unknown name without even a warning.
        A.Stop("Nope");
        A.ChangeVolume("Nope", 0.5f);
        A.SetVolumeToOriginal("Nope");
        Assert.Empty(log.lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_map_loop_starts_two_seconds_after_the_map_only_with_music_on(bool musicOn)
    {
        using var g = Start();
        music = musicOn;
        g.engine.scenes.LoadNow("Map");
        Assert.Same(A, AudioManager.instance);
        Assert.Single(g.engine.scenes.AllRoots(), r => r.name == "AudioManager");
        // Stops just short of two seconds: the channel is already registered with its volume, but
        // nothing has sounded. The next 0.2 s reach 2.1 s and cross the mark.
        g.Play(1.9);
        Assert.Empty(Played(g));
        Assert.Equal(0.4f, A.soundCollection["Wind"].volume_original);

        g.Play(0.2);
        Assert.Equal(musicOn ? new[] { ("Wind", 0.4f) } : [], Played(g));
        // Three more seconds show that the loop is started once only, and not at all while music
        // is off.
        g.Play(3);
        Assert.Equal(musicOn ? 1 : 0, Played(g).Count);
    }

    [Fact]
    public void The_next_map_takes_the_name_over_and_a_gone_channel_only_warns()
    {
        using var g = Start();
        g.engine.scenes.LoadNow("Map");
        // Long enough to pass the two-second delay, so the first map's loop is really playing when
        // the map is replaced.
        g.Play(2.5);
        var firstWind = A.soundCollection["Wind"].sound.source!;
        Assert.True(firstWind.isPlaying);

        g.engine.scenes.LoadNow("Map2");
        Assert.False(firstWind.isPlaying);   // gone with its map
        // Between loading the map and its first frame, the name Wind has no live channel behind
        // it; playing it must warn once and not throw.
        using var log = Log.Capture();
        A.PlayMusic("Wind");
        Assert.Equal(1, log.Count(LogLevel.Warning, "Couldnt find music with the name Wind"));

        g.Frame();                           // the new map's channel registers when it starts
        Assert.NotSame(firstWind, A.soundCollection["Wind"].sound.source);
        // The warning count checked after this stays at 1, so this call found the new channel.
        A.PlayMusic("Wind", 0.25f);
        Assert.Equal(("Wind", 0.25f), Played(g)[^1]);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Couldnt find music with the name Wind"));
    }

    [Fact]
    public void The_game_sound_list_gives_every_name_the_game_plays()
    {
        var sounds = AudioManager.LoadSounds();
        // The first argument is the required subset: sounds beyond the required names are allowed,
        // a missing one fails.
        Assert.Superset(SoundSynth.RequiredNames.ToHashSet(), sounds.Select(s => s.name).ToHashSet());
        Assert.All(sounds, s => Assert.Equal(s.name, s.clip!.name));
        // Uses a game of its own instead of Start, since Start would bring the made-up sounds and
        // not the loaded list.
        using var g = new TestGame(e =>
        {
            e.scenes.Register(new LambdaScene("Boot", 0, _ =>
                new SceneObject("AudioManager").AddComponent(new AudioManager { sounds = sounds })));
            e.scenes.LoadNow("Boot");
        });
        A.Play("Click");
        A.PlayMusic("Waldhain");
        Assert.Equal(new[] { "Click", "Waldhain" }, Played(g).Select(p => p.name));
    }
}
