namespace Columna.Platform;

/// <summary>One playback channel: one clip, a volume, a loop flag.</summary>
public interface ISoundChannel
{
    SoundClip clip { get; }
    float volume { get; set; }
    bool loop { get; set; }
    bool isPlaying { get; }
    /// <summary>Starts from the beginning; a playing channel restarts.</summary>
    void Play();
    void Stop();
}

public interface ISoundDevice
{
    bool isReady { get; }
    ISoundChannel CreateChannel(SoundClip clip);
    /// <summary>Called once a frame (streams, finished sounds).</summary>
    void Update();
}

/// <summary>No sound output: channels keep their state and count their plays, so play can be observed.</summary>
public sealed class NullSoundDevice : ISoundDevice
{
    /// <summary>The latest plays, oldest first; a long run keeps only the last <see cref="kept"/>.</summary>
    public readonly List<(string name, float volume)> played = new(kept);
    public const int kept = 1024;
    public bool isReady => false;
    public ISoundChannel CreateChannel(SoundClip clip) => new Channel(this, clip);
    public void Update() { }

    sealed class Channel(NullSoundDevice device, SoundClip clip) : ISoundChannel
    {
        public SoundClip clip { get; } = clip;
        public float volume { get; set; } = 1;
        public bool loop { get; set; }
        public bool isPlaying { get; private set; }
        public void Play()
        {
            isPlaying = true;
            // Dropping the older half now and then keeps a headless run of hours at a fixed size.
            if (device.played.Count >= kept) device.played.RemoveRange(0, kept / 2);
            device.played.Add((clip.name, volume));
        }
        public void Stop() => isPlaying = false;
    }
}
