using Columna.Economy;
using Columna.Interface;
using Columna.Platform;
using Columna.Scenes;

namespace Columna.Tests;

/// <summary>A headless game with one map scene open, its objects at hand.</summary>
public sealed class EconomyMap : IDisposable
{
    public readonly TestGame game;
    public GameLogic logic => Find<GameLogic>("GameController");
    public Columna.Building.Building building => Find<Columna.Building.Building>("GameController");
    public CraneManager crane => Find<CraneManager>("GameController");
    public Controller controller => Find<Controller>("Controller");
    public Camera cam => SceneObject.Find("Main Camera")!.GetComponent<Camera>()!;
    /// <summary>The map's context, as its scene builder wired it.</summary>
    public MapContext context => logic.map!;

    public EconomyMap(string scene = "MainScene")
    {
        Globals.Reset();
        game = new TestGame(e =>
        {
            SceneList.RegisterAll(e.scenes);
            e.scenes.LoadNow(scene);
        });
        // These tests start the economy themselves; the map's own loading would start it a second time.
        SceneObject.Find("GameController")!.GetComponent<Columna.Persistence.ApplicationScript>()!.enabled = false;
    }

    static T Find<T>(string obj) where T : class => SceneObject.Find(obj)!.GetComponent<T>()!;

    /// <summary>What the map's lifecycle does for a new game, then the frame driver is released.</summary>
    public void StartNewGame()
    {
        logic.StartNewGame();
        logic.OnGameLoaded();
        controller.allowUpdate = true;
        controller.allowCameraMovement = true;
    }

    public void Dispose() => game.Dispose();
}
