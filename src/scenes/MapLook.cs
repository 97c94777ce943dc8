/*
 * Chooses a map's colours from its scene name and builds everything that wears them. Dress is the
 * entry: it gets a Look from For, applies it to RenderSettings, fills the building's floor
 * templates and the effect pool, wires both to the map's objects, and then builds the ground, the
 * entrance storey and one of four sceneries. The scenery is made of meshes put together from
 * boxes, spheres, cones and cylinders, mostly measured from the ground height. Part turns each
 * finished mesh into a scene object with an extent for culling.
 */
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Scenes;

/// <summary>
/// How each map looks: sky, fog colour and light, the scenery around the column, and the floor,
/// crane and effect templates in the map's colours.
/// </summary>
public static class MapLook
{
    /// <summary>
    /// One map's colours and light as a single value. The palette goes to the floors, the crane and
    /// the stonework, grass and soil go to Ground, and the rest goes to RenderSettings.
    /// </summary>
    public sealed record Look(
        FloorPalette palette, Color skyTop, Color skyBottom, Color fog, Color ambient, Color light, Vector3 lightDirection,
        Color grass, Color soil);

    static Color H(string hex) => Color.Hex(hex);

    /// <summary>
    /// The scene names here are matched again by the scenery switch at the end of Dress, so a new
    /// map needs a case in both. Any other name gets the default look and, there, the Roma scenery.
    /// Each call builds a new record, so Dress asks once and passes the result on.
    /// </summary>
    public static Look For(string scene) => scene switch
    {
        "Volcano" => new(
            new FloorPalette(H("#6e5247"), H("#3d2b25"), H("#5a3b2e"), H("#4d3227"), H("#8a6a55"), H("#7a4b2a"),
                H("#efe3d0"), H("#b5452f"), H("#d9b36a"), H("#2e2a27"), H("#7e2f1f"), H("#6a3a22")),
            H("#3a1714"), H("#e3824c"), H("#c07452"), new(0.5f, 0.42f, 0.4f), new(1f, 0.8f, 0.66f),
            new(0.45f, -0.75f, -0.5f), H("#6b5b4c"), H("#4a3a30")),
        "Underwater" => new(
            new FloorPalette(H("#4e6670"), H("#2c3f48"), H("#3e5a60"), H("#344e55"), H("#b9a877"), H("#6f5a3c"),
                H("#e6f2f2"), H("#8ec5cf"), H("#a8d8e0"), H("#d4a13a"), H("#2d6f8e"), H("#4a6a6a")),
            H("#03162e"), H("#0f5f8a"), H("#0d4f72"), new(0.5f, 0.62f, 0.7f), new(0.85f, 0.97f, 1f),
            new(-0.2f, -0.9f, -0.4f), H("#cdb57c"), H("#8f7d55")),
        "Tournament" => new(
            new FloorPalette(H("#7a6d5c"), H("#4a4034"), H("#6e5a42"), H("#5f4e38"), H("#a08660"), H("#8a5a32"),
                H("#f6efdf"), H("#f0e6c8"), H("#e2d3a6"), H("#c9a227"), H("#2a5db0"), H("#8a5a32")),
            H("#3d7fd6"), H("#ffe2ad"), H("#f0d9b5"), new(0.5f, 0.48f, 0.5f), new(1f, 0.95f, 0.85f),
            new(-0.4f, -0.8f, -0.5f), H("#5f9e3c"), H("#5a4330")),
        _ => new(
            new FloorPalette(H("#7d6a58"), H("#4d3f33"), H("#6e4f36"), H("#5f4430"), H("#9a7b58"), H("#8a5a32"),
                H("#f3eee4"), H("#e8d6b4"), H("#dcc8a2"), H("#a8322d"), H("#9b4a2c"), H("#7b4a26")),
            H("#3f86d8"), H("#d2e9f7"), H("#c4dcef"), new(0.5f, 0.5f, 0.55f), new(1f, 0.95f, 0.86f),
            new(-0.4f, -0.8f, -0.5f), H("#6c9c3a"), H("#5b4330")),
    };

    /// <summary>The scene's sky, fog colour and light.</summary>
    public static void ApplyRenderSettings(Look look)
    {
        RenderSettings.fog = true;
        RenderSettings.skyTop = look.skyTop;
        RenderSettings.skyBottom = look.skyBottom;
        RenderSettings.fogColor = look.fog;
        RenderSettings.ambientLight = look.ambient;
        RenderSettings.lightColor = look.light;
        // The looks give directions of any length, so the vector is brought to length 1 here:
        // (-0.4, -0.8, -0.5) has length about 1.025 and becomes roughly (-0.39, -0.78, -0.49).
        RenderSettings.lightDirection = Vector3.Normalize(look.lightDirection);
    }

