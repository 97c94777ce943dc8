using Columna.Interface;

namespace Columna.Economy;

/// <summary>The economy's sounds; without the audio service (a bare test) they are only recorded.</summary>
internal static class Sounds
{
    /// <summary>Every sound asked for, in order.</summary>
    public static Action<string>? played;

    /// <summary>At the sound's own volume.</summary>
    public static void Play(string name)
    {
        played?.Invoke(name);
        Services.audio?.Play(name);
    }

    public static void Play(string name, float volume)
    {
        played?.Invoke(name);
        Services.audio?.Play(name, volume);
    }
}
