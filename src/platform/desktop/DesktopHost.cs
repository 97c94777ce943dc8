namespace Columna.Platform.Desktop;

/// <summary>The window host: raylib window, real time, sound, pause on minimise, focus loss and close.</summary>
public static class DesktopHost
{
    public static int Start(HostOptions options, ScriptRunner? script, Action<Engine> setup)
    {
        Console.Error.WriteLine("columna: the window host is not built yet; use --headless");
        return 1;
    }
}
