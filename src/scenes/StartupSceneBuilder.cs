using Columna.Platform;

namespace Columna.Scenes;

public sealed class StartupSceneBuilder : ISceneBuilder
{
    public string name => SceneList.startup;
    public int buildIndex => 0;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas("Canvas");
        Ui.Label(canvas, "Title", "Columna", new(0.5f, 0.7f), default, new(900, 200), 120);
    }
}
