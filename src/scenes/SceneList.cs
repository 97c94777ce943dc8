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
