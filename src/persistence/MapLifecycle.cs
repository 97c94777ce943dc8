using System.Numerics;
using Columna.Economy;
using Columna.Interface;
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
        var canvas = Ui.Canvas("IdleCanvas", CanvasOrder.Idle);
        var o = Ui.Rect(canvas, "WindowIdle", new(0.5f, 0.5f), new(0, 40), new(900, 1000));
        o.tag = "Window";
        o.AddComponent<Image>().sprite = ImageCollection.Sprite("Window");
        o.AddComponent<CanvasGroup>();
        // The first child is the window's close button.
        Ui.Button(o, "buttonExit", new(1, 1), new(-50, -50), new(110, 110), ImageCollection.Sprite("Close"));
        var dark = Color.Hex("#3b2a1a");
        var w = o.AddComponent<IdleWindow>();
        w.gameLogic = gameLogic;
        w.controller = gameLogic.controller;
        w.applicationScript = app;
        var banner = Ui.Image(o, "Banner", new(0.5f, 1f), new(0, -100), new(720, 124), ImageCollection.Sprite("Banner"));
        banner.raycastTarget = false;
        w.window_name = Ui.Label(banner.sceneObject, "window_name", "", new(0.5f, 0.5f), new(0, 2), new(640, 90), 60, Color.Hex("#fff4d6"));
        w.window_name.outline = new Color(0, 0, 0, 0.45f);
        w.window_title = Ui.Label(o, "window_title", "", new(0.5f, 1f), new(0, -250), new(780, 130), 40, dark);
        w.window_title.wrap = true;
        w.duration = Ui.Label(o, "duration", "", new(0.5f, 0.5f), new(0, 150), new(800, 70), 48, dark);
        // The two amounts, each behind its picture.
        Ui.Image(o, "GoldIcon", new(0.5f, 0.5f), new(-200, 40), new(96, 96), ImageCollection.Sprite("Gold")).raycastTarget = false;
        w.coinReward = Ui.Label(o, "coinReward", "", new(0.5f, 0.5f), new(40, 40), new(360, 96), 72, Color.Hex("#704b00"), TextAnchor.MiddleLeft);
        w.coinReward.outline = new Color(1, 0.95f, 0.8f, 0.6f);
        Ui.Image(o, "StoneIcon", new(0.5f, 0.5f), new(-200, -75), new(72, 72), ImageCollection.Sprite("Stone")).raycastTarget = false;
        w.towersBuilt = Ui.Label(o, "towersBuilt", "", new(0.5f, 0.5f), new(40, -75), new(360, 80), 52, Color.Hex("#5c5c5c"), TextAnchor.MiddleLeft);
        w.collectButton = Ui.Button(o, "collectButton", new(0.5f, 0f), new(-200, 140), new(340, 140), ImageCollection.Sprite("ButtonGreen"), "", 48);
        w.window_collect_button = w.collectButton.sceneObject.Find("Text")!.GetComponent<Text>();
        w.doubleButton = Ui.Button(o, "doubleButton", new(0.5f, 0f), new(200, 140), new(340, 140), ImageCollection.Sprite("ButtonGold"), "", 48);
        w.window_double_button = w.doubleButton.sceneObject.Find("Text")!.GetComponent<Text>();
        o.SetActive(false);
        return w;
    }
}