    /// <summary>
    /// Dresses a map built by the scene builder: real floor templates, the crane's look, the pooled
    /// effects, the labels that follow floors, the tap cursor and the scenery.
    /// </summary>
    public static void Dress(Scene scene, MapContext map, SceneObject templates, float groundY, float mineTopY)
    {
        // These four must exist before a map is dressed, or the method fails on first use. The
        // controller, inventory, ground, crane parts and crane labels may be missing; each step
        // that needs them checks or passes the null on.
        var building = map.building!;
        var gameLogic = map.gameLogic!;
        var craneManager = map.craneManager!;
        var pool = map.pool!;
        var look = For(scene.name);
        var p = look.palette;
        ApplyRenderSettings(look);

        var tags = MapSceneBuilder.FloorTags;
        // Types 0 and 1 are mine floors, 2 and 3 tower floors, in the order of the tags.
        // GroundFloor below relies on that order when it takes the height of type 2.
        for (int v = 0; v < 4; v++)
        {
            building.FloorTypes[v] = v < 2 ? FloorModels.MineTemplate(tags[v], v, p, templates) : FloorModels.TowerTemplate(tags[v], v, p, templates);
            // The floors' copies carry these wires with them.
            if (building.FloorTypes[v]!.GetComponent<MineScript>() is { } mine) (mine.gameLogic, mine.controller, mine.pool) = (gameLogic, map.controller, pool);
            if (building.FloorTypes[v]!.GetComponent<TowerScript>() is { } tower) (tower.gameLogic, tower.controller) = (gameLogic, map.controller);
        }

        if (craneManager.Crane != null && craneManager.Platform != null)
        {
            // How far the platform stands to the side of the crane, read once at dressing time:
            // with the crane at x = 1 and the platform at -1.2 it is -2.2. Both must already be in
            // place.
            float wheelX = craneManager.Platform.position.X - craneManager.Crane.position.X;
            FloorModels.DecorateCrane(craneManager.Crane, craneManager.Platform, gameLogic.craneStoneVisual?.sceneObject, wheelX, craneManager.Platform.position.Z, p);
        }

        // The pooled effects are copies of these templates, wired here once.
        var stone = FloorModels.MineStone(templates, p);
        // The stone, coin and nugget get their references before they enter the pool, because
        // copies take over what the template holds at the time of copying.
        stone.GetComponent<MineResource>()!.gameLogic = gameLogic;
        var coin = FloorModels.CoinUi(templates);
        var coinUi = coin.GetComponent<CoinUI>()!;
        coinUi.controller = map.controller;
        coinUi.pool = pool;
        coinUi.goalObject = CoinUI.Goal(map.controller);
        var nugget = FloorModels.Nugget(templates);
        (nugget.GetComponent<Nugget>()!.gameLogic, nugget.GetComponent<Nugget>()!.pool) = (gameLogic, pool);
        pool.poolObject.Add(new PoolObject { ID = "minestone", go = stone });
        pool.poolObject.Add(new PoolObject { ID = "coin_ui", go = coin });
        pool.poolObject.Add(new PoolObject { ID = "nugget", go = nugget });

        // Labels sit under the bars and the height labels.
        var labels = Ui.Canvas("FloorLabels", CanvasOrder.FloorLabels).AddComponent<WorldLabels>();
        labels.cam = building.cam;
        // A second pass over the templates, since the label canvas is created after them. It must
        // finish before floors are copied, or those floors would have no labels object.
        foreach (var floor in building.FloorTypes)
        {
            if (floor?.GetComponent<MineScript>() is { } mine) mine.labels = labels;
            if (floor?.GetComponent<TowerScript>() is { } tower) tower.labels = labels;
        }
        var cursor = FloorModels.Cursor();
        // The cursor is linked both ways: it needs the controller, and the controller and the
        // inventory each keep a reference to it, the inventory as the holder for the pickaxe
        // model.
        cursor.controller = map.controller;
        if (map.controller != null) map.controller.pickaxeParentScript = cursor;
        // The hand pickaxe's model is shown by the tapping cursor.
        if (map.inventory != null) map.inventory.pickaxeHolder = cursor.sceneObject;

        if (building.MinefloorEnd != null)
        {
            // A child of MinefloorEnd, so the rock follows the end of the shaft. Its block is 20
            // high around -8.7 and so reaches from 1.3 down to -18.7. The front face lies at z =
            // 0.7, and the boulders, centred at 0.72 and 0.1 thick, stand out of it by 0.07.
            var deep = new SceneObject("Bedrock", building.MinefloorEnd);
            deep.AddComponent<MeshRenderer>().mesh = new Mesh("Bedrock")
                .Box(new(0, -8.7f, 0), new(30f, 20f, 1.4f), p.earthB.Scale(0.7f))
                .Box(new(0, 1.0f, 0.62f), new(3.2f, 0.08f, 0.05f), p.timber.Scale(0.7f))
                // Boulders in the rock below the shaft.
                .Box(new(-1.6f, 0.2f, 0.72f), new(0.7f, 0.45f, 0.1f), p.rock.Scale(0.8f), new(0, 0, 12))
                .Box(new(1.9f, -0.9f, 0.72f), new(0.9f, 0.5f, 0.1f), p.rock.Scale(0.75f), new(0, 0, -8))
                .Box(new(-0.4f, -2.2f, 0.72f), new(1.1f, 0.55f, 0.1f), p.rock.Scale(0.7f), new(0, 0, 5))
                .Box(new(0.9f, -0.1f, 0.72f), new(0.16f, 0.08f, 0.1f), Color.Hex("#f2c230"), new(0, 0, 30));
        }

        if (map.ground?.GetComponent<MeshRenderer>() is { } mr) mr.mesh = Ground(look, groundY, mineTopY);
        // The crane's labels go above the jib, clear of the cheering worker.
        if (map.craneLabels != null) map.craneLabels.worldOffset = new Vector3(0, 1.4f, 0.3f);
        // Only the scene's root objects are visited, and ??= keeps a camera that a canvas already
        // has.
        foreach (var root in scene.roots)
            // Looking the camera up each frame would walk the scene.
            if (root.GetComponent<WorldCanvas>() is { } wc) wc.cam ??= building.cam;

        // The entrance is given the height of a tower floor of type 2, so it is as tall as the
        // storeys built above it.
        GroundFloor(look, groundY, building.meshHeight[2]);

        var scenery = new SceneObject("Scenery") { layer = Layers.Scenery };
        switch (scene.name)
        {
            case "Volcano": Pompei(scenery, look, groundY); break;
            case "Underwater": Atlantis(scenery, look, groundY); break;
            case "Tournament": Tournament(scenery, look, groundY); break;
            default: Roma(scenery, look, groundY); break;
        }
    }

