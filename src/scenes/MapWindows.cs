using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;
using Columna.Progression;
using static Columna.Interface.Palette;

namespace Columna.Scenes;

/// <summary>
/// The map's windows, each registered once, with the upgrade windows' insides (mine, tower floor,
/// crane), and the tutorial's text box and fingers. Button objects carry the names of the fields
/// that hold them.
/// </summary>
public static class MapWindows
{
    const float windowWidth = 960, barLength = 520;
    // The mine window has the pickaxe panel below the purchase rows; the other two end after them.
    const float mineWindowHeight = 1260, floorWindowHeight = 1000;
    const float windowTop = WindowFrame.windowTop;

    static readonly Color barBack = Color.Hex("#4a3424");
    static readonly Color barFill = Palette.gold;

    public static void Build(MapContext map)
    {
        var gameLogic = map.gameLogic!;
        var controller = map.controller!;
        // Above the main bars, the tutorial's box and the dimming layer.
        var canvas = Ui.Canvas("WindowCanvas", CanvasOrder.Windows);

        // The map's windows, one registration each: a new window is its own file plus one line
        // here (and its language keys). The offline earnings window registers with the map's life.
        var mine = FloorWindow<MineUpgradeWindow>(canvas, map, mineWindowHeight, new() { name = "WindowMine", refreshWithFloor = gameLogic.RefreshMineWindow });
        MinePanel(mine, map);
        var tower = FloorWindow<TowerUpgradeWindow>(canvas, map, floorWindowHeight, new() { name = "WindowTower", refreshWithFloor = gameLogic.RefreshTowerWindow });
        var crane = FloorWindow<CraneUpgradeWindow>(canvas, map, floorWindowHeight, new() { name = "WindowCrane", refreshWithFloor = gameLogic.RefreshCraneWindow });
        gameLogic.mineUpgradeWindow = mine;
        gameLogic.towerUpgradeWindow = tower;
        gameLogic.craneUpgradeWindow = crane;
        foreach (var w in new SceneObject[] { mine.sceneObject, tower.sceneObject, crane.sceneObject }) w.SetActive(false);
        WindowMap.Build(canvas, map);
        WindowPrestige.Build(canvas, map);
        var options = WindowOptions.Build(canvas, map, windowTop);
        options.windowStatistics = WindowStatistics.Build(canvas, map);
        TournamentWindowBuilder.Build(canvas, map);
        Columna.Boosts.WheelWindowBuilder.Build(canvas, map);
        Columna.Shop.ShopWindowBuilder.Build(canvas, map);
        OutsideWindows.Build(canvas, map);

        ItemWindows.Build(canvas, map);
        Columna.Boosts.WindowAbilities.Build(canvas, map, WindowPosition(mineWindowHeight), mineWindowHeight, Columna.Boosts.AbilityList.Current.abilities);
        Columna.Boosts.BoosterAds.Build(canvas, map, WindowPosition(Columna.Boosts.BoosterAds.windowHeight));

        BuildTutorial(gameLogic, controller);
    }

    /// <summary>Where a window of this height stands: its top edge where every window's is.</summary>
    static Vector2 WindowPosition(float height) => WindowFrame.TopAligned(height);

    /// <summary>An upgrade window in the shared frame, its top edge where every window's is.</summary>
    static T FloorWindow<T>(SceneObject canvas, MapContext map, float height, WindowRegistration registration) where T : UpgradeWindow, new()
    {
        var frame = WindowFrame.Build<Window>(canvas, registration, map.windows, map.controller,
            WindowPosition(height), new(windowWidth, height), "nameID", 64);
        var w = frame.panel.AddComponent<T>();
        w.nameID = frame.title;
        Common(w, map.gameLogic!);
        return w;
    }

