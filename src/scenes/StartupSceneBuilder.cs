/*
 * Builds the first screen: the language, audio and picture services, a 3D scene with a turning
 * column, and a canvas with the title, loading row, buttons and legal window. Build runs the
 * services and scenery first, then makes the widgets and hands the ones that change later to
 * StartupManager. Two small behaviours animate the result, Turntable for the column and
 * LoadingDots for the row, while UseSprite swaps a button's drawn picture for the shared
 * collection's one. The remaining pictures are painted in code by StartupPictures.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Scenes;

/// <summary>Scene 0: the services that live for the whole run, and the startup screen.</summary>
public sealed class StartupSceneBuilder : ISceneBuilder
{
    public string name => SceneList.startup;
    /// <summary>
    /// Agrees with SceneList.RegisterAll, which registers this scene before the maps.
    /// </summary>
    public int buildIndex => 0;

    static readonly Color gold = Color.Hex("#f3c94b"), ink = Color.Hex("#3b2414"), marble = Palette.marble;

    public void Build(Scene scene)
    {
        BuildServices();
        BuildScenery();

        var canvas = Ui.Canvas("Canvas");
        // Made ahead of the buttons because their clicks are bound to its methods; its own fields
        // are filled at the end of Build, once the widgets exist.
        var manager = new SceneObject("StartupManager").AddComponent<StartupManager>();

        var title = Ui.Label(canvas, "Title", "COLUMNA", new(0.5f, 1f), new(0, -330), new(1000, 240), 190, gold);
        title.outline = ink.WithAlpha(0.85f);
        var laurel = Ui.Image(canvas, "Laurel", new(0.5f, 1f), new(0, -505), new(520, 120), StartupPictures.Laurel());
        laurel.raycastTarget = false;

        // The loading indicator: a caption over a row of pulsing dots.
        var loading = Ui.Rect(canvas, "loading", new(0.5f, 0.24f), default, new(800, 220));
        var loadingText = Ui.Label(loading, "menu_loading", "", new(0.5f, 1f), new(0, -50), new(800, 100), 64, marble);
        loadingText.outline = ink.WithAlpha(0.6f);
        var dots = Ui.Rect(loading, "Dots", new(0.5f, 0f), new(0, 60), new(300, 60));
        for (int i = 0; i < 5; i++)
        {
            // Offsets run from -120 to 120 around the row's centre, so with 36 wide dots the row
            // spans 276 of its 300 units.
            var dot = Ui.Image(dots, "Dot" + i, new(0.5f, 0.5f), new((i - 2) * 60, 0), new(36, 36), StartupPictures.Dot(), gold);
            dot.raycastTarget = false;
        }
        dots.AddComponent<LoadingDots>();

        // Pictures are set as the buttons are made: the shared collection only registers itself after
        // this scene is built, and a button drawn before that would be a white square.
        var drawn = Pictures.shared;
        // Shares its anchor with the loading row, so only one of the two should show at a time; it
        // starts hidden. FrameBench takes this button becoming active as the sign that the map can
        // be loaded.
        var start = Ui.Button(canvas, "startButton", new(0.5f, 0.24f), default, new(640, 200), drawn.defaultButton[1], "", 84, manager.StartGame);
        // The count is checked because the collection may hold fewer pictures; a null result
        // leaves the drawn one in place.
        start.sceneObject.AddComponent<UseSprite>().pick = c => c.defaultButton.Count > 1 ? c.defaultButton[1] : null;
        start.sceneObject.SetActive(false);

        var discord = Ui.Button(canvas, "discordButton", new(0.5f, 0f), new(-110, 215), new(150, 150), drawn.smallButton[0], null, 0, manager.OpenDiscordLink);
        discord.sceneObject.AddComponent<UseSprite>().pick = c => c.smallButton.Count > 0 ? c.smallButton[0] : null;
        Ui.Image(discord.sceneObject, "Icon", new(0.5f, 0.5f), default, new(96, 96), StartupPictures.ChatIcon()).raycastTarget = false;
        var maker = Ui.Button(canvas, "makerButton", new(0.5f, 0f), new(110, 215), new(150, 150), drawn.smallButton[0], null, 0, manager.OpenQuillfenLink);
        maker.sceneObject.AddComponent<UseSprite>().pick = c => c.smallButton.Count > 0 ? c.smallButton[0] : null;
        Ui.Image(maker.sceneObject, "Icon", new(0.5f, 0.5f), default, new(96, 96), StartupPictures.TempleIcon()).raycastTarget = false;

        var version = Ui.Label(canvas, "gameVersion", "", new(0.5f, 0f), new(0, 65), new(900, 60), 38, ink.WithAlpha(0.9f));
        version.outline = marble.WithAlpha(0.5f);

        // Last on the canvas: the legal window and its dimming layer cover the rest.
        manager.windowLegalCompliance = WindowLegalCompliance.Build(canvas, manager, drawn.smallButton[0]);

        manager.loading = loading;
        manager.startButton = start.sceneObject;
        // What code outside the screen (the benchmark) waits on.
        scene.context = manager;
        manager.gameVersion = version;
        // The button was deactivated above, so the search is told to include inactive objects. It
        // relies on the button having a Text, hence the empty caption.
        manager.menu_play = start.sceneObject.GetComponentInChildren<Text>(true)!;
        manager.menu_loading = loadingText;
    }

    static void BuildServices()
    {
        // A second copy of a service removes itself; the files are read only for the first.
        var loc = new SceneObject("LocalizationManager").AddComponent<LocalizationManager>();
        // The test comes after AddComponent, so it relies on a new copy not yet being in Services
        // at that point. If registration happened inside AddComponent, the files would never be
        // read.
        if (Services.language == null) loc.languageFiles = LocalizationManager.LoadLanguageFiles();
        var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
        if (Services.audio == null) audio.sounds = AudioManager.LoadSounds();
        new SceneObject("ImageCollection").AddComponent<ImageCollection>();
    }

    static void BuildScenery()
    {
        // Has to come before the assignments below, which it would otherwise undo.
        RenderSettings.Reset();
        RenderSettings.skyTop = Color.Hex("#2d5fa8");
        RenderSettings.skyBottom = Color.Hex("#f2c58a");
        RenderSettings.fogColor = Color.Hex("#e9c79a");
        RenderSettings.fogDensity = 0.012f;

        // Looks from z 23 past the column at the origin towards negative z, which is why the ruins
        // and hills have negative z values.
        var cam = new SceneObject("Main Camera") { tag = "MainCamera", localPosition = new Vector3(0, 5.6f, 23), localEulerAngles = new Vector3(3, 0, 0) };
        cam.AddComponent<Camera>().fieldOfView = 42;

        var ground = new SceneObject("Ground");
        // The two steps under the column belong to this mesh, so they stay still while the column
        // turns.
        ground.AddComponent<MeshRenderer>().mesh = new Mesh("ground")
            .Box(new(0, -0.25f, 0), new(60, 0.5f, 60), Color.Hex("#b9a27a"))
            .Box(new(0, 0.15f, 0), new(5, 0.3f, 5), Color.Hex("#e8e1d3"))
            .Box(new(0, 0.45f, 0), new(4, 0.3f, 4), Color.Hex("#efe9dd"));

        var column = new SceneObject("Column");
        // The parts are stacked by centre and height: this base fills 0.6 to 0.9, starting where
        // the ground's upper step ends, and the shaft fills 0.9 to 7.5. Changing one height means
        // moving everything above it.
        var mesh = new Mesh("column").Cylinder(new(0, 0.75f, 0), 1.2f, 0.3f, Color.Hex("#efe8da"));
        mesh.Cylinder(new(0, 4.2f, 0), 0.95f, 6.6f, marble);
        for (int i = 0; i < 16; i++)
        {
            // Flutes: thin darker strips around the shaft.
            float a = i * MathF.PI / 8;
            // Centred at 0.93 and 0.08 thick, a strip reaches 0.97, just outside the shaft's 0.95
            // radius; any further in and it would vanish. The turn of -a keeps its face outward:
            // at i = 4 it stands at z 0.93, turned by -90 degrees.
            mesh.Box(new(MathF.Cos(a) * 0.93f, 4.2f, MathF.Sin(a) * 0.93f), new(0.08f, 6.4f, 0.08f), Color.Hex("#ddd4c3"), new(0, -a * 180 / MathF.PI, 0));
        }
        mesh.Cylinder(new(0, 7.65f, 0), 1.15f, 0.3f, Color.Hex("#efe8da"));
        mesh.Box(new(0, 8.0f, 0), new(2.8f, 0.45f, 2.8f), Color.Hex("#f6f1e8"));
        mesh.Box(new(0, 8.3f, 0), new(1.6f, 0.18f, 1.6f), gold);
        column.AddComponent<MeshRenderer>().mesh = mesh;
        column.AddComponent<Turntable>().degreesPerSecond = 8;

        // Broken columns and hills give depth behind it.
        var ruins = new SceneObject("Ruins");
        var r = new Mesh("ruins");
        r.Cylinder(new(-6, 1.6f, -6), 0.7f, 3.2f, Color.Hex("#e4dccb"));
        r.Cylinder(new(7, 1.0f, -9), 0.7f, 2.0f, Color.Hex("#e4dccb"));
        r.Cylinder(new(-12, 2.2f, -16), 0.7f, 4.4f, Color.Hex("#ddd4c1"));
        // The hills are spheres sunk below the ground: centre -6 with radius 16 leaves a top at
        // height 10.
        r.Sphere(new(-18, -6, -40), 16, Color.Hex("#7f9a5c"));
        r.Sphere(new(20, -9, -45), 19, Color.Hex("#8aa466"));
        r.Sphere(new(0, -14, -60), 22, Color.Hex("#6f8c52"));
        ruins.AddComponent<MeshRenderer>().mesh = r;
    }
}

/// <summary>Sets an image's picture from the shared collection once it exists.</summary>
public sealed class UseSprite : Behaviour
{
    public Func<ImageCollection, Picture?> pick = _ => null;

    public override void Start()
    {
        var c = Services.images;
        var img = GetComponent<Image>();
        // Runs once. With no collection registered by now, or a null pick, the image keeps the
        // picture it was made with.
        if (c != null && img != null) img.sprite = pick(c) ?? img.sprite;
        enabled = false;
    }
}

/// <summary>
/// Turns its object about the vertical axis at a steady speed whatever the frame rate; at 8 degrees
/// per second a full turn takes 45 seconds. The remainder by 360 keeps the angle from growing
/// without end.
/// </summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond;
    public override void Update(float dt) =>
        sceneObject.localEulerAngles = sceneObject.localEulerAngles with { Y = (sceneObject.localEulerAngles.Y + degreesPerSecond * dt) % 360 };
}

/// <summary>The loading dots brighten one after another.</summary>
public sealed class LoadingDots : Behaviour
{
    float t;
    public override void Update(float dt)
    {
        t += dt;
        for (int i = 0; i < sceneObject.childCount; i++)
        {
            var img = sceneObject.GetChild(i).GetComponent<Image>();
            if (img == null) continue;
            // Maps the sine to 0..1, so alpha stays within 0.3 and 1. Each dot trails the one
            // before by 0.8 / 5 = 0.16 seconds, and a full pulse takes about 1.26 seconds.
            float phase = (MathF.Sin(t * 5 - i * 0.8f) + 1) / 2;
            // Only alpha changes, so the dot keeps its gold tint.
            img.color = img.color with { a = 0.3f + 0.7f * phase };
        }
    }
}

/// <summary>The few pictures only this screen uses.</summary>
static class StartupPictures
{
    /// <summary>
    /// Painted white so that the image's colour alone decides the tint.
    /// </summary>
    public static Picture Dot()
    {
        var p = new Picture("Dot", 32, 32);
        new Painter(p).Circle(16, 16, 14, Color.white);
        return p;
    }

    public static Picture Laurel()
    {
        var p = new Picture("Laurel", 260, 60);
        var painter = new Painter(p);
        var leaf = Color.Hex("#f3c94b");
        painter.Line(new(20, 30), new(240, 30), 3, leaf);
        for (int i = 0; i < 9; i++)
        {
            float x = 30 + i * 24;
            // The summed distance to two points, less 20, is zero along an ellipse 20 long, which
            // gives a slanted leaf. The next call mirrors it across the stem at y 30.
            painter.Shape(q => Vector2.Distance(q, new(x, 25)) + Vector2.Distance(q, new(x + 14, 15)) - 20, leaf);
            painter.Shape(q => Vector2.Distance(q, new(x, 35)) + Vector2.Distance(q, new(x + 14, 45)) - 20, leaf);
        }
        painter.Circle(130, 30, 8, Color.Hex("#b8322a"));
        return p;
    }

    public static Picture ChatIcon()
    {
        var p = new Picture("ChatIcon", 96, 96);
        var painter = new Painter(p);
        var c = Color.Hex("#fdf8ef");
        painter.RoundedRect(10, 14, 76, 54, 18, c);
        // The tail starts inside the bubble, whose lower edge is at y 68, so the two join without
        // a gap; y grows downwards here.
        painter.Polygon(new Vector2[] { new(26, 60), new(44, 62), new(22, 84) }, c);
        var eye = Color.Hex("#5865a8");
        painter.Circle(36, 40, 7, eye);
        painter.Circle(60, 40, 7, eye);
        return p;
    }

    public static Picture TempleIcon()
    {
        var p = new Picture("TempleIcon", 96, 96);
        var painter = new Painter(p);
        var c = Color.Hex("#fdf8ef");
        painter.Polygon(new Vector2[] { new(8, 32), new(48, 10), new(88, 32) }, c);
        // Columns start at x 16, 34, 52 and 70 and are 10 wide, so the row ends at 80 and is
        // centred in the 96 wide picture.
        for (int i = 0; i < 4; i++) painter.RoundedRect(16 + i * 18, 38, 10, 38, 2, c);
        painter.RoundedRect(8, 78, 80, 9, 2, c);
        return p;
    }
}