    static Mesh Ground(Look look, float groundY, float mineTopY)
    {
        // The height of the strip between the surface and the top of the mine. The soil blocks are
        // h - 0.12 high, so groundY has to lie more than 0.12 above mineTopY for them to have any
        // height.
        float h = groundY - mineTopY;
        // The soil reaches from mineTopY up to groundY - 0.12, exactly the underside of the 0.12
        // thick grass slab. Across, the blocks cover -14.9 to -2.9, -1.5 to 1.5 and 1.5 to 13.5.
        // The open 1.4 between -2.9 and -1.5 is the shaft, backed by the darker panel centred at
        // -2.2. Moving the platform sideways means moving these edges and that panel together.
        return new Mesh("Ground")
            .Box(new(0, groundY - 0.06f, -21.2f), new(120f, 0.12f, 43.6f), look.grass)
            .Box(new(-8.9f, mineTopY + h / 2 - 0.06f, 0.02f), new(12f, h - 0.12f, 1.24f), look.soil)
            // Over the first mine: the column starts at the surface.
            .Box(new(0, mineTopY + h / 2 - 0.06f, 0.02f), new(3.0f, h - 0.12f, 1.24f), look.soil.Scale(0.9f))
            .Box(new(7.5f, mineTopY + h / 2 - 0.06f, 0.02f), new(12f, h - 0.12f, 1.24f), look.soil)
            // Behind the platform's shaft, the only gap in the front.
            .Box(new(-2.2f, mineTopY + h / 2, -0.45f), new(1.4f, h, 0.1f), look.soil.Scale(0.7f))
            .Box(new(0, groundY - 0.03f, 0.64f), new(40f, 0.06f, 0.05f), look.grass.Scale(1.15f));
    }

    /// <summary>The entrance storey at ground level, where the column starts (floor 0 holds no floor).</summary>
    static void GroundFloor(Look look, float g, float h)
    {
        var p = look.palette;
        var shade = p.marble.Scale(0.86f);
        // Walls and top slab follow h: the slab is 0.14 thick around g + h - 0.07, so its upper
        // face lies exactly at g + h, where the next storey can stand. The steps, door and columns
        // have fixed sizes, so a different storey height calls for a look at how they meet the
        // slab.
        var m = new Mesh("GroundFloor")
            .Box(new(0, g + 0.05f, 0.05f), new(3.5f, 0.1f, 1.4f), shade)
            .Box(new(0, g + 0.13f, 0.02f), new(3.3f, 0.08f, 1.3f), p.marble)
            .Box(new(0, g + h / 2, -0.55f), new(3.0f, h, 0.1f), p.wallB.Scale(0.92f))
            .Box(new(0, g + 0.42f, -0.49f), new(0.7f, 0.62f, 0.04f), p.timber.Scale(0.6f))
            .Box(new(0, g + 0.76f, -0.48f), new(0.82f, 0.08f, 0.05f), shade)
            .Box(new(0, g + h - 0.07f, 0.02f), new(3.24f, 0.14f, 1.32f), p.marble)
            .Box(new(0, g + h - 0.15f, 0.69f), new(3.24f, 0.03f, 0.02f), p.accent)
            .Box(new(-1.53f, g + h / 2, -0.05f), new(0.06f, h, 1.1f), shade)
            .Box(new(1.53f, g + h / 2, -0.05f), new(0.06f, h, 1.1f), shade);
        // The shafts are 0.7 high around g + 0.52 and so stand on the upper step at g + 0.17. The
        // inner pair at -0.62 and 0.62 leaves the 0.7 wide door clear between them.
        foreach (float x in new[] { -1.32f, -0.62f, 0.62f, 1.32f })
            m.Cylinder(new(x, g + 0.52f, 0.45f), 0.085f, 0.7f, p.marble)
             .Box(new(x, g + 0.86f, 0.45f), new(0.24f, 0.05f, 0.24f), shade);
        var o = new SceneObject("GroundFloor") { layer = Layers.Building };
        o.AddComponent<MeshRenderer>().mesh = m;
        // The object stays at the origin and its mesh already contains g, so the extent does too.
        // A half width of 1.8 covers the widest step, which reaches 1.75.
        var cull = o.AddComponent<ScreenCulling>();
        cull.min = new Vector3(-1.8f, g, 0);
        cull.max = new Vector3(1.8f, g + h, 0);
    }

