namespace Columna.Interface;

/// <summary>
/// The services that outlive the scenes, each with its class-wide instance: game code reaches them
/// here, so there is one list of what is shared across the whole run.
/// </summary>
public static class Services
{
    public static AudioManager? audio => AudioManager.instance;
    public static ImageCollection? images => ImageCollection.instance;
    public static LocalizationManager? language => LocalizationManager.instance;
    public static Persistence.SaveBanner? saveBanner => Persistence.SaveBanner.instance;
}
