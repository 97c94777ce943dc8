using Columna.Platform;

namespace Columna;

/// <summary>What every host does first: the scenes of the build, then the startup screen.</summary>
public static class Game
{
    /// <summary>The content folder; the tables are read from it on first use and checked together.</summary>
    public static string ContentDir
    {
        get => ContentCatalogue.Folder;
        set => ContentCatalogue.Folder = value;
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void FindContentFolder() => ContentCatalogue.Folder = FindContent();

    /// <summary>Reads and checks every content table; a fault throws <see cref="GameContentException"/>.</summary>
    public static void LoadContent() => _ = ContentCatalogue.Current;

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "languages"))) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// The class-wide state as a new process has it: a run that starts the game again in the same
    /// process (the soak bot, a test standing for a new run) calls it first.
    /// </summary>
    public static void ResetForNewRun() => ClassWide.FreshRun();

    public static void Setup(Engine engine)
    {
        LoadContent();
        using var scene = StartupProfile.Begin("scene");
        Scenes.SceneList.RegisterAll(engine.scenes);
        engine.scenes.LoadNow(Scenes.SceneList.startup);
        Persistence.SaveBanner.Create();
    }
}
