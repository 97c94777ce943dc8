namespace Columna.Economy;

/// <summary>The economy's one way to sound off, so a missing audio service never stops a purchase.</summary>
internal static class Sounds
{
    /// <summary>Every sound asked for, in order (the audio service listens here too).</summary>
    public static Action<string, float>? played;

    public static void Play(string name, float volume = 1f) => played?.Invoke(name, volume);
}

/// <summary>Localized texts for the economy's captions and messages.</summary>
internal static class Texts
{
    public static Func<string, string>? lookup;

    public static string Get(string key) => lookup?.Invoke(key) ?? key;
}
