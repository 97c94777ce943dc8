namespace Columna.Platform;

/// <summary>Mono PCM data of one sound, samples in -1..1.</summary>
public sealed class SoundClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public float Length => samples.Length / (float)sampleRate;
}
