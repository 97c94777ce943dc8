/*
 * Gives a map its ApplicationScript and its hidden idle window, and ties both to the map's
 * GameLogic. Build needs map.gameLogic to be set already, since it copies the inventory and
 * controller from it. The script is made first because the window keeps a reference to it and
 * zeroes its afkTime on payout. Amounts and captions start empty here; IdleWindow.Setup fills them
 * when there is an offer.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>The scene data of a map's life: its lifecycle object and the idle window.</summary>
public static class MapLifecycle
{
    public static void Build(SceneObject gameController, MapContext map)
    {
        var gameLogic = map.gameLogic!;
        var app = gameController.AddComponent<ApplicationScript>();
        app.gameLogic = gameLogic;
        app.inventory = gameLogic.inventory;
        app.controller = gameLogic.controller;
        map.applicationScript = app;
        gameLogic.idleWindow = IdleWindowObject(map, app);
    }

    static IdleWindow IdleWindowObject(MapContext map, ApplicationScript app)
    {
        var canvas = Ui.Canvas("IdleCanvas", CanvasOrder.Idle);
        // The offline earnings stay up when the others close.
        var frame = WindowFrame.Build<IdleWindow>(canvas, new() { name = "WindowIdle", keptOpen = true, title = "idle_window_title" }, map.windows, map.controller,
            new(0, 40), new(900, 1000), "window_name", 60);
        var o = frame.panel;
        var dark = Color.Hex("#3b2a1a");
        var w = frame.window;
        // The lambda reads collectButton when it is called, so it may be set here although the
        // button is only created further down. The name must match the one given to the frame
        // above, or the lookup finds no window.
        map.windows.Named("WindowIdle")!.mainButton = () => w.collectButton;
        w.gameLogic = map.gameLogic;
        w.controller = map.controller;
        w.applicationScript = app;
        w.window_name = frame.title;
        w.window_title = Ui.Label(o, "window_title", "", new(0.5f, 1f), new(0, -250), new(780, 130), 40, dark);
        w.window_title.wrap = true;
        w.duration = Ui.Label(o, "duration", "", new(0.5f, 0.5f), new(0, 150), new(800, 70), 48, dark);
        // The two amounts, each behind its picture.
        Ui.Image(o, "GoldIcon", new(0.5f, 0.5f), new(-200, 40), new(96, 96), ImageCollection.Sprite("Gold")).raycastTarget = false;
        w.coinReward = Ui.Label(o, "coinReward", "", new(0.5f, 0.5f), new(40, 40), new(360, 96), 72, Color.Hex("#704b00"), TextAnchor.MiddleLeft);
        w.coinReward.outline = new Color(1, 0.95f, 0.8f, 0.6f);
        Ui.Image(o, "StoneIcon", new(0.5f, 0.5f), new(-200, -75), new(72, 72), ImageCollection.Sprite("Stone")).raycastTarget = false;
        // Despite its name this shows the stone amount: Setup writes its stone argument here.
        w.towersBuilt = Ui.Label(o, "towersBuilt", "", new(0.5f, 0.5f), new(40, -75), new(360, 80), 52, Color.Hex("#5c5c5c"), TextAnchor.MiddleLeft);
        w.collectButton = Ui.Button(o, "collectButton", new(0.5f, 0f), new(-200, 140), new(340, 140), ImageCollection.Sprite("ButtonGreen"), "", 48);
        w.window_collect_button = w.collectButton.sceneObject.GetComponentInChildren<Text>(true);
        w.doubleButton = Ui.Button(o, "doubleButton", new(0.5f, 0f), new(200, 140), new(340, 140), ImageCollection.Sprite("ButtonGold"), "", 48);
        w.window_double_button = w.doubleButton.sceneObject.GetComponentInChildren<Text>(true);
        // Both rewards are still zero at this point, so an OnDisable caused by hiding the panel
        // pays nothing.
        o.SetActive(false);
        return w;
    }
}