    // ---------------------------------------------------------------- shared pieces

    static SceneObject Part(SceneObject parent, string name, Vector3 at, Mesh mesh) =>
        Part(parent, name, at, mesh, Vector3.Zero, Vector3.Zero);

    /// <summary>A scenery piece drawn only while its extent (min..max, its own space) is on screen.</summary>
    static SceneObject Part(SceneObject parent, string name, Vector3 at, Mesh mesh, Vector3 min, Vector3 max)
    {
        var o = new SceneObject(name, parent) { localPosition = at, layer = Layers.Scenery };
        o.AddComponent<MeshRenderer>().mesh = mesh;
        // Equal corners mean that no extent was given; the piece then gets no ScreenCulling.
        if (min != max)
        {
            var cull = o.AddComponent<ScreenCulling>();
            cull.min = min;
            cull.max = max;
        }
        return o;
    }

    // Ground-level scenery, seen from the depth it stands at.
    static Vector3 LowMin(float g, float z) => new(-80, g - 12, z);
    /// <summary>
    /// Upper corner of a wide, flat extent for ground scenery. With LowMin it spans 160 across and
    /// from 12 below the ground to top above it, all at the one depth z, so top has to clear the
    /// tallest shape in the mesh.
    /// </summary>
    static Vector3 LowMax(float g, float top, float z) => new(80, g + top, z);

    /// <summary>
    /// Makes one cloud for each height given. The heights are world positions, not distances above
    /// the ground, so a caller who wants the latter adds g itself. Everything else follows from the
    /// index, so a map gets the same sky each time.
    /// </summary>
    static void Clouds(SceneObject parent, Color colour, float[] heights, float z)
    {
        for (int i = 0; i < heights.Length; i++)
        {
            // Sizes go round 1, 1.35 and 1.7, and the depth below steps back by 0, 6 and 12 with
            // them, so the larger clouds are the farther ones.
            float s = 1f + (i % 3) * 0.35f;
            var mesh = new Mesh("Cloud" + i)
                .Add(Shape.Sphere, Vector3.Zero, new Vector3(4.2f, 1.6f, 1.6f) * s, colour)
                .Add(Shape.Sphere, new Vector3(1.3f, 0.5f, 0.2f) * s, new Vector3(2.6f, 1.9f, 1.6f) * s, colour)
                .Add(Shape.Sphere, new Vector3(-1.4f, 0.3f, 0.1f) * s, new Vector3(2.4f, 1.5f, 1.4f) * s, colour.Scale(0.96f));
            // Steps of 23 wrapped at 60 scatter the clouds without random numbers: x runs -30, -7,
            // 16, -21, 2 for the first five. The extent is scaled with the cloud and reaches 3.5
            // to each side, beyond the puffs, which end at 2.6.
            var cloud = Part(parent, "Cloud", new Vector3(-30f + (i * 23 % 60), heights[i], z - (i % 3) * 6f), mesh,
                new Vector3(-3.5f, -1.5f, 0) * s, new Vector3(3.5f, 1.5f, 0) * s);
            cloud.AddComponent<CloudGroup>();
        }
    }

    static Mesh Cypress(Mesh m, Vector3 at, float h, Color c)
    {
        // Sizes are full extents, so a shape h high and centred at h / 2 stands on the given
        // point. A tree 3.2 high is about 0.7 wide. The tree is added to the mesh passed in, which
        // is also what comes back.
        m.Add(Shape.Sphere, at + new Vector3(0, h / 2, 0), new Vector3(h * 0.22f, h, h * 0.22f), c);
        return m;
    }

    // ---------------------------------------------------------------- Roma

