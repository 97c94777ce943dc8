using System.Numerics;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>The scene data of a map's life: its lifecycle object and the idle window.</summary>
public static class MapLifecycle
{
    public static void Build(SceneObject gameController, GameLogic gameLogic)
    {
        var app = gameController.AddComponent<ApplicationScript>();
        app.gameLogic = gameLogic;
        app.inventory = gameLogic.inventory;
        app.controller = gameLogic.controller;
        gameLogic.idleWindow = IdleWindowObject(gameLogic, app);
    }

    static IdleWindow IdleWindowObject(GameLogic gameLogic, ApplicationScript app)
    {
        var canvas = Ui.Canvas("IdleCanvas", 30);
        var o = Ui.Rect(canvas, "WindowIdle", new(0.5f, 0.5f), new(0, 40), new(900, 1000));
        o.tag = "Window";
        o.AddComponent<Image>().color = Color.Hex("#f3e6c4");
        o.AddComponent<CanvasGroup>();
        // The first child is the window's close button.
        Ui.Button(o, "buttonExit", new(1, 1), new(-60, -60), new(100, 100), null, "X", 56);
        var dark = Color.Hex("#3b2a1a");
        var w = o.AddComponent<IdleWindow>();
        w.gameLogic = gameLogic;
        w.controller = gameLogic.controller;
        w.applicationScript = app;
        w.window_name = Ui.Label(o, "window_name", "", new(0.5f, 1f), new(0, -90), new(760, 90), 64, dark);
        w.window_title = Ui.Label(o, "window_title", "", new(0.5f, 1f), new(0, -210), new(800, 120), 40, dark);
        w.window_title.wrap = true;
        w.duration = Ui.Label(o, "duration", "", new(0.5f, 0.5f), new(0, 170), new(800, 70), 48, dark);
        w.coinReward = Ui.Label(o, "coinReward", "", new(0.5f, 0.5f), new(0, 60), new(800, 80), 60, Color.Hex("#b8860b"));
        w.towersBuilt = Ui.Label(o, "towersBuilt", "", new(0.5f, 0.5f), new(0, -40), new(800, 70), 48, Color.Hex("#6b6b6b"));
        w.collectButton = Ui.Button(o, "collectButton", new(0.5f, 0f), new(-200, 130), new(340, 140), null, "", 48);
        w.window_collect_button = w.collectButton.sceneObject.Find("Text")!.GetComponent<Text>();
        w.doubleButton = Ui.Button(o, "doubleButton", new(0.5f, 0f), new(200, 130), new(340, 140), null, "", 48);
        w.window_double_button = w.doubleButton.sceneObject.Find("Text")!.GetComponent<Text>();
        w.collectButton.targetGraphic!.color = Color.Hex("#8e6b3e");
        w.doubleButton.targetGraphic!.color = Color.Hex("#c9a227");
        o.SetActive(false);
        return w;
    }
}