    static void Common(UpgradeWindow w, GameLogic gameLogic)
    {
        var o = w.sceneObject;
        w.gameLogic = gameLogic;

        w.levelName = Label(o, "levelName", new(0.5f, 1f), new(0, -205), new(820, 64), 46, ink);

        // Prestige row: the step reached, the bar inside the current ten levels, the next step.
        w.prestigeIcon = Ui.Image(o, "prestigeIcon", new(0.5f, 1f), new(-365, -320), new(130, 130), null);
        w.prestigeIconNext = Ui.Image(o, "prestigeIconNext", new(0.5f, 1f), new(365, -320), new(130, 130), null);
        w.nextReward = Ui.Image(o, "nextReward", new(0.5f, 1f), new(420, -265), new(70, 70), null);
        w.nextReward.sceneObject.SetActive(false);
        var bar = Ui.Image(o, "Bar", new(0.5f, 1f), new(0, -320), new(barLength, 46), Sprite("White"), barBack);
        var inner = Ui.Rect(bar.sceneObject, "BarInner", new(0, 0.5f), new(2, 0), new(0, -4), new(0, 0.5f));
        var iw = inner.GetComponent<Widget>()!;
        iw.anchorMin = new(0, 0);
        iw.anchorMax = new(0, 1);
        inner.AddComponent<Image>().sprite = Sprite("White");
        inner.GetComponent<Image>()!.color = barFill;
        w.BarInner = iw;

        w.stats = Label(o, "stats", new(0.5f, 1f), new(0, -445), new(820, 140), 40, inkSoft);
        w.stats.wrap = true;

        // The two purchases: gold on the left, diamonds on the right.
        (w.upgradeButton, w.window_upgrade_button, w.upgradeCoins) =
            Purchase(o, "upgradeButton", new(-215, -600), UpgradeWindow.DefaultButton(1), Sprite("Gold"));
        (w.upgradeButtonPremium, w.window_upgrade_button_premium, w.upgradeCoinsPremium) =
            Purchase(o, "upgradeButtonPremium", new(215, -600), UpgradeWindow.DefaultButton(2), Sprite("Diamonds"));

        // Max is captioned in the player's language, with the count it buys under its caption.
        string[] captions = { "x1", "x10", "x100", "" };
        var small = Services.images?.smallButton ?? Pictures.shared.smallButton;
        for (int i = 0; i < captions.Length; i++)
        {
            bool max = i == UpgradeWindow.maxChoice;
            var b = Ui.Button(o, max ? "additionalButtonMax" : "additionalButton" + i, new(0.5f, 1f), new(-330 + 220 * i, -760), new(190, 104),
                small.Count > 1 ? small[i == 0 ? 1 : 0] : null, captions[i], max ? 40 : 48);
            w.additionalButton[i] = b;
            if (!max) continue;
            var caption = b.sceneObject.GetChild(0).GetComponent<Text>()!;
            caption.alignment = TextAnchor.UpperCenter;
            w.maxCaption = caption;
            w.maxLevels = Ui.Label(b.sceneObject, "levels", "", new(0.5f, 0f), new(0, 30), new(160, 36), 30, caption.color);
            w.maxLevels.outline = caption.outline;
            w.maxLevels.raycastTarget = false;
            w.maxLevels.sceneObject.SetActive(false);
        }

        w.previousFloorBt = Step(o, "previousFloorBt", new(-300, 95), up: true);
        w.nextFloorBt = Step(o, "nextFloorBt", new(300, 95), up: false);
    }

    static (Button, Text, Text) Purchase(SceneObject parent, string name, Vector2 pos, Picture? sprite, Picture icon)
    {
        var b = Ui.Button(parent, name, new(0.5f, 1f), pos, new(390, 150), sprite);
        var caption = Label(b.sceneObject, "Text", new(0.5f, 1f), new(0, -44), new(350, 64), 50, Color.white);
        caption.outline = new Color(0, 0, 0, 0.4f);
        var coin = Ui.Image(b.sceneObject, "Icon", new(0.5f, 0f), new(-120, 44), new(56, 56), icon);
        coin.raycastTarget = false;
        var price = Label(b.sceneObject, "Price", new(0.5f, 0f), new(30, 44), new(250, 56), 44, Color.white);
        price.outline = new Color(0, 0, 0, 0.4f);
        return (b, caption, price);
    }

    /// <summary>The step buttons sit at the window's lower corners.</summary>
    static Button Step(SceneObject parent, string name, Vector2 pos, bool up)
    {
        var small = Services.images?.smallButton ?? Pictures.shared.smallButton;
        var b = Ui.Button(parent, name, new(0.5f, 0f), pos, new(150, 110), small.Count > 3 ? small[3] : null);
        var arrow = Ui.Image(b.sceneObject, "Arrow", new(0.5f, 0.5f), Vector2.Zero, new(70, 70), Arrow(up));
        arrow.raycastTarget = false;
        return b;
    }

    static void MinePanel(MineUpgradeWindow w, MapContext map)
    {
        w.window_mine_choose = Label(w.sceneObject, "window_mine_choose", new(0.5f, 1f), new(0, -880), new(700, 56), 42, ink);
        ItemWindows.WorkerPanel(w, map, -975);
    }