    static void Roma(SceneObject s, Look look, float g)
    {
        // The hills are large ellipsoids sunk into the plain, so only their caps show: the first
        // is 16 high around g - 4 and rises to g + 4.
        var hills = new Mesh("Hills")
            .Add(Shape.Sphere, new(-22, g - 4, -45), new(40, 16, 14), H("#7fa85a"))
            .Add(Shape.Sphere, new(18, g - 6, -50), new(50, 20, 14), H("#86ad63"))
            .Add(Shape.Sphere, new(-4, g - 5, -60), new(60, 18, 12), H("#93b673"))
            .Add(Shape.Sphere, new(30, g - 3, -34), new(24, 9, 10), H("#6f9c4a"))
            .Add(Shape.Sphere, new(-30, g - 2, -30), new(20, 7, 8), H("#6a9646"));
        // An aqueduct crossing the plain behind the column.
        var aqueduct = hills.Box(new(2, g + 2.7f, -48), new(30, 0.7f, 1.2f), H("#d9c7a6"));
        // The aqueduct is the hills mesh under a second name, since Box adds to the mesh it is
        // called on; the piers therefore need no object of their own. They stand from x = -11 to
        // 14.9 under a deck that spans -13 to 17, and reach g + 2.5, slightly into the deck's
        // underside at g + 2.35.
        for (int i = 0; i < 8; i++)
            aqueduct.Box(new(-11 + i * 3.7f, g + 1.2f, -48), new(0.8f, 2.6f, 1.1f), H("#cdb996"));
        Cypress(hills, new(-4.6f, g, -12), 3.2f, H("#2f5a2a"));
        Cypress(hills, new(-5.6f, g, -16), 3.8f, H("#2a5226"));
        Cypress(hills, new(3.6f, g, -9), 2.8f, H("#2f5a2a"));
        Cypress(hills, new(5.4f, g, -18), 4.2f, H("#2a5226"));
        Cypress(hills, new(2.9f, g, -4), 1.8f, H("#36652f"));
        // Hills, aqueduct and cypresses form one mesh and are culled as one. A top of 6 clears the
        // tallest of them, a cypress of 4.2.
        Part(s, "Hills", Vector3.Zero, hills, LowMin(g, -20), LowMax(g, 6, -20));
        Temple(s, new Vector3(-6.2f, g, -36f), look.palette);
        Clouds(s, H("#ffffff"), new[] { 9f, 14f, 21f, 28f, 38f, 50f, 64f, 80f }, -28f);
    }

    static void Temple(SceneObject s, Vector3 at, FloorPalette p)
    {
        // Built around its own base, so the position passed to Part moves the whole temple. The
        // parts stack up: base to 0.5, columns from 0.5 to 2.5, beam to 3.0 and the two roof
        // layers to about 3.73, just inside the extent's 3.8.
        var m = new Mesh("Temple")
            .Box(new(0, 0.25f, 0), new(5f, 0.5f, 3f), p.marble.Scale(0.9f))
            .Box(new(0, 2.75f, 0), new(5.2f, 0.5f, 3.1f), p.marble)
            .Box(new(0, 3.2f, 0), new(4.6f, 0.5f, 2.8f), p.accent.Scale(0.9f), new(0, 0, 0))
            .Box(new(0, 3.55f, 0), new(3.2f, 0.35f, 2.6f), p.accent.Scale(0.8f));
        for (int i = 0; i < 5; i++)
            m.Cylinder(new(-2f + i, 1.5f, 1.2f), 0.2f, 2f, p.marble);
        Part(s, "Temple", at, m, new Vector3(-2.6f, 0, 0), new Vector3(2.6f, 3.8f, 0));
    }

    // ---------------------------------------------------------------- Pompei

    static void Pompei(SceneObject s, Look look, float g)
    {
        // The cone is 36 high around g + 17, so its tip lies at g + 35, inside the two glowing
        // ellipsoids. Its side runs back 35 over those 36, about 44 degrees from upright, which is
        // why the lava strips are turned by -44: a change to the cone's height or depth needs a
        // new angle there.
        var m = new Mesh("Volcano")
            .Add(Shape.Cone, new(10, g + 17, -110), new(100, 36, 70), H("#4a3530"))
            // The cone's tip is buried in a glowing crater.
            .Add(Shape.Sphere, new(10, g + 32.5f, -110), new(16, 4f, 11), H("#2a1a16"))
            .Add(Shape.Sphere, new(10, g + 34f, -109), new(11, 2.4f, 8), H("#ff5a14"))
            .Add(Shape.Sphere, new(10, g + 34.5f, -108.5f), new(6.5f, 1.5f, 4.5f), H("#ffc04a"))
            // Lava running down the face towards the town, and the plume above.
            .Box(new(8.2f, g + 27f, -101.5f), new(1.1f, 12f, 0.3f), H("#ff6a1e"), new(-44, 0, -8))
            .Box(new(12.2f, g + 25f, -100.5f), new(0.9f, 14f, 0.3f), H("#e04a14"), new(-44, 0, 10))
            .Add(Shape.Sphere, new(10, g + 40, -111), new(11, 7, 7), H("#5e4e4a"))
            .Add(Shape.Sphere, new(8, g + 46, -112), new(14, 8, 8), H("#6e5e5a"))
            .Add(Shape.Sphere, new(-20, g - 3, -40), new(40, 12, 12), H("#6e5446"))
            .Add(Shape.Sphere, new(26, g - 4, -36), new(34, 11, 10), H("#5f483c"));
        // A ruined house wall and a broken column in the ash.
        Ruin(m, new(-4.4f, g, -12), look.palette);
        m.Cylinder(new(3.4f, g + 1.1f, -8), 0.28f, 2.2f, look.palette.marble.Scale(0.9f))
         .Cylinder(new(4.6f, g + 0.6f, -13), 0.28f, 1.2f, look.palette.marble.Scale(0.85f));
        // The plume's upper puff is 8 high around g + 46, so the top of 50 just holds it. Raising
        // the plume without raising this value would let the mountain vanish while smoke is still
        // in view.
        Part(s, "Volcano", Vector3.Zero, m, LowMin(g, -100), LowMax(g, 50, -100));
        // Ash and smoke rising from the crater, drifting off.
        Clouds(s, H("#7b6a64"), new[] { g + 40f, g + 47f, g + 55f, g + 66f }, -100f);
        // These heights do not include g, unlike those of the crater smoke, and the clouds drift
        // much nearer, at a depth of -30 and beyond.
        Clouds(s, H("#a08a80"), new[] { 12f, 22f, 34f, 48f }, -30f);
    }

