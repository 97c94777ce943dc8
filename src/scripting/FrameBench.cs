using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Scripting;

/// <summary>
/// The window's frame benchmark: Roma with 200 mines and 200 tower floors (or as many as asked),
/// the camera sweeping the column, a tap on a mine every few frames (stones in flight), coin bursts
/// and a full save every few hundred frames. The host measures frames once its
/// <see cref="FrameProbe.ready"/> is set, after two sweeps.
/// </summary>
public sealed class FrameBench : Behaviour
{
    public const int DefaultFloors = 200;
    /// <summary>Mines, and as many tower floors.</summary>
    public static int floors = DefaultFloors;
    const int tapEvery = 6, coinsEvery = 40;
    // The autosave's 30 s would fall once or never in the measured frames, which run flat out.
    const int saveEvery = 400;
    // A taller map is swept a band of this many floors at a time, at the default map's speed,
    // the band jumping elsewhere in the column four times a sweep: the whole column at that
    // speed would take minutes, and at N frames it would skip dozens of floors a frame.
    const int bandFloors = 100, jumpsPerSweep = 4;
    /// <summary>Frames of one sweep down the column and back up: the measured frames, so they see all of it.</summary>
    public static int sweepFrames = 3000;
    /// <summary>The chest screen instead of the column: chests opened one after the other, loot flying.</summary>
    public static bool chestScene;
    /// <summary>The column as usual with the wheel's window over it, turning all the while.</summary>
    public static bool wheelScene;
    /// <summary>The map built and then left alone: the headless days' run, where the game plays by itself.</summary>
    public static bool idle;
    Columna.Boosts.WindowWheel? turningWheel;
    /// <summary>Seconds between taps on the chest: it opens, its loot flies out, the next tap sends it away.</summary>
    const float chestTapEvery = 1.7f;
    float sinceChestTap;

    int phase, waited, frame;
    float sweep;
    Controller? controller;
    Persistence.ApplicationScript? app;

    public static void Setup(Engine engine)
    {
        Game.Setup(engine);
        engine.probe = new FrameProbe();
        var o = new SceneObject("FrameBench");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<FrameBench>();
        // The benchmark alone moves the pointer; the real mouse would undo its presses.
        engine.input.scriptActive = true;
    }

    public override void Update(float dt)
    {
        var engine = Engine.Current!;
        switch (phase)
        {
            case 0:
                // The startup screen opens the map once its services are ready, as its start button does.
                if (engine.scenes.active?.context is not Columna.Persistence.StartupManager { startButton.activeInHierarchy: true }) return;
                SceneManager.LoadScene("MainScene");
                phase = 1;
                return;
            case 1:
                controller = MapContext.Active(engine)?.controller;
                if (controller?.gameLogic == null || ++waited < 30) return;
                app = controller.gameLogic.applicationScript;
                Build(controller);
                phase = 2;
                engine.probe!.built = true;
                return;
            default:
                if (!idle) Drive(engine, controller!);
                return;
        }
    }

