using Columna.Platform;

namespace Columna.Scenes;

/// <summary>The scenes of the build: the startup screen (0) and the four maps.</summary>
public static class SceneList
{
    public const string startup = "Startup";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(new StartupSceneBuilder());
        scenes.Register(MapSceneBuilder.Roma());
        scenes.Register(MapSceneBuilder.Pompei());
        scenes.Register(MapSceneBuilder.Atlantis());
        scenes.Register(MapSceneBuilder.Tournament());
    }
}

/// <summary>Stands for a map until the map's own builder exists.</summary>
public sealed class PlaceholderMap(string name, int buildIndex) : ISceneBuilder
{
    public string name { get; } = name;
    public int buildIndex { get; } = buildIndex;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas("Canvas");
        Ui.Label(canvas, "Title", name, new(0.5f, 0.5f), default, new(900, 200), 96);
    }
}