    /// <summary>
    /// A house wall broken off at uneven heights: a tufa footing, ash-dulled red plaster with its dark
    /// dado and the joints of its courses showing, a doorway, and its blocks fallen in front.
    /// </summary>
    static void Ruin(Mesh m, Vector3 at, FloorPalette p)
    {
        // Six parts wall colour to four parts ash; the joints, jagged tops and fallen blocks are
        // darker shades of this mix, so they follow the palette.
        var plaster = Color.Lerp(p.wallA, H("#8a7a70"), 0.4f);
        var tufa = H("#9a8b7c");
        var joint = plaster.Scale(0.72f);
        m.Box(at + new Vector3(0, 0.2f, 0), new(3.4f, 0.4f, 0.62f), tufa.Scale(0.85f));
        // Three stretches broken off at different heights, a doorway between the first two.
        (float x, float w, float h)[] piers = [(-1.2f, 0.9f, 2.5f), (0.25f, 0.8f, 1.35f), (1.15f, 0.9f, 1.95f)];
        foreach (var (x, w, h) in piers)
        {
            // Each pier stands on the footing, whose top is 0.4 above the ground. Its front face
            // is at z = 0.25; the dado and joints, 0.02 thick around 0.26, lie directly on that
            // face and so do not flicker against it.
            m.Box(at + new Vector3(x, 0.4f + h / 2, 0), new(w, h, 0.5f), plaster);
            m.Box(at + new Vector3(x, 0.72f, 0.26f), new(w, 0.5f, 0.02f), H("#2e2a27"));
            // Joints start above the dado and stop 0.15 short of the broken edge. The pier of
            // height 2.5 has its limit at 2.75 and gets four, at 1.25, 1.67, 2.09 and 2.51; the
            // one of 1.35 gets a single joint, the one of 1.95 three.
            for (float y = 1.25f; y < 0.4f + h - 0.15f; y += 0.42f)
                m.Box(at + new Vector3(x, y, 0.26f), new(w, 0.03f, 0.02f), joint);
            // A jagged top: a chunk still standing on one side.
            m.Box(at + new Vector3(x - w * 0.22f, 0.4f + h + 0.12f, 0), new(w * 0.45f, 0.24f, 0.5f), plaster.Scale(0.93f), new(0, 0, 9));
        }
        // The threshold fills the doorway exactly: the first pier ends at -0.75 and the second
        // begins at -0.15, which leaves 0.6 around -0.45.
        m.Box(at + new Vector3(-0.45f, 0.42f, -0.2f), new(0.6f, 0.04f, 0.3f), tufa.Scale(0.7f));
        // Each block's y is half its height, so it lies on the ground; a new one should keep to
        // that.
        ReadOnlySpan<(Vector3 pos, Vector3 size, Vector3 turn)> fallen =
        [
            (new(1.6f, 0.14f, 1.1f), new(0.5f, 0.28f, 0.4f), new(0, 24, 10)),
            (new(-0.9f, 0.12f, 1.3f), new(0.42f, 0.24f, 0.34f), new(0, -32, 0)),
            (new(2.3f, 0.1f, 0.7f), new(0.34f, 0.2f, 0.3f), new(0, 50, -6)),
            (new(0.4f, 0.16f, 0.9f), new(0.6f, 0.32f, 0.3f), new(0, 8, 4)),
        ];
        foreach (var (pos, size, turn) in fallen) m.Box(at + pos, size, plaster.Scale(0.85f), turn);
    }

    // ---------------------------------------------------------------- Atlantis

