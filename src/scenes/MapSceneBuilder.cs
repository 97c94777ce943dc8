using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Scenes;

/// <summary>
/// The scene data of a map: the column's geometry and floor templates, the crane, the dig-down
/// buttons, the pool and the labels, wired to the map's long-lived objects.
/// </summary>
public sealed class MapSceneBuilder(string name, int buildIndex, MapSceneBuilder.Look look) : ISceneBuilder
{
    public string name { get; } = name;
    public int buildIndex { get; } = buildIndex;

    /// <summary>Colours of one map's floors.</summary>
    public sealed record Look(Color mineA, Color mineB, Color towerA, Color towerB, Color crane);

    public static MapSceneBuilder Roma() => new(MapTable.Roma.scene, MapTable.Roma.number,
        new(Color.Hex("#7a5a3c"), Color.Hex("#6b4e34"), Color.Hex("#e8dcc0"), Color.Hex("#d9c9a3"), Color.Hex("#b5651d")));

    public static MapSceneBuilder Pompei() => new(MapTable.Pompei.scene, MapTable.Pompei.number,
        new(Color.Hex("#5b3a2e"), Color.Hex("#4c3026"), Color.Hex("#d7b59a"), Color.Hex("#c79f80"), Color.Hex("#8b2e16")));

    public static MapSceneBuilder Atlantis() => new(MapTable.Atlantis.scene, MapTable.Atlantis.number,
        new(Color.Hex("#345a6b"), Color.Hex("#2b4d5c"), Color.Hex("#a8d8e0"), Color.Hex("#8ec5cf"), Color.Hex("#1f6f8b")));

    public static MapSceneBuilder Tournament() => new(MapTable.Tournament.scene, MapTable.Tournament.number,
        new(Color.Hex("#6e6658"), Color.Hex("#5f5849"), Color.Hex("#f0e6c8"), Color.Hex("#e2d3a6"), Color.Hex("#c9a227")));