    void Build(Controller c)
    {
        var g = c.gameLogic!;
        var b = c.building!;
        if (!c.allowUpdate)
        {
            // A fresh data folder and nothing that loads the map yet: start the game as loading would.
            g.StartNewGame();
            g.OnGameLoaded();
            c.allowUpdate = c.allowCameraMovement = true;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // A player this far up has Pompei open: building the column announces no unlock over the sweep.
        g.levelDataDictionary.TryAdd("Pompei", new Columna.Persistence.LevelData("Pompei"));
        while (g.mineList.Count < floors) g.buyNewMine(false, true);
        while (b.heightIndex[1] < floors) b.AddFloor(g.GetNewTowerType());
        g.AddGold(1e12);
        foreach (var id in g.mineList.Keys.ToArray()) g.UpgradeMine(id, 1, false);
        // A timed booster on top of the permanent double, as a player's often is.
        g.AddBooster("bench", 3, 600, false);
        if (!chestScene) ArmWorkers(g);
        if (chestScene && c.map?.lootboxManager is { } chests && g.inventory != null)
        {
            // More chests than the run can open, so the screen never runs out.
            foreach (var id in g.inventory.chestList.Keys) g.AddChest(id, 1_000_000);
            chests.OpenChestUI();
        }
        if (wheelScene && g.windowWheel is { } wheel)
        {
            wheel.AllowWheel(true);
            wheel.ActivateWindow();
            wheel.SpinWheelButton();
            turningWheel = wheel;
        }
        Log.Info("Frame benchmark: " + g.mineList.Count + " mines, " + g.towerList.Count + " tower floors, built in "
            + System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>A strong pickaxe in hand and every worker with one of six kinds, so passing floors swap models.</summary>
    static void ArmWorkers(Columna.Economy.GameLogic g)
    {
        var inv = g.inventory;
        if (inv == null || inv.pickaxeCollection.Length == 0) return;
        int kinds = Math.Min(6, inv.pickaxeCollection.Length);
        for (int k = 0; k < kinds; k++) inv.AddToInventory(inv.pickaxeCollection[k].ID, floors);
        var hand = inv.pickaxeCollection[^1].ID;
        inv.AddToInventory(hand, 1);
        inv.EquipPickaxe(hand);
        int n = 0;
        foreach (var m in g.mineList.Records) inv.EquipWorker(m, inv.pickaxeCollection[n++ % kinds].ID);
    }

    void Drive(Engine engine, Controller c)
    {
        if (chestScene)
        {
            DriveChest(engine, c);
            return;
        }
        var b = c.building!;
        var cam = c.cam!;
        frame++;
        // Two whole sweeps first: the pools and the lists they fill grow to what a sweep needs, then
        // the measured sweep starts.
        if (frame == 2 * sweepFrames) engine.probe!.ready = true;
        sweep += 1f / Math.Max(sweepFrames, 2);
        // Down the column and back up again, over and over.
        float phaseOfSweep = sweep % 1f;
        float bottom = b.buildingBottomPosY, height = b.buildingTopPosY - b.buildingBottomPosY;
        if (floors > DefaultFloors)
        {
            // Which band this part of the sweep looks at: a golden-ratio walk, so the sweeps
            // between them reach all of the column.
            int part = (int)(sweep * jumpsPerSweep);
            float band = height * bandFloors / (2f * floors);
            bottom += (height - band) * (part * 0.618034f % 1f);
            height = band;
            phaseOfSweep = sweep * jumpsPerSweep % 1f;
        }
        float u = phaseOfSweep < 0.5f ? 1f - 2f * phaseOfSweep : 2f * phaseOfSweep - 1f;
        float y = bottom + height * u;
        cam.sceneObject.position = cam.sceneObject.position with { Y = y };

        // The turn starts again before it ends: a prize would lock the wheel and close its window.
        if (turningWheel is { rotating: true, time: > 0.9f } w) w.Rotate();
        if (frame % tapEvery == 0) TapVisibleMine(engine, c);
        if (frame % coinsEvery == 0) c.SpawnCoins(5, new Vector3(0.5f, y, 0));
        // The call the autosave's timer makes.
        if (frame % saveEvery == 0) app?.Autosave();
    }

    /// <summary>The chest screen: taps on the chest through the pointer, now and then a switch of kind, the autosave.</summary>
    void DriveChest(Engine engine, Controller c)
    {
        frame++;
        if (frame == 2 * sweepFrames) engine.probe!.ready = true;
        sinceChestTap += Time.deltaTime;
        var m = c.map?.lootboxManager;
        var shown = m?.currentChest?.mesh;
        if (m != null && shown != null && shown.activeInHierarchy && sinceChestTap >= chestTapEvery)
        {
            sinceChestTap = 0;
            var s = c.cam!.WorldToScreenPoint(shown.position + new Vector3(0, 0.3f, 0));
            var p = new Vector2(s.X, s.Y);
            engine.input.SetPointer(p, true);
            engine.input.SetPointer(p, false);
        }
        if (frame % saveEvery == 0) app?.Autosave();
    }

    /// <summary>Presses and releases the pointer on the middle of a mine on screen, if one is.</summary>
    static void TapVisibleMine(Engine engine, Controller c)
    {
        var b = c.building!;
        for (int id = b.visUpperID; id >= b.visLowerID; id--)
        {
            if (id >= 0 || !b.floorList.TryGetValue(id, out var f) || f.go == null) continue;
            var s = c.cam!.WorldToScreenPoint(f.position + new Vector3(0, b.meshHeight[0] / 2, 0.6f));
            if (s.Y < Screen.height * 0.2f || s.Y > Screen.height * 0.8f) continue;
            var p = new Vector2(s.X, s.Y);
            engine.input.SetPointer(p, true);
            engine.input.SetPointer(p, false);
            return;
        }
    }
}