    static void Atlantis(SceneObject s, Look look, float g)
    {
        // The standing columns are centred at half their height, so they rise from g. The slab
        // across the first two lies on the taller one, whose top is at g + 4.4, and is tilted by 8
        // degrees.
        var m = new Mesh("Seabed")
            .Add(Shape.Sphere, new(-14, g - 2, -20), new(24, 6, 10), H("#9c8a5c"))
            .Add(Shape.Sphere, new(16, g - 2.5f, -22), new(28, 7, 10), H("#8f7e54"))
            .Add(Shape.Sphere, new(-5.5f, g, -3), new(2.4f, 1.4f, 1.8f), H("#5b6e70"))
            .Add(Shape.Sphere, new(6f, g, -4), new(3f, 1.8f, 2f), H("#52666a"))
            .Cylinder(new(-4.6f, g + 2.2f, -9), 0.3f, 4.4f, look.palette.marble.Scale(0.85f))
            .Cylinder(new(-3.2f, g + 1.0f, -8), 0.3f, 2.0f, look.palette.marble.Scale(0.8f))
            .Box(new(-4.0f, g + 4.5f, -9), new(2.4f, 0.35f, 0.8f), look.palette.marble.Scale(0.85f), new(0, 0, -8))
            .Cylinder(new(4.4f, g + 1.6f, -10), 0.3f, 3.2f, look.palette.marble.Scale(0.82f));
        // The lean comes from the position. The remainder keeps the sign of x, so plants left and
        // right of the column lean opposite ways: x = -3.1 gives about -3.7 degrees, x = 2.4 about
        // 7.8.
        foreach (var (x, z, h) in new[] { (-3.1f, -1.5f, 2.2f), (-2.9f, -2.5f, 3f), (2.4f, -1.5f, 2.6f), (3.2f, -3f, 3.4f), (2.1f, -0.8f, 1.6f), (-3.6f, -4f, 2.8f) })
            m.Box(new(x, g + h / 2, z), new(0.14f, h, 0.1f), H("#2f8a4a"), new(0, 0, (x * 7) % 9));
        Part(s, "Seabed", Vector3.Zero, m, LowMin(g, -6), LowMax(g, 6, -6));

        Color[] fishColours = { H("#ff8c2a"), H("#ffd23f"), H("#ff5e5b"), H("#7ee0f0"), H("#f7a1c4"), H("#ffe08a") };
        for (int i = 0; i < 14; i++)
        {
            // Six colours against four sizes, so a colour and size pair comes back only after
            // twelve fish.
            var c = fishColours[i % fishColours.Length];
            float size = 0.7f + (i % 4) * 0.15f;
            var fish = new Mesh("Fish" + i)
                .Add(Shape.Sphere, Vector3.Zero, new Vector3(0.42f, 0.22f, 0.12f) * size, c)
                .Box(new Vector3(0.25f, 0, 0) * size, new Vector3(0.14f, 0.16f, 0.03f) * size, c.Scale(0.8f), new(0, 0, 45))
                .Add(Shape.Sphere, new Vector3(-0.13f, 0.03f, 0.05f) * size, new Vector3(0.04f) * size, H("#10202a"));
            // One fish every 2.6 upwards, from g + 0.8 to g + 34.6, so that there is life beside
            // the column as the view climbs.
            float y = g + 0.8f + i * 2.6f;
            // One fish in three swims in front of the column at 1.1, the others behind it.
            float z = (i % 3) switch { 0 => -1.8f, 1 => 1.1f, _ => -3.5f };
            // Steps of 37 wrapped at 100 spread the starting places without random numbers: x is
            // -3, 0.7, 4.4 and -1.9 for the first four.
            var o = Part(s, "Fish", new Vector3(-3f + (i * 37 % 100) / 10f, y, z), fish, new Vector3(-0.3f, -0.2f, 0), new Vector3(0.3f, 0.2f, 0));
            o.AddComponent<Fish>();
        }
    }

    // ---------------------------------------------------------------- Tournament

