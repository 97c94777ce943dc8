/*
 * Builds scene objects from boxes, spheres and cylinders: the mine and tower floors, the worker
 * figure, pickaxe models, stones, nuggets and interface coins. The floor builders make a root,
 * give it a mesh, a collider, culling bounds and a script, then hand the script references to the
 * child objects it works with. Labels are not made with the floor: each floor script receives a
 * makeLabels callback, which creates them through UpgradeButton when it is run. Worker is shared
 * by the mine, the tower and the crane, while DecorateCrane dresses a head and platform that must
 * already have a MeshRenderer. Two things are kept between calls: the parent of the pickaxe models
 * and the painted arrow picture.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Building;

/// <summary>Colours of one map's floors and crane.</summary>
public sealed record FloorPalette(
    Color rock, Color rockDark, Color earthA, Color earthB, Color dirt, Color timber,
    Color marble, Color wallA, Color wallB, Color accent, Color tunic, Color crane);

/// <summary>
/// The floor, crane and effect templates, built from primitives. Each floor keeps to a few dozen
/// parts so a software renderer still draws a dozen of them at full frame rate.
/// </summary>
public static class FloorModels
{
    // Mirrors the column's geometry in the map's scene data.
    const float MineH = 1.3f, TowerH = 1.0f, HalfW = 1.5f, Depth = 1.2f;
    // The crane platform's shaft, left of the column.
    const float ShaftX = -2.2f, ShaftHalf = 0.7f;

    /// <summary>
    /// Fixed colours, the same for every palette; what differs between maps comes in through
    /// FloorPalette.
    /// </summary>
    static readonly Color skin = Color.Hex("#e0ac7e"), hair = Color.Hex("#3b2616"), iron = Color.Hex("#8d949c");
    static readonly Color gold = Color.Hex("#f2c230"), white = Color.Hex("#f7f3ea"), leather = Color.Hex("#5a3a22");

    // ---------------------------------------------------------------- mine

    public static SceneObject MineTemplate(string tag, int variant, FloorPalette p, SceneObject parent)
    {
        // A tap's ray tells mine floors from everything else by their MineScript.
        var root = new SceneObject(tag, parent) { layer = Layers.Interactable };
        // Variant 0 takes earthA and the plain rock colour; any other number takes earthB and rock
        // moved 35% towards rockDark. The same test further down shifts and tilts the patches and
        // ore on the back wall, so the two looks differ in shape as well as in tint.
        var earth = variant == 0 ? p.earthA : p.earthB;
        var rock = variant == 0 ? p.rock : Color.Lerp(p.rock, p.rockDark, 0.35f);
        // A floor's origin is the bottom centre of its column: parts run from y = 0 up to MineH,
        // so mid is the centre height of every full-height part.
        float mid = MineH / 2;
        // The pieces must meet edge to edge in x. The left earth is centred at -8.9 and 12 wide,
        // so it ends at -2.9, where the shaft begins (-2.2 - 0.7). The shaft ends at -1.5, where
        // the tunnel begins, and the right earth starts at 7.5 - 6 = 1.5, where the tunnel ends.
        // Changing HalfW, ShaftX or ShaftHalf means working out the two earth centres again, since
        // they are plain numbers.
        var m = new Mesh(tag)
            // Earth around the cut: the column and the platform's shaft are dug into it.
            .Box(new(-8.9f, mid, 0), new(12f, MineH, Depth), earth)
            .Box(new(7.5f, mid, 0), new(12f, MineH, Depth), earth)
            .Box(new(ShaftX, mid, -0.45f), new(ShaftHalf * 2, MineH, 0.1f), rock.Scale(0.7f))
            // The tunnel: back wall, floor, ceiling, end walls.
            .Box(new(0, mid, -0.55f), new(HalfW * 2, MineH, 0.1f), rock)
            .Box(new(0, 0.06f, 0), new(HalfW * 2, 0.12f, Depth), p.dirt)
            .Box(new(0, MineH - 0.06f, 0), new(HalfW * 2, 0.12f, Depth), p.rockDark)
            .Box(new(-HalfW + 0.06f, mid, 0), new(0.12f, MineH, Depth), rock.Scale(0.85f))
            // The face the worker digs at.
            .Box(new(1.3f, 0.45f, -0.05f), new(0.45f, 0.7f, 1.0f), rock.Scale(0.9f), new(0, 0, 12))
            .Box(new(1.36f, 0.95f, -0.1f), new(0.35f, 0.55f, 0.9f), rock.Scale(0.8f), new(0, 0, -8))
            // Darker rock in the back wall, so it reads as stone rather than a board.
            .Box(new(variant == 0 ? -0.75f : 0.1f, 0.55f, -0.49f), new(0.7f, 0.45f, 0.03f), rock.Scale(0.82f), new(0, 0, variant == 0 ? 8 : -6))
            .Box(new(variant == 0 ? 0.35f : -0.9f, 0.95f, -0.49f), new(0.55f, 0.3f, 0.03f), rock.Scale(1.12f), new(0, 0, variant == 0 ? -10 : 12))
            // Ore in the walls.
            .Box(new(variant == 0 ? -0.4f : 0.3f, 0.85f, -0.49f), new(0.16f, 0.07f, 0.04f), gold, new(0, 0, 25))
            // Timber: two posts and a beam holding the ceiling.
            .Box(new(-1.3f, mid, 0.42f), new(0.11f, MineH - 0.1f, 0.11f), p.timber)
            .Box(new(0.9f, mid, 0.42f), new(0.11f, MineH - 0.1f, 0.11f), p.timber)
            .Box(new(-0.2f, MineH - 0.17f, 0.42f), new(2.5f, 0.11f, 0.13f), p.timber.Scale(0.9f))
            // A lamp on the beam.
            .Box(new(-0.2f, MineH - 0.3f, 0.45f), new(0.09f, 0.12f, 0.09f), Color.Hex("#ffd36b"));
        root.AddComponent<MeshRenderer>().mesh = m;
        // The collider covers only the column, x from -1.5 to 1.5 over the full height. The shaft
        // and the earth at the sides are drawn by the same object but lie outside it, so a ray
        // through them does not hit this floor.
        var collider = root.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, mid, 0);
        collider.size = new Vector3(HalfW * 2, MineH, Depth);

        // The culling bounds are wider than the collider: x runs from -2.9, the shaft's outer
        // edge, to 2.1, which takes in the upgrade anchor at 1.92. The side earth reaches much
        // further out and is not counted.
        var cull = root.AddComponent<ScreenCulling>();
        cull.min = new Vector3(ShaftX - ShaftHalf, 0, 0);
        cull.max = new Vector3(HalfW + 0.6f, MineH, 0);
        var script = root.AddComponent<MineScript>();
        script.workerDirection = 1;

        // The height 0.12 is the top of the dirt slab, which is centred at 0.06 and 0.12 thick, so
        // the feet rest on it. The figure faces +x, towards the rock face near x = 1.3. It starts
        // switched off, and the script keeps the reference needed to show it.
        var worker = Worker(root, "Worker", new Vector3(0.5f, 0.12f, 0.1f), p.tunic, leather, WorkerAnimation.Motion.Dig);
        worker.SetActive(false);
        script.worker = worker;
        // Relies on Worker having added a WorkerAnimation and set its hand; a worker built without
        // one would throw here.
        script.pickaxeParent = worker.GetComponent<WorkerAnimation>()!.hand;
        script.mineVisual = new SceneObject("MineVisual", root) { localPosition = new Vector3(1.0f, 0.45f, 0.3f) };

        // The box is modelled twenty times too large and scaled down, as the rest scale 0.05 expects.
        var box = new SceneObject("Box", root) { localPosition = new Vector3(-0.85f, 0.12f, 0.15f), localScale = new Vector3(0.05f) };
        // At scale 0.05 the 12 by 7 body comes out 0.6 wide and 0.35 high. The mesh starts at y =
        // 0, so the box stands on the floor slab at 0.12 and grows upwards from there if its scale
        // changes.
        box.AddComponent<MeshRenderer>().mesh = new Mesh("Box")
            .Box(new(0, 3.5f, 0), new(12f, 7f, 7f), p.timber.Scale(1.15f))
            .Box(new(0, 5.8f, 3.55f), new(12.4f, 1.2f, 0.3f), p.timber.Scale(0.7f))
            .Box(new(0, 7.2f, 0), new(10.5f, 1.2f, 5.5f), rock.Scale(1.25f));
        box.AddComponent<MineBox>();
        script.goalBox = box;
        // Both anchors hang on the root and not on the box, so the box's small scale does not
        // shrink their offsets. The counter sits above the box, whose gravel ends at about 0.12 +
        // 7.8 * 0.05 = 0.51.
        var counterAnchor = new SceneObject("CounterAnchor", root) { localPosition = new Vector3(-0.85f, 0.72f, 0.5f) };
        var buttonAnchor = new SceneObject("UpgradeAnchor", root) { localPosition = new Vector3(HalfW + 0.42f, 0.6f, 0.6f) };
        script.counterAnchor = counterAnchor;
        script.upgradeAnchor = buttonAnchor;
        // The callback uses only the script it is given and captures none of this method's locals.
        // Naming counterAnchor or buttonAnchor directly in it would tie the labels of any script
        // sharing the callback to this one object's anchors.
        script.makeLabels = s =>
        {
            // With no label layer the callback leaves the counter, button and badge fields as they
            // were, so they can still be null afterwards.
            var labels = s.labels;
            if (labels == null) return;
            var counter = labels.Follow(s.counterAnchor!, "Counter", new Vector2(230, 60));
            var text = counter.AddComponent<Text>();
            text.fontSize = 40;
            text.outline = new Color(0, 0, 0, 0.7f);
            s.counter = text;
            (s.upgradeButton, s.prestigeIcon, s.upgradeReady) = UpgradeButton(labels, s.upgradeAnchor!);
        };
        return root;
    }

    // ---------------------------------------------------------------- tower

    public static SceneObject TowerTemplate(string tag, int variant, FloorPalette p, SceneObject parent)
    {
        // Variant 2 is the look with wallA, the hanging and the amphora; any other number gives
        // wallB, the laurel and the bust.
        var root = new SceneObject(tag, parent) { layer = Layers.Interactable };
        var wall = variant == 2 ? p.wallA : p.wallB;
        var marbleShade = p.marble.Scale(0.88f);
        var m = new Mesh(tag)
            .Box(new(0, 0.04f, 0.02f), new(3.2f, 0.08f, 1.3f), p.marble)
            .Box(new(0, 0.5f, -0.55f), new(3.0f, 1.0f, 0.1f), wall)
            .Box(new(0, 0.72f, -0.49f), new(3.0f, 0.05f, 0.02f), p.accent)
            .Box(new(0, 0.92f, 0.02f), new(3.24f, 0.16f, 1.32f), p.marble)
            .Box(new(0, 0.86f, 0.69f), new(3.24f, 0.035f, 0.02f), p.accent)
;
        // The columns fill the gap between base and cornice: centred at 0.45 and 0.76 high they
        // span 0.07 to 0.83, just into the base, whose top is 0.08, while the capital on top ends
        // at 0.835, just under the cornice at 0.84.
        foreach (float x in new[] { -1.32f, 1.32f })
        {
            m.Cylinder(new(x, 0.45f, 0.45f), 0.085f, 0.76f, p.marble)
             .Box(new(x, 0.81f, 0.45f), new(0.26f, 0.05f, 0.26f), marbleShade);
        }
        // The laurel is a ring made of two discs: a green one of radius 0.17 and, slightly nearer
        // the viewer, one of radius 0.11 in the wall's colour. The inner disc has to keep using
        // wall, or the middle shows as a patch.
        if (variant == 2)
        {
            // A red hanging and an amphora on its stand.
            m.Box(new(0.02f, 0.45f, -0.48f), new(0.5f, 0.5f, 0.02f), p.accent.Scale(0.85f))
             .Box(new(-0.95f, 0.15f, 0.0f), new(0.26f, 0.14f, 0.26f), marbleShade)
             .Sphere(new(-0.95f, 0.34f, 0.0f), 0.13f, Color.Hex("#b8552e"))
             .Cylinder(new(-0.95f, 0.5f, 0.0f), 0.045f, 0.12f, Color.Hex("#9e4524"));
        }
        else
        {
            // A laurel on the wall and a bust on a pedestal.
            m.Cylinder(new(0.02f, 0.47f, -0.49f), 0.17f, 0.02f, Palette.laurel, new(90, 0, 0))
             .Cylinder(new(0.02f, 0.47f, -0.475f), 0.11f, 0.02f, wall, new(90, 0, 0))
             .Box(new(-0.95f, 0.2f, 0.0f), new(0.2f, 0.24f, 0.2f), marbleShade)
             .Box(new(-0.95f, 0.38f, 0.0f), new(0.24f, 0.1f, 0.14f), p.marble)
             .Sphere(new(-0.95f, 0.5f, 0.0f), 0.075f, p.marble);
        }
        root.AddComponent<MeshRenderer>().mesh = m;
        var collider = root.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, TowerH / 2, 0);
        collider.size = new Vector3(HalfW * 2, TowerH, Depth);
        // Bounds of 1.65 to each side enclose the widest part, the cornice, which reaches 1.62.
        var cull = root.AddComponent<ScreenCulling>();
        cull.min = new Vector3(-1.65f, 0, 0);
        cull.max = new Vector3(1.65f, TowerH, 0);
        var script = root.AddComponent<TowerScript>();

        var table = new SceneObject("Table", root) { localPosition = new Vector3(0.45f, 0f, 0.15f) };
        table.AddComponent<MeshRenderer>().mesh = new Mesh("Table")
            .Box(new(0, 0.3f, 0), new(0.62f, 0.045f, 0.34f), p.timber.Scale(1.1f))
            .Box(new(0, 0.15f, 0), new(0.4f, 0.28f, 0.05f), p.timber.Scale(0.8f))
            .Cylinder(new(0.15f, 0.35f, 0.02f), 0.06f, 0.06f, gold);

        // Unlike the mine's worker this one is left switched on. It faces +x, towards the table at
        // x = 0.45, which also serves as the place coins start from.
        var worker = Worker(root, "Worker", new Vector3(-0.1f, 0.08f, 0.12f), white, p.accent, WorkerAnimation.Motion.Write);
        script.workerAnimation = worker.GetComponent<WorkerAnimation>();
        var buttonAnchor = new SceneObject("UpgradeAnchor", root) { localPosition = new Vector3(HalfW + 0.42f, 0.45f, 0.6f) };
        script.upgradeAnchor = buttonAnchor;
        script.coinSpawnFrom = table;
        // As in the mine, everything is read from the script passed in; a tower has no counter, so
        // only the upgrade button is made.
        script.makeLabels = s =>
        {
            var labels = s.labels;
            if (labels == null) return;
            (s.upgradeButton, s.prestigeIcon, s.upgradeReady) = UpgradeButton(labels, s.upgradeAnchor!);
        };
        return root;
    }

    // ---------------------------------------------------------------- worker

    /// <summary>
    /// A small figure facing +x: legs, tunic, head, and two arms that turn at the shoulder.
    /// The right arm ends in "PickaxeParent", where a tool hangs.
    /// </summary>
    public static SceneObject Worker(SceneObject parent, string name, Vector3 at, Color tunic, Color belt, WorkerAnimation.Motion motion)
    {
        // The origin is at the feet, so the position passed in is the point the figure stands on.
        // Mesh and arms hang under Body, so moving or tilting Body carries the whole figure while
        // the worker object keeps its place.
        var worker = new SceneObject(name, parent) { localPosition = at };
        var body = new SceneObject("Body", worker);
        body.AddComponent<MeshRenderer>().mesh = new Mesh(name + "Body")
            .Box(new(0, 0.11f, 0), new(0.09f, 0.22f, 0.2f), leather.Scale(0.8f))
            .Box(new(0, 0.33f, 0), new(0.17f, 0.26f, 0.24f), Color.Lerp(tunic, belt, 0.15f))
            .Sphere(new(0.01f, 0.54f, 0), 0.085f, skin)
            .Box(new(-0.02f, 0.6f, 0), new(0.15f, 0.06f, 0.17f), hair);
        var arm = Arm(body, "Arm", new Vector3(0, 0.43f, 0.15f));
        // The hand is a child of the arm, 0.2 below the shoulder where the arm ends, so whatever
        // is put under it swings with the arm. Only this arm, on the +z side, has one.
        var hand = new SceneObject("PickaxeParent", arm) { localPosition = new Vector3(0, -0.2f, 0) };
        var otherArm = Arm(body, "OtherArm", new Vector3(0, 0.43f, -0.15f));
        var anim = worker.AddComponent<WorkerAnimation>();
        anim.motion = motion;
        anim.body = body;
        anim.arm = arm;
        anim.otherArm = otherArm;
        anim.hand = hand;
        // Writing gets a period of 2; digging and idling share 1.
        anim.period = motion == WorkerAnimation.Motion.Write ? 2f : 1f;
        return worker;
    }

    static SceneObject Arm(SceneObject body, string name, Vector3 shoulder)
    {
        // The arm's origin is the shoulder and its box hangs below, from about y = 0.005 to
        // -0.205, so rotating the object swings the arm from its top end and not about its middle.
        var arm = new SceneObject(name, body) { localPosition = shoulder };
        // Bare arms: the tunic has no sleeves.
        arm.AddComponent<MeshRenderer>().mesh = new Mesh(name).Box(new(0, -0.1f, 0), new(0.06f, 0.21f, 0.06f), skin.Scale(0.95f));
        return arm;
    }

    // ---------------------------------------------------------------- pickaxes

    static SceneObject? pickaxeTemplates;

    /// <summary>Makes sure the pool holds a model for the item's ID (the tag is the ID).</summary>
    public static void Ensure(PoolManager pool, PickaxeItem item)
    {
        // An empty ID cannot serve as a tag, and an ID already in the pool keeps its model, so
        // repeated calls with the same item build nothing new.
        if (item.ID.Length == 0 || pool.poolDict.ContainsKey(item.ID)) return;
        // The parent is static and can outlive the scene it was made in, so a destroyed one is
        // replaced. It is inactive so that the models under it are not shown themselves.
        if (pickaxeTemplates == null || pickaxeTemplates.isDestroyed)
        {
            pickaxeTemplates = new SceneObject("PickaxeTemplates");
            pickaxeTemplates.SetActive(false);
        }
        var model = new SceneObject(item.ID, pickaxeTemplates);
        model.AddComponent<MeshRenderer>().mesh = Columna.Items.ItemLook.PickaxeMesh(item);
        pool.AddNewPoolableObject(item.ID, model);
    }

    /// <summary>
    /// The tap cursor: the hand pickaxe turning about the end of its handle. It holds no model of its
    /// own: the inventory puts the hand pickaxe's model under it. It is shown well in front of the
    /// column (nearer the camera), so it is scaled down.
    /// </summary>
    public static Pickaxe Cursor()
    {
        // Returned switched off; the caller has to activate it. It is on the Default layer, unlike
        // the floors and nuggets, which are on Interactable.
        var o = new SceneObject("Pickaxe") { layer = Layers.Default, localScale = new System.Numerics.Vector3(0.8f) };
        var p = o.AddComponent<Pickaxe>();
        o.SetActive(false);
        return p;
    }

    // ---------------------------------------------------------------- labels

    static Picture? readyPicture;

    /// <summary>A green disc with a white arrow: the next level is affordable.</summary>
    public static Picture ReadyPicture()
    {
        // Painted once and then shared: each caller gets the same Picture, so drawing on it later
        // would change every button that shows it. The field is set only after painting is done,
        // so a failure halfway does not leave a half-drawn picture behind.
        if (readyPicture != null) return readyPicture;
        var pic = new Picture("UpgradeReady", 64, 64);
        var g = new Painter(pic);
        g.Circle(32, 32, 30, Palette.laurelDark);
        g.Circle(32, 31, 26, Palette.laurelLight, Palette.laurel);
        g.Polygon(new[] { new Vector2(32, 12), new Vector2(50, 32), new Vector2(39, 32), new Vector2(39, 50), new Vector2(25, 50), new Vector2(25, 32), new Vector2(14, 32) }, Color.white);
        return readyPicture = pic;
    }

    static (Button, Image, SceneObject) UpgradeButton(WorldLabels labels, SceneObject anchor)
    {
        // Returns the button, the badge image and the arrow object, in the order the floor scripts
        // unpack them. The badge starts at prestige 0 and the arrow hidden, so the script must set
        // both to match its floor's state.
        var o = labels.Follow(anchor, "UpgradeButton", new Vector2(130, 130));
        var img = o.AddComponent<Image>();
        img.sprite = ImageCollection.PrestigeBadge(0);
        img.preserveAspect = true;
        var button = o.AddComponent<Button>();
        button.targetGraphic = img;
        var ready = Ui.Image(o, "UpgradeReady", new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(58, 58), ReadyPicture());
        // The arrow overlaps the badge's corner; leaving it out of ray tests keeps taps there with
        // the badge, which is the button's target graphic.
        ready.raycastTarget = false;
        ready.sceneObject.SetActive(false);
        return (button, img, ready.sceneObject);
    }

    // ---------------------------------------------------------------- effects

    public static SceneObject MineStone(SceneObject parent, FloorPalette p)
    {
        var stone = new SceneObject("minestone", parent);
        // Without their rotations the gold piece would lie inside or flush with the rock: it
        // reaches 0.055 upwards, exactly the rock's half height. How much gold shows therefore
        // depends on both rotations.
        stone.AddComponent<MeshRenderer>().mesh = new Mesh("minestone")
            .Box(Vector3.Zero, new(0.13f, 0.11f, 0.12f), p.rock.Scale(1.35f), new(20, 35, 10))
            .Box(new(0.03f, 0.03f, 0.02f), new(0.06f, 0.05f, 0.06f), gold, new(10, 50, 30));
        stone.AddComponent<MineResource>();
        return stone;
    }

    public static SceneObject Nugget(SceneObject parent)
    {
        // Collectables.poolID defaults to this same word, and CollectableManager spawns nothing
        // when the pool has no entry under it, so the pool tag and that default must stay equal.
        var root = new SceneObject("nugget", parent) { layer = Layers.Interactable };
        var body = new SceneObject("Body", root);
        body.AddComponent<MeshRenderer>().mesh = new Mesh("nugget")
            .Sphere(Vector3.Zero, 0.16f, gold)
            .Sphere(new(0.1f, 0.05f, 0.04f), 0.1f, Color.Hex("#ffdd66"))
            .Sphere(new(-0.09f, -0.04f, 0.05f), 0.09f, Color.Hex("#d9a520"))
            .Box(new(0.02f, 0.1f, 0.12f), new(0.05f, 0.05f, 0.02f), Color.Hex("#fff6c8"), new(0, 0, 45));
        // The box is larger than the lump, 0.5 wide against about 0.38, so a near miss still hits.
        // It sits on the root, so moving Body does not move the area that can be hit.
        root.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.4f);
        root.AddComponent<Nugget>();
        return root;
    }

    public static SceneObject CoinUi(SceneObject parent)
    {
        // Anchored at the canvas corner because CoinUI.Update reads localPosition as canvas units
        // from there; another anchor would shift the whole flight. Root and face are separate
        // objects since both are scaled: CoinUI grows the root while CoinSpin narrows the face.
        var coin = Ui.Rect(parent, "coin_ui", Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
        // The gold picture is shown untinted through white; without a picture the plain square is
        // tinted gold. The choice is made once, when the template is built, so images should be
        // loaded by then.
        var face = Ui.Image(coin, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), Services.images?.gold,
            Services.images?.gold == null ? gold : Color.white);
        face.raycastTarget = false;
        // CoinSpin goes on before CoinUI, whose Awake looks for it on the same object and
        // otherwise has no animator to speed up.
        var spin = coin.AddComponent<CoinSpin>();
        spin.face = face.sceneObject;
        coin.AddComponent<CoinUI>();
        return coin;
    }

    // ---------------------------------------------------------------- crane

    /// <summary>The crane head's jib, wheel and rope, the platform's cradle and the cheering worker.</summary>
    public static void DecorateCrane(SceneObject head, SceneObject platform, SceneObject? stones, float wheelX, float wheelZ, FloorPalette p)
    {
        var wood = p.timber;
        head.GetComponent<MeshRenderer>()!.mesh = new Mesh("Crane")
            // The head's origin is the roof of the top floor.
            .Box(new(0.05f, 1.0f, wheelZ), new(2.7f, 0.1f, 0.12f), wood)
            .Box(new(0.95f, 0.52f, wheelZ), new(0.12f, 1.0f, 0.12f), wood.Scale(0.85f))
            .Box(new(0.5f, 0.72f, wheelZ), new(0.07f, 0.75f, 0.07f), wood.Scale(0.9f), new(0, 0, 52))
            .Box(new(0.95f, 0.04f, wheelZ), new(0.5f, 0.08f, 0.4f), p.crane)
            .Box(new(1.28f, 0.9f, wheelZ), new(0.22f, 0.22f, 0.22f), iron)
            .Box(new(wheelX + 0.16f, 1.0f, wheelZ - 0.06f), new(0.36f, 0.2f, 0.04f), p.crane.Scale(0.8f));

        // The wheel's centre is 0.16 to the right of wheelX, which is exactly its radius, so the
        // rope at wheelX runs down along the rim. Change the radius and this offset together.
        var wheel = new SceneObject("Wheel", head) { localPosition = new Vector3(wheelX + 0.16f, 0.92f, wheelZ + 0.03f) };
        wheel.AddComponent<MeshRenderer>().mesh = new Mesh("Wheel")
            .Cylinder(Vector3.Zero, 0.16f, 0.05f, p.crane, new(90, 0, 0))
            .Box(Vector3.Zero, new(0.3f, 0.04f, 0.06f), wood.Scale(0.7f))
            .Box(Vector3.Zero, new(0.04f, 0.3f, 0.06f), wood.Scale(0.7f));
        wheel.AddComponent<CraneWheel>();

        // The rope's end belongs to the platform, at the height of its iron ring, so it travels
        // with the platform while the rope itself hangs on the head.
        var ropeEnd = new SceneObject("RopeEnd", platform) { localPosition = new Vector3(0, 0.5f, 0) };
        var rope = new SceneObject("Rope", head) { localPosition = new Vector3(wheelX, 0.92f, wheelZ) };
        // The box runs from y = 0 to 1, so its y scale equals its length and stretching leaves the
        // end at the wheel in place. Centring the box on the origin would make it grow both ways.
        rope.AddComponent<MeshRenderer>().mesh = new Mesh("Rope").Box(new(0, 0.5f, 0), new(0.025f, 1f, 0.025f), Color.Hex("#3a2a1a"));
        rope.AddComponent<RopeScaling>().targetPosition = ropeEnd;

        var cheering = Worker(head, "CheeringWorker", new Vector3(0.35f, 0.02f, wheelZ + 0.25f), p.tunic, p.accent, WorkerAnimation.Motion.Idle);
        cheering.localEulerAngles = new Vector3(0, -35, 0);
        cheering.AddComponent<WorkerWriter>();

        // The platform: planks, rails and four ropes to a ring under the crane's rope.
        var pm = new Mesh("Platform")
            .Box(Vector3.Zero, new(1.1f, 0.07f, 0.9f), wood.Scale(1.1f))
            .Box(new(0, -0.06f, 0.3f), new(1.14f, 0.06f, 0.1f), wood.Scale(0.7f))
            .Box(new(0, -0.06f, -0.3f), new(1.14f, 0.06f, 0.1f), wood.Scale(0.7f))
            .Box(new(0, 0.08f, 0.43f), new(1.1f, 0.09f, 0.04f), wood.Scale(0.85f))
            .Box(new(-0.53f, 0.08f, 0), new(0.04f, 0.09f, 0.9f), wood.Scale(0.85f))
            .Box(new(0.53f, 0.08f, 0), new(0.04f, 0.09f, 0.9f), wood.Scale(0.85f))
            .Box(new(0, 0.5f, 0), new(0.1f, 0.05f, 0.1f), iron);
        // One rope per corner, each a thin box as long as the distance to the ring, centred on the
        // midpoint and then turned. The corner (0.5, 0.4) gives d = (-0.5, 0.45, -0.4), a length
        // of about 0.78, a roll of about 48 degrees and a pitch of about -31.
        foreach (var (x, z) in new[] { (-0.5f, 0.4f), (0.5f, 0.4f), (-0.5f, -0.4f), (0.5f, -0.4f) })
        {
            var a = new Vector3(x, 0.05f, z);
            var b = new Vector3(0, 0.5f, 0);
            var d = b - a;
            float len = d.Length();
            // Lean the rope from the corner towards the ring: roll for x, pitch for z.
            float roll = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
            // Pitch is measured against the combined x and y length because roll then splits that
            // length between x and y. The two angles fit only if pitch is applied before roll.
            float pitch = MathF.Atan2(d.Z, MathF.Sqrt(d.X * d.X + d.Y * d.Y)) * 180f / MathF.PI;
            pm.Box((a + b) / 2, new(0.018f, len, 0.018f), Color.Hex("#3a2a1a"), new(pitch, 0, roll));
        }
        platform.GetComponent<MeshRenderer>()!.mesh = pm;

        // The stones are optional and come last, so without them the crane and platform are
        // already complete.
        if (stones == null) return;
        for (int i = 0; i < stones.childCount; i++)
        {
            var piece = stones.GetChild(i);
            // Rows of four, each 0.1 higher, with odd rows shifted by 0.1. The remainders stand in
            // for randomness, so the pile looks the same every time: stone 5 is in row 1, column
            // 1, at x = -0.33 + 0.22 + 0.1 = -0.01, y = 0.22 and z = 0.16, turned by 35, 85 and 25
            // degrees.
            int row = i / 4, col = i % 4;
            piece.localPosition = new Vector3(-0.33f + 0.22f * col + (row % 2) * 0.1f, 0.12f + 0.1f * row, (i * 7 % 3 - 1) * 0.16f);
            piece.localEulerAngles = new Vector3(i * 37 % 50, i * 53 % 90, i * 29 % 40);
            var mr = piece.GetComponent<MeshRenderer>();
            // A piece without a renderer is still placed but gets no mesh.
            if (mr != null)
                mr.mesh = new Mesh("PlatformStone")
                    .Box(Vector3.Zero, new(0.2f, 0.15f, 0.18f), p.rock.Scale(1.3f))
                    .Box(new(0.04f, 0.05f, 0.03f), new(0.08f, 0.06f, 0.08f), gold);
        }
    }
}