    static void BuildTutorial(GameLogic gameLogic, Controller controller)
    {
        var t = gameLogic.sceneObject.AddComponent<TutorialManager>();
        t.gameLogic = gameLogic;
        t.controller = controller;
        gameLogic.tutorialManager = t;
        // This map's platform hangs beside the tower, so the finger follows it there.
        t.fingerPlatform = new Vector3(MapSceneBuilder.PlatformX, 1.919f, MapSceneBuilder.PlatformZ);
        // The holder's children are moved to its world place one by one, so the finger rides on the
        // gold button and keeps the same spot relative to the holder.
        var dig = gameLogic.buyMineBt?.go;
        if (dig != null)
        {
            t.digDownFingerParent = dig;
            // The fingertip on the button's price, left of its middle.
            t.uiFingerDigDownOffset = new Vector3(-50, 10, 0);
        }

        var canvas = Ui.Canvas("TutorialCanvas", CanvasOrder.Tutorial);
        // Just under the top bar, clear of its strip of buttons, and left of the scrollbar's column with the column's height.
        var box = Ui.Image(canvas, "tutorialBox", new(0.5f, 1f), new(-52, -(MainBars.TopBarHeight + 110)), new(932, 190), Sprite("Panel"));
        box.raycastTarget = false;
        t.tutorialBox = box.sceneObject;
        t.tutorialText = Label(box.sceneObject, "tutorialText", new(0.5f, 0.5f), Vector2.Zero, new(860, 160), 44, ink);
        t.tutorialText.wrap = true;
        box.sceneObject.SetActive(false);

        // The world finger belongs to the world: over the floor labels, under the bars, the dimming and
        // the windows. The text box is over the bars and goes under an open window and its dimming.
        var fingers = Ui.Canvas("TutorialFingerCanvas", CanvasOrder.TutorialFingers);
        var holder = Ui.Rect(fingers, "worldFingerHolder", new(0.5f, 0.5f), Vector2.Zero, new(1, 1));
        Hand(holder);
        holder.SetActive(false);
        var world = new SceneObject("worldFinger");
        var follower = world.AddComponent<WorldFingerFollower>();
        follower.holder = holder;
        follower.cam = controller.cam;
        world.SetActive(false);
        t.worldFinger = world;

        var ui = Ui.Rect(canvas, "uiFinger", new(0.5f, 0.5f), Vector2.Zero, new(1, 1));
        Hand(ui);
        ui.SetActive(false);
        t.uiFinger = ui;
    }

    /// <summary>The hand's fingertip is its pivot, so it lands on the holder's point.</summary>
    static void Hand(SceneObject holder)
    {
        var hand = Ui.Rect(holder, "Hand", new(0.5f, 0.5f), Vector2.Zero, new(128, 176), new(0.5f, 0f));
        var img = hand.AddComponent<Image>();
        img.sprite = TutorialFinger.Hand;
        img.raycastTarget = false;
        hand.AddComponent<TutorialFinger>();
    }

    static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var t = Ui.Label(parent, name, "", anchor, pos, size, fontSize, color);
        t.raycastTarget = false;
        return t;
    }

    static Picture Sprite(string name) =>
        ImageCollection.Sprite(name);

    static readonly DrawnPictures drawn = new(() => [DrawArrow(true), DrawArrow(false)]);

    static Picture Arrow(bool up) => drawn[up ? "ArrowUp" : "ArrowDown"];

    static Picture DrawArrow(bool up)
    {
        var p = new Picture(up ? "ArrowUp" : "ArrowDown", 64, 64);
        var g = new Painter(p);
        float tip = up ? 8 : 56, bas = up ? 40 : 24, stemEnd = up ? 58 : 6;
        var dark = Color.Hex("#6e4a12");
        g.Polygon(new[] { new Vector2(32, tip), new Vector2(58, bas), new Vector2(6, bas) }, dark);
        g.Line(new Vector2(32, bas), new Vector2(32, stemEnd), 18, dark);
        g.Polygon(new[] { new Vector2(32, tip + (up ? 5 : -5)), new Vector2(52, bas - (up ? 2 : -2)), new Vector2(12, bas - (up ? 2 : -2)) }, Color.white);
        g.Line(new Vector2(32, bas), new Vector2(32, stemEnd + (up ? -4 : 4)), 10, Color.white);
        return p;
    }
}
