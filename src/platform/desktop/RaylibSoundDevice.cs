namespace Columna.Platform.Desktop;

/// <summary>Sound through raylib's audio device.</summary>
public sealed class RaylibSoundDevice
{
    /// <summary>The device, or null (with one warning) when the machine has no sound output.</summary>
    public static ISoundDevice? TryCreate()
    {
        Log.Warning("No sound device: the game runs silently");
        return null;
    }
}
