using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;
using Columna.Scenes;

namespace Columna.Tests;

/// <summary>
/// A map of the headless game with its objects at hand, on a data folder that may hold earlier
/// saves. By default it opens as the game opens it: its own start loads the stored records or
/// begins a new game, on the first frame.
/// </summary>
public sealed class TestMap : IDisposable
{
    public static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0);
    public readonly string dataDir;
    public TestGame game;
    readonly string scene;
    readonly bool texts, hold;
    static List<LanguageFile>? files;

    /// <summary>The map's context, as its scene builder wired it.</summary>
    public MapContext context => MapContext.Active(game.engine)!;
    public GameLogic logic => context.gameLogic!;
    public ApplicationScript app => context.applicationScript!;
    public Inventory inventory => context.inventory!;
    public Columna.Building.Building building => context.building!;
    public CraneManager crane => context.craneManager!;
    public Controller controller => context.controller!;
    public Camera cam => context.cam!;
    public IdleWindow idle => logic.idleWindow!;
    public PrefsStore prefs => game.engine.prefs;
    public MineUpgradeWindow mineWindow => (MineUpgradeWindow)logic.mineUpgradeWindow!;
    public TowerUpgradeWindow towerWindow => (TowerUpgradeWindow)logic.towerUpgradeWindow!;
    public CraneUpgradeWindow craneWindow => (CraneUpgradeWindow)logic.craneUpgradeWindow!;

    /// <param name="load">false: the map's own start is switched off and no frame runs; the test starts the economy itself (<see cref="StartNewGame"/>)</param>
    /// <param name="texts">the English texts, so captions read as a player sees them</param>
    /// <param name="hold">after the first frame the frame driver is held, so gold moves only by what a test does</param>
    /// <param name="start">the wall clock when the game opens (<see cref="T0"/>)</param>
    /// <param name="dataDir">a folder an earlier game used: the class-wide records are kept, as within one run</param>
    /// <param name="seed">writes the store before the game opens it</param>
    /// <param name="beforeStart">runs once the map is built, before its first frame (the loading)</param>
    public TestMap(string scene = "MainScene", bool load = true, bool texts = false, bool hold = false, DateTime? start = null,
        string? dataDir = null, Action<PrefsStore>? seed = null, Action<TestMap>? beforeStart = null, bool firstFrame = true)
    {
        this.scene = scene;
        this.texts = texts;
        this.hold = hold;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        // Class-wide records outlive maps inside one run; a fresh run starts them fresh.
        if (dataDir == null) Globals.Reset();
        if (seed != null)
            using (var s = PrefsStore.Open(Path.Combine(this.dataDir, "prefs.db")))
                seed(s);
        game = Open(scene, start ?? T0);
        if (!load)
        {
            // The map's own start would start the economy a second time.
            app.enabled = false;
            return;
        }
        beforeStart?.Invoke(this);
        if (firstFrame) Started();
    }

    TestGame Open(string scene, DateTime start)
    {
        if (texts) files ??= LocalizationManager.LoadLanguageFiles();
        return new(e =>
        {
            SceneList.RegisterAll(e.scenes);
            if (texts)
            {
                e.scenes.Register(new LambdaScene("Boot", 90, _ =>
                    new SceneObject("LocalizationManager").AddComponent(new LocalizationManager { languageFiles = files! })));
                e.scenes.LoadNow("Boot");
            }
            e.scenes.LoadNow(scene);
        }, dataDir: dataDir, start: start);
    }

    void Started()
    {
        game.Frame();
        if (hold)
        {
            controller.allowUpdate = false;
            controller.allowCameraMovement = false;
        }
    }

    /// <summary>Closes the game as a player would (which saves) and starts it again on the same folder, on the same map unless told.</summary>
    public void Reopen(string? scene = null, DateTime? start = null, Action<TestMap>? beforeStart = null)
    {
        game.host.EndAsPlayerWould();
        game.engine.Shutdown();
        Globals.Reset();
        game = Open(scene ?? this.scene, start ?? game.engine.clock.Now);
        beforeStart?.Invoke(this);
        Started();
    }

    /// <summary>What the map's start does for a new game, then the frame driver is released.</summary>
    public void StartNewGame()
    {
        logic.StartNewGame();
        logic.OnGameLoaded();
        controller.allowUpdate = true;
        controller.allowCameraMovement = true;
    }

    public void AddTowers(int n)
    {
        for (int i = 0; i < n; i++) building.AddFloor(logic.GetNewTowerType());
    }

    public void AddMines(int n)
    {
        for (int i = 0; i < n; i++) logic.buyNewMine(false, true);
    }

    /// <summary>A press and release on the button's centre, through the pointer and the interface's hit test.</summary>
    public void Click(Button b)
    {
        var centre = UiLayout.CanvasToScreen(b.sceneObject.GetComponent<Widget>()!.worldRect.center);
        var top = game.engine.ui.HitTest(centre);
        Assert.True(top != null && IsWithin(top, b.sceneObject), b.name + " is covered by " + top?.Path);
        game.engine.input.SetPointer(centre, true);
        game.Frame();
        game.engine.input.SetPointer(centre, false);
        game.Frame();
    }

    static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    public static void Put<T>(PrefsStore s, string key, T record, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) =>
        s.SetString(key, SaveJson.Write(record, info));

    public T Stored<T>(string key, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class =>
        SaveJson.Read(prefs.GetString(key), info)!;

    public void Dispose() => game.Dispose();
}
