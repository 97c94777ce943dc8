using Columna.Platform;

namespace Columna;

/// <summary>A content file that is missing or broken: start-up stops with a message naming the file and the entry.</summary>
public sealed class GameContentException(string message) : Exception(message);

/// <summary>What every host does first: the scenes of the build, then the startup screen.</summary>
public static class Game
{
    public static string ContentDir { get; set; } = FindContent();

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "languages"))) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    public static void Setup(Engine engine)
    {
        Scenes.SceneList.RegisterAll(engine.scenes);
        engine.scenes.LoadNow(Scenes.SceneList.startup);
        Persistence.SaveBanner.Create();
    }
}
