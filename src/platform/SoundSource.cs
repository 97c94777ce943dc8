namespace Columna.Platform;

/// <summary>
/// A playback channel on a scene object: one clip, a volume and a loop flag. It falls silent
/// when its object is switched off and is gone with it; the device channel is made once a clip is set.
/// </summary>
public sealed class SoundSource : Component
{
    SoundClip? clipValue;
    ISoundChannel? channel;
    float volumeValue = 1;
    bool loopValue;

    public SoundClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            Release();
            clipValue = value;
            if (value == null || Engine.Current == null) return;
            channel = Engine.Current.sound.CreateChannel(value);
            channel.volume = volumeValue;
            channel.loop = loopValue;
        }
    }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            if (channel != null) channel.volume = volumeValue;
        }
    }

    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (channel != null) channel.loop = value;
        }
    }

    public bool isPlaying => channel?.isPlaying ?? false;

    /// <summary>Starts the clip from the beginning; nothing on a destroyed or inactive source.</summary>
    public void Play()
    {
        if (isDestroyed || !sceneObject.activeInHierarchy) return;
        channel?.Play();
    }

    public void Stop() => channel?.Stop();

    public override void OnDisable() => channel?.Stop();

    // A copy plays on a channel of its own.
    public override void OnCloned()
    {
        var c = clipValue;
        clipValue = null;
        channel = null;
        clip = c;
    }

    public override void OnDestroy() => Release();

    void Release()
    {
        if (channel == null) return;
        channel.Stop();
        (channel as IDisposable)?.Dispose();
        channel = null;
    }
}
