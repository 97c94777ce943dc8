using Columna.Platform;

namespace Columna.Interface;

/// <summary>One configured sound and the channel made for it.</summary>
public sealed class Sound
{
    public string name = "";
    public SoundClip? clip;
    public float volume = 1;
    public bool loop;
    public SoundSource? source;
}

/// <summary>One entry of the name table: the sound and the volume its channel had when registered.</summary>
public sealed class AudioData(Sound sound, float volume_original)
{
    public Sound sound = sound;
    public float volume_original = volume_original;
}

/// <summary>
/// Sound effects and music by name, one channel per name: playing a name again restarts it.
/// One instance lives from the startup screen on; maps add their own channels (AddToAudioManager).
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    // The player's switches (GameLogic.settings). COLUMNA_SOUND=off and COLUMNA_MUSIC=off, read once
    // at start-up, silence a whole run, the startup screen included, which has no map record yet.
    static readonly bool soundAllowed = !IsOff("COLUMNA_SOUND");
    static readonly bool musicAllowed = !IsOff("COLUMNA_MUSIC");
    public static Func<bool> soundOn = () => soundAllowed && Economy.GameLogic.settings.sound;
    public static Func<bool> musicOn = () => musicAllowed && Economy.GameLogic.settings.music;

    public bool isReady;
    public List<Sound> sounds = new();
    public readonly Dictionary<string, AudioData> soundCollection = new();

    static bool IsOff(string variable) =>
        string.Equals(Environment.GetEnvironmentVariable(variable), "off", StringComparison.OrdinalIgnoreCase);

    public override void Awake()
    {
        if (!Service.Claim(ref instance, this)) return;

        foreach (var s in sounds)
        {
            var source = sceneObject.AddComponent<SoundSource>();
            source.volume = s.volume;
            source.loop = s.loop;
            source.clip = s.clip;
            s.source = source;
            if (!soundCollection.TryAdd(s.name, new AudioData(s, source.volume)))
                Log.Warning("Sound " + s.name + " is configured twice; the first is used");
        }
        isReady = true;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Names whose channel a map brought: while that map is open they are its own music.
    readonly HashSet<string> mapSupplied = new();

    /// <summary>Adds or replaces a name with a map's channel (it takes over from an earlier map's).</summary>
    public void Register(Sound sound, float volumeOriginal)
    {
        soundCollection[sound.name] = new AudioData(sound, volumeOriginal);
        mapSupplied.Add(sound.name);
    }

    /// <summary>Stops every looping channel, configured or brought by a map.</summary>
    public void StopMusic()
    {
        foreach (var data in soundCollection.Values)
            if (Alive(data.sound.source) && data.sound.source!.loop) data.sound.source.Stop();
    }

    /// <summary>Starts the looping channels the open map brought itself (its ambient loops), as music.</summary>
    public void PlayMapLoops()
    {
        foreach (var name in mapSupplied)
            if (soundCollection.TryGetValue(name, out var data) && Alive(data.sound.source) && data.sound.source!.loop)
                PlayMusic(name);
    }

    public void Play(string _name)
    {
        if (!soundCollection.TryGetValue(_name, out var data))
        {
            Log.Warning("Couldnt find sound with the name " + _name);
            return;
        }
        Play(_name, data.volume_original);
    }

    public void Play(string _name, float _volume)
    {
        if (!soundOn()) return;
        Start(_name, _volume, "Couldnt find sound with the name ");
    }

    public void PlayMusic(string _name)
    {
        if (!soundCollection.TryGetValue(_name, out var data))
        {
            Log.Warning("Couldnt find music with the name " + _name);
            return;
        }
        PlayMusic(_name, data.volume_original);
    }

    public void PlayMusic(string _name, float _volume)
    {
        if (!musicOn()) return;
        Start(_name, _volume, "Couldnt find music with the name ");
    }

    void Start(string name, float volume, string warning)
    {
        var source = Live(name);
        if (source == null)
        {
            Log.Warning(warning + name);
            return;
        }
        source.volume = volume;
        source.Play();
    }

    public void Stop(string _name) => Live(_name)?.Stop();

    public void ChangeVolume(string _name, float _volume)
    {
        var source = Live(_name);
        if (source != null) source.volume = _volume;
    }

    public void SetVolumeToOriginal(string _name)
    {
        if (soundCollection.TryGetValue(_name, out var data) && Alive(data.sound.source))
            data.sound.source!.volume = data.volume_original;
    }

    /// <summary>The channel of a name, or null when the name is unknown or its object is gone.</summary>
    SoundSource? Live(string name) =>
        soundCollection.TryGetValue(name, out var data) && Alive(data.sound.source) ? data.sound.source : null;

    static bool Alive(SoundSource? source) => source != null && !source.isDestroyed && !source.sceneObject.isDestroyed;

    /// <summary>The configured sounds of the game, their clips synthesized from the sound list.</summary>
    public static List<Sound> LoadSounds() => LoadSounds(SoundList.table.Current.sounds);

    public static List<Sound> LoadSounds(IReadOnlyList<SoundDefinition> defs)
    {
        using var profile = StartupProfile.Begin("sounds");
        // Each clip is pure arithmetic on its own recipe, so they are made side by side on worker
        // threads while start-up goes on; the game itself stays on the main thread.
        var list = new List<Sound>(defs.Count);
        foreach (var d in defs)
            list.Add(new Sound { name = d.name, clip = SoundSynth.MakeInBackground(d), volume = d.volume, loop = d.loop });
        return list;
    }
}

/// <summary>
/// Put next to a map object's own channel (SoundSource): registers it under its clip's name when
/// the object starts, and starts a looping one as music 2 s later.
/// </summary>
public sealed class AddToAudioManager : Behaviour
{
    public Sound? sound;

    public override void Start()
    {
        var source = GetComponent<SoundSource>();
        var manager = Services.audio;
        if (source?.clip == null || manager == null)
        {
            Log.Warning("AddToAudioManager on " + sceneObject.name + " has no sound channel or no audio service");
            return;
        }
        sound = new Sound { source = source, clip = source.clip, name = source.clip.name, volume = source.volume, loop = source.loop };
        manager.Register(sound, source.volume);
        if (source.loop && AudioManager.musicOn())
        {
            string name = sound.name;
            Invoke(() => Services.audio?.PlayMusic(name), 2f);
        }
    }
}