    // The column's geometry. A floor's object sits at its lower edge: floor n of variant v spans
    // spawnPosition[v].y + meshHeight[v] × n upwards. Mines end 0.5 below the ground at 1.1, so
    // mine −1 is centred at −0.05; the ground stop of the platform is 1.1 + 0.68.
    public const float GroundY = Columna.Building.Building.GroundY;
    public const float MineTopY = 0.6f;
    public const float MineHeight = 1.3f;
    public const float TowerHeight = 1.0f;
    public const float ColumnWidth = 3f;
    public const float ColumnDepth = 1.2f;
    public const float PlatformX = -2.2f;
    /// <summary>Where the floors' upgrade buttons stand, right of the column.</summary>
    public const float CraneButtonX = 1.92f;
    public const float PlatformZ = 0.2f;
    /// <summary>With the controller's narrow horizontal view, this distance shows the column and the platform.</summary>
    public const float CameraZ = 19f;
    public static readonly Vector3[] SpawnPosition =
    {
        new(0, MineTopY, 0), new(0, MineTopY, 0), new(0, GroundY, 0), new(0, GroundY, 0),
    };
    public static readonly Vector3[] SpawnRotation = { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
    public static readonly float[] MeshHeight = { MineHeight, MineHeight, TowerHeight, TowerHeight };
    public static readonly int[] Direction = { -1, -1, 1, 1 };
    public static readonly string[] FloorTags = { "MineFloor0", "MineFloor1", "TowerFloor2", "TowerFloor3" };

    public void Build(Scene scene)
    {
        var pool = new SceneObject("PoolManager").AddComponent<PoolManager>();

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera", localPosition = new Vector3(0, 1.5f, CameraZ) };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60;

        var gc = new SceneObject("GameController") { tag = "GameController" };
        var gameLogic = gc.AddComponent<GameLogic>();
        var building = gc.AddComponent<Columna.Building.Building>();
        var craneManager = gc.AddComponent<CraneManager>();
        var inventory = gc.AddComponent<Inventory>();
        inventory.FillFromContent();
        var collectables = gc.AddComponent<CollectableManager>();
        var controller = new SceneObject("Controller").AddComponent<Controller>();

        // Everything below is wired through this, nothing searched for.
        var map = new MapContext
        {
            gameLogic = gameLogic, controller = controller, building = building, craneManager = craneManager,
            inventory = inventory, pool = pool, cam = cam, collectables = collectables,
        };
        map.Wire();
        scene.context = map;
        AchievementScene.Build(gc, map, name);

        var templates = new SceneObject("Templates");
        map.ground = BuildColumn(building);
        map.craneLabels = BuildCrane(building, gameLogic, craneManager);
        BuildDigDown(gameLogic);
        var mainSafeArea = BuildTopBar(gameLogic);
        map.safeArea = mainSafeArea;
        // Before the windows: the shop's chest offers show the chests' drawn icons.
        ItemLook.Register(inventory, Services.images);
        MapWindows.Build(map);
        KeyHelp.Build(controller);
        map.lootboxManager = ChestScreen.Build(map, mainSafeArea, ChestScreen.Kinds(inventory));

        // The look of the map: floor templates, crane, pooled effects, labels, scenery.
        MapLook.Dress(scene, map, templates, GroundY, MineTopY);
        inventory.pickaxeIconUIHolder = controller.buttonPickaxe?.sceneObject;
        templates.SetActive(false);

        // The map's life: loading, saving, time away and the idle window.
        Columna.Persistence.MapLifecycle.Build(gc, map);
    }

    /// <returns>the ground, which the map's look dresses</returns>
    SceneObject BuildColumn(Columna.Building.Building building)
    {
        building.spawnPosition = (Vector3[])SpawnPosition.Clone();
        building.spawnRotation = (Vector3[])SpawnRotation.Clone();
        building.meshHeight = (float[])MeshHeight.Clone();
        building.direction = (int[])Direction.Clone();
        building.FloorsParent = new SceneObject("Floors");

        // The floor templates come with the map's look (MapLook.Dress).
        building.FloorTypes = new SceneObject?[4];

        var end = new SceneObject("MinefloorEnd") { layer = Layers.Building };
        end.AddComponent<MeshRenderer>().mesh = new Mesh("MinefloorEnd")
            .Box(new Vector3(0, MineHeight - 0.15f, 0), new Vector3(ColumnWidth + 0.2f, 0.3f, ColumnDepth + 0.2f), look.mineB.Scale(0.6f));
        end.position = new Vector3(0, MineTopY - 2 * MineHeight, 0);
        building.MinefloorEnd = end;

        var ground = new SceneObject("Ground") { layer = Layers.Scenery };
        ground.AddComponent<MeshRenderer>().mesh = new Mesh("Ground")
            .Box(new Vector3(0, (GroundY + MineTopY) / 2, 0), new Vector3(40, GroundY - MineTopY, 6), Color.Hex("#6a8f3a"));

        var heights = Ui.Canvas("HeightCanvas", CanvasOrder.WorldLabels);
        // The column's height and depth mark the scrollbar's ends, above its up button and under its down
        // button, right of the floors' upgrade buttons and their ready marks: no floor's button ever passes under them.
        building.UIHeightUp = Ui.Label(heights, "HeightUp", "", new(1f, 1f), new(-46, -(MainBars.TopBarHeight + 40)), new(84, 50), 40);
        building.UIHeightDown = Ui.Label(heights, "HeightDown", "", new(1f, 0f), new(-46, MainBars.LowerBarHeight + 40), new(84, 50), 40);
        return ground;
    }

    /// <returns>the crane's labels, which the map's look places</returns>
    WorldCanvas BuildCrane(Columna.Building.Building building, GameLogic gameLogic, CraneManager craneManager)
    {
        craneManager.loadSpeed = 0.6f;

        var head = new SceneObject("Crane") { layer = Layers.Building, localPosition = new Vector3(PlatformX / 2, GroundY + TowerHeight, 0) };
        head.AddComponent<MeshRenderer>().mesh = new Mesh("Crane")
            .Box(new Vector3(0, 0.15f, 0), new Vector3(2.6f, 0.2f, 0.3f), look.crane)
            .Box(new Vector3(PlatformX / 2, 0.05f, PlatformZ), new Vector3(0.3f, 0.3f, 0.3f), look.crane.Scale(0.8f));
        head.SetActive(false);
        var craneLabels = WorldLabels("CraneCanvas", head, new Vector3(0, 0.5f, 0.3f));
        // Hidden, not switched off, while the window copy stands in: the canvas keeps following the crane.
        gameLogic.craneLabelsGroup = craneLabels.AddComponent<CanvasGroup>();
        var barBack = Ui.Image(craneLabels, "CraneBarBack", new(0.5f, 0.5f), new(0, -30), new(250, 26), null, Color.Hex("#3b2a1a"));
        gameLogic.craneBarInner = BarFill(barBack.sceneObject, "CraneBar", Color.Hex("#f2b632"));
        gameLogic.craneStoneAmount = Ui.Label(craneLabels, "CraneStoneAmount", "", new(0.5f, 0.5f), new(0, 20), new(320, 56), 40);
        gameLogic.craneStoneAmount.outline = new Color(0, 0, 0, 0.7f);
        // In the column of the floors' own upgrade buttons, on the crane's row.
        CraneUpgradeButton(WorldLabels("CraneUpgradeCanvas", head, new Vector3(CraneButtonX - head.localPosition.X, 0.45f, 0.6f)), craneManager);
        craneManager.Crane = head;

        var platform = new SceneObject("Platform") { tag = "Platform", layer = Layers.Interactable };
        platform.localPosition = new Vector3(PlatformX, GroundY + TowerHeight, PlatformZ);
        platform.AddComponent<MeshRenderer>().mesh = new Mesh("Platform")
            .Box(Vector3.Zero, new Vector3(1.1f, 0.08f, 0.9f), look.crane.Scale(0.7f));
        platform.AddComponent<BoxCollider>().size = new Vector3(1.1f, 0.4f, 0.9f);
        var stones = new SceneObject("Stones", platform);
        for (int i = 0; i < 6; i++)
        {
            var piece = new SceneObject("Stone" + i, stones) { localPosition = new Vector3(-0.4f + 0.16f * i, 0.1f, (i % 2) * 0.2f - 0.1f) };
            piece.AddComponent<MeshRenderer>().mesh = new Mesh("Stone").Box(Vector3.Zero, new Vector3(0.14f, 0.12f, 0.14f), Color.Hex("#9a9a9a"));
            piece.SetActive(false);
        }
        gameLogic.craneStoneVisual = stones.AddComponent<CraneStoneVisual>();
        platform.SetActive(false);
        craneManager.Platform = platform;
        var platformLabels = WorldLabels("PlatformCanvas", platform, new Vector3(0, -0.3f, 0.5f));
        gameLogic.platformStoneAmount = Ui.Label(platformLabels, "PlatformStoneAmount", "", new(0.5f, 0.5f), Vector2.Zero, new(300, 50), 36);
        return craneLabels.GetComponent<WorldCanvas>()!;
    }

    /// <summary>
    /// A progress fill inside its track: as tall as the track less 7 units, growing rightwards from
    /// 5 units in; its width is the progress (240 or 222 units full).
    /// </summary>
    static Widget BarFill(SceneObject track, string name, Color colour)
    {
        var fill = Ui.Rect(track, name, new(0f, 0.5f), new(5, 0), new(0, -7), new(0f, 0.5f));
        var w = fill.GetComponent<Widget>()!;
        w.anchorMin = new(0f, 0f);
        w.anchorMax = new(0f, 1f);
        var img = fill.AddComponent<Image>();
        img.color = colour;
        img.raycastTarget = false;
        return w;
    }

    /// <summary>The crane's own upgrade button beside its labels: the prestige badge, the ready marker on its corner.</summary>
    static void CraneUpgradeButton(SceneObject canvas, CraneManager craneManager)
    {
        // Under a holder named for the crane, so the button's path tells it from the windows' buttons of the same name.
        var holder = Ui.Rect(canvas, "Crane", new(0.5f, 0.5f), Vector2.Zero, new(130, 130));
        var badge = Ui.Image(holder, "upgradeButton", new(0.5f, 0.5f), Vector2.Zero, new(130, 130), ImageCollection.PrestigeBadge(0));
        badge.preserveAspect = true;
        var button = badge.sceneObject.AddComponent<Button>();
        button.targetGraphic = badge;
        var ready = Ui.Image(badge.sceneObject, "upgradeReady", new(1f, 1f), new(-14, -14), new(58, 58), FloorModels.ReadyPicture());
        ready.raycastTarget = false;
        ready.sceneObject.SetActive(false);
        craneManager.upgradeButton = button;
        craneManager.prestigeIcon = badge;
        craneManager.upgradeReady = ready.sceneObject;
    }

    /// <summary>A canvas whose elements stay over a world object (the world has no text of its own).</summary>
    static SceneObject WorldLabels(string name, SceneObject? anchor, Vector3 offset)
    {
        var canvas = Ui.Canvas(name, CanvasOrder.WorldLabels);
        var follow = canvas.AddComponent<WorldCanvas>();
        follow.anchor = anchor;
        follow.worldOffset = offset;
        return canvas;
    }

    static void BuildDigDown(GameLogic gameLogic)
    {
        // Holder of the two dig-down buttons: its position is a world point, which the economy
        // keeps below the lowest mine and the canvas follows on screen.
        var holder = WorldLabels("CanvasWorldNext", null, Vector3.Zero);
        holder.localPosition = new Vector3(0, MineTopY - MineHeight - 0.8f, 0.7f);
        gameLogic.CanvasWorldNext = holder;
        var (gold, goldCaption, goldPrice) = DigButton(holder, "Button", new Vector2(-140, 0), ImageCollection.Sprite("Gold"));
        gameLogic.digdown_button = goldCaption;
        gameLogic.buyMineBt = new BuyButton(gold.sceneObject, goldPrice, 1);
        gameLogic.buyMineRT = gold.sceneObject.GetComponent<Widget>();
        gold.onClick.AddListener(() => gameLogic.buyNewMine(false, false));
        var (premium, premiumCaption, premiumPrice) = DigButton(holder, "ButtonPremium", new Vector2(140, 0), ImageCollection.Sprite("Diamonds"));
        gameLogic.digdown_button_premium = premiumCaption;
        gameLogic.buyMinePremiumBt = new BuyButton(premium.sceneObject, premiumPrice, 2);
        gameLogic.buyMinePremiumRT = premium.sceneObject.GetComponent<Widget>();
        premium.onClick.AddListener(() => gameLogic.buyNewMine(true, false));
    }

    public const float DigButtonWidth = 264, DigButtonHeight = 150;

    /// <summary>A dig-down button: a small "Dig down" over the price, which is what the player reads, with its currency beside it.</summary>
    static (Button button, Text caption, Text price) DigButton(SceneObject holder, string name, Vector2 pos, Picture currency)
    {
        var button = Ui.Button(holder, name, new(0.5f, 0.5f), pos, new(DigButtonWidth, DigButtonHeight), null);
        var caption = Ui.Label(button.sceneObject, "Text", "", new(0.5f, 1f), new(0, -34), new(DigButtonWidth - 28, 44), 32);
        caption.outline = new Color(0, 0, 0, 0.45f);
        caption.raycastTarget = false;
        var price = Ui.Rect(button.sceneObject, "Price", new(0.5f, 0f), new(0, 50), new(DigButtonWidth - 24, 64));
        var row = price.AddComponent<LayoutGroup>();
        row.vertical = false;
        row.spacing = 8;
        row.fitContent = true;
        Ui.Image(price, "Icon", new(0f, 0.5f), Vector2.Zero, new(52, 52), currency).raycastTarget = false;
        var number = Ui.Label(price, "CoinsNumber", "", new(0f, 0.5f), Vector2.Zero, new(150, 60), 48, Color.white, TextAnchor.MiddleLeft);
        number.outline = new Color(0, 0, 0, 0.6f);
        return (button, caption, number);
    }

    /// <returns>the main screen's safe area</returns>
    static SceneObject BuildTopBar(GameLogic gameLogic)
    {
        // The bars, the scrollbar and the dimming layers; the crane's copy goes under the same safe area.
        var safe = MainBars.Build(gameLogic.controller!, gameLogic);
        // The window copy of the crane display, shown while the crane is off screen.
        // On its own backing, so it never reads as part of the floor drawn behind it.
        var craneCopy = Ui.Rect(safe, "CraneStoneUI", new(0.5f, 1f), new(0, -MainBars.TopBarHeight - 58), new(300, 96));
        var backing = craneCopy.AddComponent<Image>();
        backing.sprite = ImageCollection.Sprite("PanelDark");
        backing.raycastTarget = false;
        gameLogic.crane_stone_amount_ui = Ui.Label(craneCopy, "Amount", "", new(0.5f, 1f), new(0, -30), new(270, 44), 34);
        gameLogic.crane_stone_amount_ui.outline = new Color(0, 0, 0, 0.5f);
        var track = Ui.Image(craneCopy, "BarBack", new(0.5f, 0f), new(0, 24), new(232, 22), null, Color.Hex("#3b2a1a"));
        track.raycastTarget = false;
        gameLogic.crane_barinnner_ui = BarFill(track.sceneObject, "BarInner", Color.Hex("#f2b632"));
        craneCopy.SetActive(false);
        gameLogic.cran_stone_go = craneCopy;
        return safe;
    }
}
