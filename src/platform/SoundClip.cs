namespace Columna.Platform;

/// <summary>Mono PCM data of one sound, samples in -1..1.</summary>
public sealed class SoundClip
{
    public readonly string name;
    public readonly int sampleRate;
    float[]? made;
    readonly Task<float[]>? making;

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        made = samples;
        this.sampleRate = sampleRate;
    }

    /// <summary>
    /// A clip made on a worker thread: start-up does not wait for it, and its first use waits
    /// only if it comes before the clip is done (a sound is seldom asked for in the first second).
    /// </summary>
    public SoundClip(string name, Func<float[]> make, int sampleRate = 44100)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        making = Task.Run(make);
    }

    public float[] samples => made ??= making!.GetAwaiter().GetResult();

    public float Length => samples.Length / (float)sampleRate;
}