    static void Tournament(SceneObject s, Look look, float g)
    {
        Color[] flags = { H("#c0392b"), H("#f1c40f"), H("#2a5db0"), H("#27ae60"), H("#8e44ad"), H("#e67e22") };
        // The stands, poles, pennants and tents all go into this one mesh, which is handed to Part
        // only after the last of them is added. Each tier of a stand is set farther back and
        // overlaps the one below by 0.05, so no gap shows.
        var m = new Mesh("Arena")
            .Add(Shape.Sphere, new(-20, g - 4, -45), new(44, 14, 14), H("#7fa85a"))
            .Add(Shape.Sphere, new(20, g - 5, -48), new(50, 16, 14), H("#86ad63"))
            // Stands on both sides, tier over tier.
            .Box(new(-10, g + 0.5f, -26), new(9, 1, 3), H("#b89a6a"))
            .Box(new(-10, g + 1.4f, -27.2f), new(9, 0.9f, 2), H("#a88a5a"))
            .Box(new(-10, g + 2.2f, -28.2f), new(9, 0.8f, 1.5f), H("#987a4a"))
            .Box(new(10, g + 0.5f, -26), new(9, 1, 3), H("#b89a6a"))
            .Box(new(10, g + 1.4f, -27.2f), new(9, 0.9f, 2), H("#a88a5a"))
            .Box(new(10, g + 2.2f, -28.2f), new(9, 0.8f, 1.5f), H("#987a4a"));
        // Tall poles with hanging banners.
        (float x, float z)[] poles = { (-4.6f, -12f), (-3.3f, -4f), (3.3f, -4f), (4.6f, -12f) };
        for (int i = 0; i < poles.Length; i++)
        {
            var (x, z) = poles[i];
            // The outer poles, first and last in the list, stand farther back and are 9 high; the
            // inner two are 6.
            float h = 6f + (i == 0 || i == 3 ? 3f : 0f);
            // The sign of x hangs each banner on the side away from the column. On a pole of 6 the
            // cloth covers g + 4.0 to g + 5.8 and ends at its crossbar.
            m.Box(new(x, g + h / 2, z), new(0.16f, h, 0.16f), H("#6b4a2a"))
             .Box(new(x, g + h + 0.15f, z), new(0.3f, 0.3f, 0.3f), H("#e9b949"))
             .Box(new(x + 0.45f * Math.Sign(x), g + h - 1.1f, z), new(0.8f, 1.8f, 0.05f), flags[i % flags.Length])
             .Box(new(x + 0.45f * Math.Sign(x), g + h - 0.2f, z), new(0.9f, 0.12f, 0.07f), H("#e9b949"));
        }
        // Strings of pennants hung between the poles, high above the ground.
        for (int row = 0; row < 3; row++)
        {
            // Row 0 runs between the two inner poles; rows 1 and 2 go outwards from them on the
            // left and on the right, each 0.8 higher than the last.
            float y = g + 3.4f + row * 0.8f;
            float x0 = row == 0 ? -3.3f : row == 1 ? -3.3f : 3.3f;
            float x1 = row == 0 ? 3.3f : row == 1 ? -4.6f : 4.6f;
            float z = row == 0 ? -4f : -6f;
            m.Box(new((x0 + x1) / 2, y, z), new(MathF.Abs(x1 - x0), 0.03f, 0.03f), H("#3a2a1a"));
            // About one pennant for each 0.6 of string, rounded down and then spread evenly. Row 1
            // is 1.3 long and gets two, 0.65 apart, at x = -3.625 and -4.275. The signed x1 - x0
            // makes this work for a row that runs leftwards, while the string's width needs the
            // absolute value.
            int n = (int)(MathF.Abs(x1 - x0) / 0.6f);
            for (int k = 0; k < n; k++)
                m.Box(new(x0 + (k + 0.5f) * (x1 - x0) / n, y - 0.2f, z), new(0.28f, 0.28f, 0.03f), flags[(k + row) % flags.Length], new(0, 0, 45));
        }
        // Striped tents between the stands.
        foreach (var (x, z, c) in new[] { (-3.6f, -16f, flags[0]), (3.4f, -15f, flags[2]), (5.6f, -22f, flags[1]) })
            m.Cylinder(new(x, g + 0.6f, z), 1.0f, 1.2f, H("#f4ead2"))
             .Add(Shape.Cone, new(x, g + 1.75f, z), new(2.4f, 1.1f, 2.4f), c);
        // The tallest poles end with their knobs at g + 9.3, so a top of 10 covers the arena.
        Part(s, "Arena", Vector3.Zero, m, LowMin(g, -8), LowMax(g, 10, -8));
        Clouds(s, H("#ffffff"), new[] { 10f, 18f, 27f, 40f, 56f, 75f }, -28f);

        // Banners flying up the sky beside the column, so the festival goes with the camera.
        for (int i = 0; i < 10; i++)
        {
            // Ten banners, 4.5 apart, from g + 9 to g + 49.5, beginning above the arena.
            float y = g + 9f + i * 4.5f;
            // Even ones hang left and odd ones right, at 3.2, 3.55 or 3.9 from the middle.
            float x = (i % 2 == 0 ? -1 : 1) * (3.2f + (i % 3) * 0.35f);
            var c = flags[i % flags.Length];
            // Here the sign is reversed, so the cloth points towards the column: a banner at x =
            // -3.2 has its cloth centred at -2.65. It reaches 1.05 from the pole, so the extent of
            // 1.2 to both sides fits either direction.
            var banner = new Mesh("Banner" + i)
                .Box(new(0, 0, 0), new(0.05f, 2.4f, 0.05f), H("#6b4a2a"))
                .Box(new(0.55f * Math.Sign(x) * -1, 0.55f, 0), new(1f, 1.1f, 0.03f), c)
                .Box(new(0.55f * Math.Sign(x) * -1, -0.05f, 0), new(1f, 0.1f, 0.04f), H("#e9b949"));
            Part(s, "Banner", new Vector3(x, y, -6f), banner, new Vector3(-1.2f, -1.2f, 0), new Vector3(1.2f, 1.2f, 0));
        }
    }
}
