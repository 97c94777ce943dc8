/*
 * Loads the map scene through TestMap, acts on it with button presses, clicks, wheel and keys, and
 * reads back rectangles, sprites, texts and window states. Most tests follow one path: build a
 * map, change its state, let frames or seconds pass, then assert, because layout, fades and camera
 * moves catch up while the game runs. Returning seeds the saves before the map loads, for the
 * tests that need an offline absence; the others set up a new game in place. The later tests check
 * the window registry, which ties windows to their openers, titles and controller.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;
using Columna.Scenes;

namespace Columna.Tests;

/// <summary>What a player sees and does on the map: the dig-down buttons, the crane's button and bars, scrolling, the idle window, the dimming.</summary>
public class MapUiTests
{
    /// <summary>A player with the tutorial done, coming back after an hour to a map with these mines and storeys.</summary>
    static TestMap Returning(double gold, double diamonds, int mines = 2, int towers = 0, bool automatic = true) =>
        new(seed: s =>
        {
            // The player save has to carry the time of leaving: one hour before TestMap.T0 is the
            // absence that the idle window rewards.
            TestMap.Put(s, "PlayerSave", new PlayerData
            {
                diamonds = diamonds,
                levelData = new[] { new LevelData("Roma") { afkTime_string = DateText.ToText(TestMap.T0.AddHours(-1)) } },
            }, SaveJson.Default.PlayerData);
            // The mines are all alike, at level 3, while the tower ids count from 1: towers = 3
            // gives storeys 1, 2 and 3, and 0 gives an empty array.
            TestMap.Put(s, "MainScene", new GameData
            {
                mine = Enumerable.Range(0, mines).Select(_ => new SaveMine { lvl = 3, automode = automatic }).ToArray(),
                tower = Enumerable.Range(1, towers).Select(i => new Tower(i)).ToArray(),
                gold = gold,
                tutorialIndex = TutorialManagerFinished,
            }, SaveJson.Default.GameData);
        });

    /// <summary>
    /// Taken from the manager instead of written as a number, so the seeded save still counts as
    /// finished when the number of tutorial steps changes.
    /// </summary>
    const int TutorialManagerFinished = Columna.Progression.TutorialManager.finished;

    static Controller ControllerOf(TestMap m) => m.logic.controller!;

    /// <summary>The canvas rectangle of a widget as last laid out.</summary>
    static UiRect RectOf(SceneObject o) => o.GetComponent<Widget>()!.worldRect;

    /// <summary>
    /// Canvas y grows upwards, so r.y is the lower edge and r.y + r.h the upper one. A rectangle
    /// that just touches a bar still counts as between them.
    /// </summary>
    static bool BetweenTheBars(UiRect r) =>
        r.y >= MainBars.LowerBarHeight && r.y + r.h <= UiLayout.canvasHeight - MainBars.TopBarHeight;

    /// <summary>
    /// Each button follows its own currency: 1e7 gold without diamonds must give picture 1 on the
    /// gold button and picture 0 on the premium one. Picture 0 is shared by both for an empty
    /// purse.
    /// </summary>
    [Theory]
    [InlineData(1e7, 1000, 1, 2)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1e7, 0, 1, 0)]
    [InlineData(0, 1000, 0, 2)]
    public void The_dig_down_buttons_show_their_picture_as_the_map_loads(double gold, double diamonds, int goldSprite, int premiumSprite)
    {
        // The test asks for no frame after this, so the pictures and the price layout must already
        // be right when the map has been constructed.
        using var m = Returning(gold, diamonds);
        var g = m.logic;
        var sprites = Pictures.shared.defaultButton;
        Assert.Same(sprites[goldSprite], g.buyMineBt!.img!.sprite);
        Assert.Same(sprites[premiumSprite], g.buyMinePremiumBt!.img!.sprite);
        // The price rows were laid out for the loaded prices: icon left of the number, both inside the button.
        foreach (var b in new[] { g.buyMineBt, g.buyMinePremiumBt })
        {
            var button = RectOf(b.go!);
            var icon = RectOf(b.go!.Find("Price/Icon")!);
            var price = RectOf(b.costTxt!.sceneObject);
            var caption = RectOf(b.go!.Find("Text")!);
            // Reads from left to right: button edge, icon, number, button edge, with no overlap.
            // Touching edges pass.
            Assert.True(icon.x >= button.x && icon.x + icon.w <= price.x && price.x + price.w <= button.x + button.w, $"{icon} {price} in {button}");
            Assert.True(b.costTxt.fontSize > b.go!.Find("Text")!.GetComponent<Text>()!.fontSize && price.h >= caption.h);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void The_dig_down_buttons_hang_just_below_the_lowest_mine(int mines)
    {
        using var map = new TestMap(texts: true, hold: true);
        // The map starts with one mine, so mines - 1 more make the wanted total. Mines are
        // numbered downwards from -1, which makes floorList[-mines] the lowest: for 8, seven are
        // added and the lowest is -8.
        map.AddMines(mines - 1);
        var b = map.building;
        var cam = map.controller.cam!;
        // Sets the camera directly instead of scrolling there; the frame that follows lets the
        // buttons' layout catch up with the new view.
        cam.sceneObject.position = cam.sceneObject.position with { Y = b.buildingBottomPosY };
        map.game.Frame();
        var holder = map.logic.CanvasWorldNext!;
        // The lowest mine stands on its lower edge, at the building's bottom.
        var edge = cam.WorldToScreenPoint(new Vector3(0, b.floorList[-mines].position.Y, holder.position.Z));
        // The camera answers in screen pixels while widget rectangles are in canvas units, so the
        // height is divided by the ratio before the two are compared.
        float edgeY = edge.Y / Canvas.canvasRatio;
        foreach (var name in new[] { "Button", "ButtonPremium" })
        {
            var r = RectOf(holder.Find(name)!);
            // The gap runs from the mine's lower edge down to the button's top. An edge at 500
            // with a button top at 460 gives 40 and passes; a top at 520 gives -20, an overlap,
            // and fails.
            Assert.InRange(edgeY - (r.y + r.h), 0f, 100f);
        }
    }

    [Fact]
    public void A_new_game_shows_the_dig_down_buttons_at_the_first_camera_and_every_purchase_keeps_them_in_view()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        var gold = g.CanvasWorldNext!.Find("Button")!;
        Assert.True(BetweenTheBars(RectOf(gold)), "at the first camera the buttons sit at " + RectOf(gold));
        for (int i = 0; i < 4; i++)
        {
            // The cost is read again in each round, so the gold added covers the price after the
            // previous purchase. The frame after it lets the map take in the new gold before the
            // click.
            g.AddGold(g.buyMineBt!.cost);
            map.game.Frame();
            map.Click(gold.GetComponent<Button>()!);
            map.game.Play(2);
            // heightIndex[0] follows the lowest mine. A new game has mine -1, so the first
            // purchase (i = 0) must give -2 and the fourth -5.
            Assert.Equal(-(i + 2), map.building.heightIndex[0]);
            Assert.True(BetweenTheBars(RectOf(gold)), $"after purchase {i + 1} the buttons sit at {RectOf(gold)}");
        }
    }

    [Fact]
    public void The_tutorial_brings_the_dig_down_buttons_into_view_before_pointing_at_them()
    {
        using var map = new TestMap(texts: true);
        var t = map.logic.tutorialManager!;
        // Six storeys put the top of the tower well away from the dig-down buttons, so the
        // tutorial has to move the camera to show them.
        map.AddTowers(6);
        // The player looks at the top of the tower when the last step comes.
        map.controller.DragAutoNew(map.controller.cam!.sceneObject.position with { Y = map.building.buildingTopPosYOverride }, 50);
        map.game.Play(2);
        t.LoadTutorialState(5);
        map.game.Play(6.1);
        var gold = map.logic.CanvasWorldNext!.Find("Button")!;
        Assert.False(BetweenTheBars(RectOf(gold)) && t.uiFinger!.activeSelf, "the finger points before the buttons are in view");
        // Gives the camera and the finger 9.1 seconds in all since the tutorial state was loaded;
        // by then both must have arrived.
        map.game.Play(3);
        Assert.True(BetweenTheBars(RectOf(gold)), "the buttons sit at " + RectOf(gold));
        Assert.True(t.uiFinger!.activeInHierarchy);
        // Being a child of the gold button proves what the finger points at, without comparing
        // positions.
        Assert.Same(gold, t.uiFinger.parent);
    }

    /// <summary>
    /// The three ways a player can dismiss the offline window; each of them must hand scrolling
    /// back to the map.
    /// </summary>
    public enum Closed { Collect, Double, CloseButton }

    /// <summary>
    /// Crosses every way of closing with both input devices: three closings times wheel or key
    /// gives six cases.
    /// </summary>
    public static TheoryData<Closed, bool> ScrollCases()
    {
        var d = new TheoryData<Closed, bool>();
        foreach (Closed c in Enum.GetValues<Closed>()) { d.Add(c, true); d.Add(c, false); }
        return d;
    }

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void The_wheel_and_the_keys_scroll_after_the_offline_window_wherever_the_pointer_rests(Closed how, bool wheel)
    {
        // Six mines give the column depth below the camera, since the test expects the goal to lie
        // a full step further down.
        using var m = Returning(0, 0, mines: 6);
        var c = ControllerOf(m);
        var input = m.game.engine.input;
        Assert.True(m.idle.sceneObject.activeSelf);
        // Over the window, the wheel and the keys leave the column alone.
        Scroll(input, wheel);
        // The input is handled during a frame, so the check that nothing scrolls means something
        // only after one has run.
        m.game.Frame();
        Assert.False(c.dragAutoActive);

        switch (how)
        {
            case Closed.Collect: UiSystem.Press(m.idle.collectButton!); break;
            case Closed.Double: UiSystem.Press(m.idle.doubleButton!); break;
            case Closed.CloseButton: UiSystem.Press(m.idle.buttonExit!); break;
        }
        // Closing takes time: the window object and the controller's current window are checked
        // after a second, not straight after the press.
        m.game.Play(1);
        Assert.False(m.idle.sceneObject.activeSelf);
        Assert.False(c.currentWindow.enabled);

        // The pointer rests on a lower-bar button: the keys must not care, the wheel need not.
        var over = UiLayout.CanvasToScreen(RectOf(c.buttonShop!.sceneObject).center);
        input.SetPointer(over, false);
        // The goal is relative to where the camera stands now, so its height is taken before the
        // scroll.
        float before = c.camTransform!.position.Y;
        Scroll(input, wheel);
        m.game.Frame();
        Assert.True(c.dragAutoActive);
        // Compares the goal and not the camera's position, because after a single frame the camera
        // may still be on its way there.
        Assert.Equal(before - c.wheelStep, c.dragAutoGoal.Y, 3);
    }

    /// <summary>
    /// Queues one step down on either device. Nothing moves until the caller runs a frame, which
    /// reads the input state.
    /// </summary>
    static void Scroll(InputState input, bool wheel)
    {
        if (wheel) input.wheel -= 1;
        else input.PressKey(Key.Down);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void Collect_bursts_five_coins_from_the_button_and_double_none(bool collect, int coins)
    {
        // Stone only: no storey throws coins of its own.
        using var m = Returning(0, 0, mines: 2, towers: 0);
        // Without a reward there would be nothing to collect, and the zero expected for the double
        // button would prove little.
        Assert.True(m.idle.stoneReward > 0);
        // The storeys the stone builds throw coins only with the effects on; the burst is the window's own.
        GameLogic.settings.vfxEnabled = false;
        // Counted before the press, so that coins already in use are subtracted and the burst
        // alone is measured.
        int before = PoolManager.instance!.GetActiveNumber("coin_ui");
        UiSystem.Press(collect ? m.idle.collectButton! : m.idle.doubleButton!);
        // The pool reports coins that are active at this moment, so the count is taken early,
        // while the burst is still under way.
        m.game.Play(0.4);
        Assert.Equal(coins, PoolManager.instance!.GetActiveNumber("coin_ui") - before);
    }

    [Fact]
    public void The_offline_window_follows_a_language_change()
    {
        using var map = new TestMap(texts: true);
        var w = map.logic.idleWindow!;
        w.Setup(3600, 10, 5, 1468800);
        var loc = LocalizationManager.instance!;
        Assert.Equal(loc.GetLocalizedValue("idle_window_collect_button"), w.window_collect_button!.text);
        // Loading changes what the lookups return; the captions already on screen follow with the
        // LocalizeAll call below.
        loc.LoadLocalizedText("language_de");
        // As the options window does after a switch: every localized object, the frame's title among them.
        LocalizationManager.LocalizeAll();
        foreach (var (text, key) in new[] { (w.window_name, "idle_window_title"), (w.window_title, "idle_window_desc"),
                     (w.window_collect_button, "idle_window_collect_button"), (w.window_double_button, "idle_window_double_button") })
            Assert.Equal(loc.GetLocalizedValue(key), text!.text);
        // If the German texts had not loaded, the comparisons above could still pass with English
        // on both sides. This rules that out.
        Assert.NotEqual("Collect", w.window_collect_button.text);
    }

    /// <summary>
    /// Zero gold must leave the ready mark hidden and 1e30 must show it, at a low level and a high
    /// one alike. Level 25 also moves the prestige badge.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1, false)]
    [InlineData(1e30, 1, true)]
    [InlineData(1e30, 25, true)]
    public void The_cranes_button_opens_its_window_and_shows_readiness_and_prestige(double gold, int level, bool ready)
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        var crane = map.crane;
        // Writing the level directly bypasses an upgrade, so the figures that depend on it have to
        // be refreshed by hand in the next call.
        g.crane.lvl = level;
        g.CraneRefreshStats();
        g.gold = gold;
        map.AddTowers(1);
        crane.Activate(true);
        map.game.Play(1.1);
        Assert.Equal("upgradeButton", crane.upgradeButton!.sceneObject.name);
        Assert.Equal(ready, crane.upgradeReady!.activeInHierarchy);
        // Integer division picks the badge: level 1 gives 0 and level 25 gives 2.
        Assert.Same(ImageCollection.PrestigeBadge(level / 10), crane.prestigeIcon!.sprite);

        Assert.True(UiSystem.Press(crane.upgradeButton));
        map.game.Play(0.5);
        Assert.True(map.craneWindow.sceneObject.activeSelf);
        Assert.Equal("WindowCrane", map.controller.currentWindow.name);
        Assert.True(map.controller.currentWindow.enabled);
    }

    [Fact]
    public void The_crane_bars_fill_their_tracks_as_stone_is_delivered()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        // Half the current tower cost, so both bars should settle at half their full width: 120 of
        // 240 and 111 of 222.
        g.crane.loadedStones = g.crane.currentTowerCost / 2;
        g.reachedTopFloor(false);
        map.game.Play(2);
        foreach (var (fill, full) in new[] { (g.craneBarInner!, 240f), (g.crane_barinnner_ui!, 222f) })
        {
            var r = fill.worldRect;
            var track = fill.sceneObject.parent!.GetComponent<Widget>()!.worldRect;
            Assert.True(r.h > 0, fill.sceneObject.Path + " has height " + r.h);
            Assert.Equal(full / 2, r.w, 1f);
            // Tests the full width from the fill's left edge, not the present half width, so a bar
            // that would spill over its track only when full is caught now.
            Assert.True(r.x >= track.x && r.x + full <= track.x + track.w && r.y >= track.y && r.y + r.h <= track.y + track.h,
                $"{fill.sceneObject.Path} at {r} leaves its track {track}");
        }
    }

    [Fact]
    public void The_numbers_of_the_crane_show_once_world_labels_or_copy()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        map.crane.Activate(true);
        var cam = map.controller.cam!.sceneObject;
        // Visits the starting height, the depths, the heights and the start again, so the switch
        // between labels and copy is tried in both directions.
        foreach (float y in new[] { 1.5f, -8f, 30f, 1.5f })
        {
            cam.position = cam.position with { Y = y };
            map.game.Frame(2);
            bool copy = g.cran_stone_go!.activeSelf;
            // The world labels count as shown when their group is not faded out and the object is
            // active as well; one of the two is not enough.
            bool world = g.craneLabelsGroup!.alpha > 0 && g.craneStoneAmount!.sceneObject.activeInHierarchy;
            // Exactly one of the two must show: the inequality fails when the numbers appear twice
            // and also when they appear nowhere.
            Assert.True(copy != world, $"at camera {y}: copy {copy}, world labels {world}");
            if (!copy) continue;
            // The copy keeps clear of the tutorial's text box.
            var box = map.logic.tutorialManager!.tutorialBox!;
            var r = RectOf(g.cran_stone_go);
            Assert.True(!box.activeInHierarchy || r.y + r.h <= RectOf(box).y, $"the copy at {r} is under the text box {RectOf(box)}");
        }
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void Dimming_and_sliding_never_pass_their_goal_on_long_frames(float dt)
    {
        using var map = new TestMap(texts: true, hold: true);
        var layer = map.controller.windowBackground!;
        var window = map.craneWindow.sceneObject.GetComponent<Window>()!;
        window.Activate();
        // Twenty updates at 1/60 s make about a third of a second, in which the dimming must also
        // be complete. At 3 s the first update alone exceeds that, so a step that isn't capped
        // would overshoot.
        for (int i = 0; i < 20; i++)
        {
            layer.Update(dt);
            window.Update(dt);
            Assert.InRange(layer.alpha, 0f, WindowBackground.maxAlpha);
            Assert.InRange(layer.image!.color.a, 0f, WindowBackground.maxAlpha);
            // The window slides upwards to posActive.Y, so passing the goal means a larger Y; the
            // 1e-3 allows for rounding.
            Assert.True(window.sceneObject.localPosition.Y <= window.posActive.Y + 1e-3f);
            Assert.InRange(window.canvasGroup!.alpha, 0f, 1f);
        }
        Assert.Equal(WindowBackground.maxAlpha, layer.alpha, 3);
    }

    [Fact]
    public void A_map_is_presented_only_after_its_first_frame_and_then_complete()
    {
        using var map = new TestMap(texts: true);
        var engine = map.game.engine;
        map.game.Frame(2);
        Assert.True(Columna.Platform.Desktop.DesktopRenderer.ReadyToPresent(engine));
        // After this request two frames must be held back and the third may be presented.
        // Everything checked from there on has to be complete in that third frame.
        SceneManager.LoadScene("MainScene");
        map.game.Frame();
        Assert.False(Columna.Platform.Desktop.DesktopRenderer.ReadyToPresent(engine));
        map.game.Frame();
        Assert.False(Columna.Platform.Desktop.DesktopRenderer.ReadyToPresent(engine));
        map.game.Frame();
        Assert.True(Columna.Platform.Desktop.DesktopRenderer.ReadyToPresent(engine));
        Assert.True(SceneObject.Find("Canvas/SafeArea/TopBar/buttonAds/BoosterGo")!.activeInHierarchy, "the booster badge is not shown yet");
        // The lookup may yield null, and comparing with true turns that into a failed assertion
        // with its message instead of an exception.
        Assert.True(SceneObject.Find("FloorLabels/Counter")?.activeInHierarchy == true, "the first mine's counter is not shown yet");
        // What the first presented frame shows: captions, button pictures, the first mine.
        var g = map.logic;
        Assert.NotEqual("", g.digdown_button!.text);
        Assert.NotNull(g.buyMineBt!.img!.sprite);
        Assert.All(SceneObject.Find("Canvas")!.GetComponent<MainBars>()!.captions, c => Assert.NotEqual("", c.text.text));
        Assert.True(map.building.FloorHasObject(-1, out _), "the first mine has no object yet");
    }

    [Fact]
    public void The_startup_buttons_have_their_pictures_before_the_first_frame()
    {
        // The reset comes before the game is built, and no frame is run afterwards: the pictures
        // must come from building the startup scene, not from a first update.
        Globals.Reset();
        using var game = new TestGame(e =>
        {
            // Scenes are registered before one of them is loaded by name.
            SceneList.RegisterAll(e.scenes);
            e.scenes.LoadNow(SceneList.startup);
        });
        foreach (var name in new[] { "startButton", "discordButton", "makerButton" })
            Assert.NotNull(SceneObject.Find("Canvas")!.Find(name)!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_worker_digs_with_the_default_pickaxe_when_its_mine_has_none()
    {
        using var map = new TestMap(texts: true);
        var g = map.logic;
        g.AddGold(1000);
        g.UpgradeMine(-1, 1, false);
        var script = map.building.floorList[-1].go!.GetComponent<Columna.Building.MineScript>()!;
        Assert.True(script.worker!.activeSelf);
        Assert.Null(g.mineList[-1].item);
        // The mine's item stays null while the worker holds the default: the fallback is made for
        // display and not written into the mine. A missing pickaxe gives null here and fails the
        // comparison.
        Assert.Equal(g.inventory!.defaultPickaxe!.ID, script.HeldPickaxe()?.name);
    }

    [Fact]
    public void Every_window_of_the_map_is_registered_once_built_in_the_shared_frame_and_wired_to_the_controller()
    {
        using var map = new TestMap(load: false);
        var windows = map.context.windows;
        // Shown or not: the windows start hidden.
        var all = new List<string>();
        foreach (var root in map.game.engine.scenes.AllRoots())
            all.AddRange(root.GetComponentsInChildren<Window>(true).Select(w => w.sceneObject.name));

        // Sorting removes the order but keeps duplicates, so a window registered twice, left
        // unregistered or registered without being built makes the lists differ.
        Assert.Equal(all.Order(), windows.registrations.Select(r => r.name).Order());
        foreach (var r in windows.registrations)
        {
            var o = r.window!.sceneObject;
            Assert.Equal(r.name, o.name);
            // Each window's first child must be its exit button; the position is part of what the
            // shared frame promises.
            Assert.Equal("buttonExit", o.GetChild(0).name);
            Assert.NotNull(o.GetChild(0).GetComponent<Button>());
            Assert.Same(map.controller, r.window.controller);
            Assert.Equal(r.keptOpen, r.window.keptOpen);
        }
        Assert.True(windows.Named("WindowIdle")!.keptOpen);
        Assert.All(new[] { "WindowMine", "WindowTower", "WindowCrane" }, n => Assert.NotNull(windows.Named(n)!.refreshWithFloor));
    }

    [Fact]
    public void Every_windows_opener_is_a_button_of_the_map_and_its_title_reads_in_the_players_language()
    {
        using var map = new TestMap(load: false, texts: true);
        // Counts buttons by name, hidden ones included. An opener must come to exactly 1: 0 means
        // that no such button exists, and 2 that the name is ambiguous.
        var buttons = new Dictionary<string, int>();
        foreach (var root in map.game.engine.scenes.AllRoots())
            foreach (var b in root.GetComponentsInChildren<Button>(true))
                buttons[b.sceneObject.name] = buttons.GetValueOrDefault(b.sceneObject.name) + 1;
        foreach (var r in map.context.windows.registrations)
        {
            Assert.False(r.window!.sceneObject.activeSelf, r.name + " starts shown");
            if (r.opener != null) Assert.True(buttons.GetValueOrDefault(r.opener) == 1, r.name + " opens from " + r.opener + ", which is not one button of the map");
            // The floor windows are titled by the floor they show.
            if (r.refreshWithFloor != null) continue;
            Assert.NotNull(r.title);
            // Relies on the frame's child order: the exit button is child 0, and the title text is
            // the first child of child 1.
            var title = r.window.sceneObject.GetChild(1).GetChild(0).GetComponent<Text>()!;
            Assert.Equal(Texts.Get(r.title!), title.text);
            // A lookup that merely echoed its key would satisfy the line above, so the key itself
            // is ruled out as a title.
            Assert.NotEqual(r.title, title.text);
        }
    }

    [Fact]
    public void A_window_placed_on_the_strip_gets_its_opener_built_and_pressing_it_opens_the_window()
    {
        using var map = new TestMap(hold: true);
        var r = new WindowRegistration { name = "WindowTrial", opener = "ButtonTrial", openerAt = 600, title = "window_map_title" };
        // The test creates no button itself: building the frame from a registration with openerAt
        // must produce ButtonTrial, which is then found by name.
        var frame = WindowFrame.Build<Window>(map.context.windows.Named("WindowMap")!.window!.sceneObject.parent!, r, map.context,
            WindowFrame.TopAligned(600), new(900, 600), "title", 60);
        var button = SceneObject.Find("ButtonTrial")!.GetComponent<Button>()!;
        // Gives the new button a frame to be laid out before the pointer clicks it.
        map.game.Frame();
        map.Click(button);
        Assert.True(frame.panel.activeSelf);
        Assert.Same(r, map.context.windows.OpenedBy("ButtonTrial"));
    }

    /// <summary>
    /// Each case repeats one thing: the first a window name, with no opener, the second an opener
    /// under a new window name. Either clash alone must throw.
    /// </summary>
    [Theory]
    [InlineData("WindowMine", null)]
    [InlineData("WindowOther", "ButtonShop")]
    public void A_window_name_or_opener_registered_twice_stops_the_build(string name, string? opener)
    {
        var windows = new WindowRegistry();
        windows.Add(new() { name = "WindowMine" });
        windows.Add(new() { name = "WindowShop", opener = "ButtonShop" });
        Assert.Throws<InvalidOperationException>(() => windows.Add(new() { name = name, opener = opener }));
    }
}

