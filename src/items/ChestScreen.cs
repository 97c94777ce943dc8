using System.Numerics;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Items;

/// <summary>
/// Builds the chest screen: the stand out of the column's sight where the chest camera looks, a
/// model per chest kind, the slots the loot flies into, the sparks and the light, the screen's own
/// canvas (title, count, next, switch, back) and the main screen's chest button.
/// </summary>
public static class ChestScreen
{
    /// <summary>The stand's place: in front of the chest camera (4.5, 2.8, −5.2), looking down −z.</summary>
    public static readonly Vector3 StandPosition = new(4.5f, 1.15f, -13.7f);
    /// <summary>
    /// The stand mesh ends at this height. The holder and the Chest object are both placed here, so
    /// the slots' positions share the chest models' origin.
    /// </summary>
    public const float StandTop = 0.75f;
    /// <summary>The slots' places above the chest, left, middle and right (the middle one highest).</summary>
    public static readonly Vector3[] SlotPositions = [new(-0.75f, 1.45f, 0.3f), new(0, 1.65f, 0.3f), new(0.75f, 1.45f, 0.3f)];

    /// <summary>The rim behind a pickaxe on its card, and the chip behind a card's caption (it tints the dark panel near black).</summary>
    static readonly Color rimColour = Color.Hex("#fff3c4"), captionChip = new(0.16f, 0.14f, 0.14f, 0.94f);

    public static LootboxManager Build(MapContext map, SceneObject mainSafeArea, IReadOnlyList<PremiumChest> chests)
    {
        var gameLogic = map.gameLogic!;
        var root = new SceneObject("LootboxManager");
        var m = root.AddComponent<LootboxManager>();
        m.gameLogic = gameLogic;
        m.inventory = map.inventory;
        m.controller = map.controller;

        // Tipped towards the camera, which only ever looks straight ahead: the stand is seen from a little above.
        var area = new SceneObject("ChestArea", root);
        var hall = new SceneObject("ChestHall", area) { localPosition = StandPosition, localEulerAngles = new Vector3(8, 0, 0) };
        new SceneObject("Floor", area) { localPosition = new Vector3(StandPosition.X, StandPosition.Y, StandPosition.Z + 2.5f) }
            .AddComponent<MeshRenderer>().mesh = ChestModels.Floor();
        new SceneObject("Backdrop", hall) { localPosition = new Vector3(0, -0.1f, -2.6f) }
            .AddComponent<MeshRenderer>().mesh = ChestModels.Backdrop();
        new SceneObject("Stand", hall).AddComponent<MeshRenderer>().mesh = ChestModels.Stand(StandTop);

        // The light behind the chest, shown with it.
        var fx = new SceneObject("fxContainer", hall) { localPosition = new Vector3(0, StandTop + 0.35f, -0.5f) };
        var rays = new SceneObject("Rays", fx);
        rays.AddComponent<ChestGlow>();
        for (int i = 0; i < 10; i++)
        {
            var ray = new SceneObject("Ray" + i, rays) { localEulerAngles = new Vector3(0, 0, i * 36f) };
            ray.AddComponent<MeshRenderer>().mesh = ChestModels.Ray(Color.Hex("#ffe9a8").WithAlpha(i % 2 == 0 ? 0.28f : 0.16f));
        }
        fx.SetActive(false);
        m.fxContainer = fx;

        // The kinds' models stand on the holder the leave animation moves.
        var holder = new SceneObject("Chests", hall) { localPosition = new Vector3(0, StandTop, 0) };
        var stand = hall.AddComponent<StandAnimator>();
        stand.holder = holder;

        var canvas = Ui.Canvas("ChestCanvas", CanvasOrder.ChestScreen);
        m.canvas = canvas;
        m.chest_title = Ui.Label(canvas, "chest_title", "", new(0.5f, 1f), new(0, -250), new(960, 130), 84, Color.Hex("#ffe07a"));
        m.chest_title.outline = new Color(0, 0, 0, 0.6f);

        var presentations = new List<ChestTypes>();
        foreach (var def in chests)
        {
            var look = def.presentation;
            var model = ChestModels.Chest(def.ID, Color.Hex(look.bodyColour), Color.Hex(look.trimColour), look.model == "ornate", holder, out var lid);
            var animator = model.AddComponent<ChestAnimator>();
            animator.lid = lid;
            model.SetActive(false);
            var amount = Ui.Label(canvas, def.ID + "_amount", "0", new(0.5f, 1f), new(0, -370), new(400, 90), 64, Color.white);
            amount.outline = new Color(0, 0, 0, 0.6f);
            amount.sceneObject.SetActive(false);
            presentations.Add(new ChestTypes { data = def, mesh = model, chest_amount = amount, animator = animator });
        }
        m.ChestCollection = presentations.ToArray();

        var chest = BuildSlots(hall, map, canvas);
        chest.lootboxManager = m;
        chest.animator = stand;
        stand.chest = chest;
        m.chest = chest;

        m.chest_next = ScreenButton(canvas, "chest_next", new(0, 330), new(460, 160), UpgradeWindowSprite(1), 60, out m.window_chest_next);
        m.chest_next.sceneObject.SetActive(false);
        m.chest_back = ScreenButton(canvas, "chest_back", new(-330, 130), new(340, 130), UpgradeWindowSprite(0), 50, out m.window_chest_back);
        m.chest_switch = ScreenButton(canvas, "chest_switch", new(330, 130), new(340, 130), UpgradeWindowSprite(2), 50, out m.window_chest_switch);
        m.chest_switch.sceneObject.SetActive(false);
        canvas.SetActive(false);
        m.hall = area;
        area.SetActive(false);

        // The main screen's way in: shown while chests are owned, with their number on its corner.
        var button = MainScreenButtons.Add(mainSafeArea, "buttonChest", MainScreenButtons.Slot.Chest, ImageCollection.Sprite("LowerBarNormal"), null);
        Ui.Image(button.sceneObject, "Icon", new(0.5f, 0.5f), new(0, 2), new(76, 76), Icon()).raycastTarget = false;
        var badge = Ui.Image(button.sceneObject, "Badge", new(1f, 1f), new(-6, -6), new(46, 46), Badge());
        badge.raycastTarget = false;
        m.buttonChestAmount = Ui.Label(badge.sceneObject, "buttonChestAmount", "0", new(0.5f, 0.5f), Vector2.Zero, new(40, 34), 28, Color.white);
        m.buttonChestAmount.outline = new Color(0, 0, 0, 0.5f);
        button.sceneObject.SetActive(false);
        m.buttonChest = button;
        map.buttonChest = gameLogic.buttonChest = button.sceneObject;
        map.buttonChestAmount = gameLogic.buttonChestAmount = m.buttonChestAmount;

        return m;
    }

    /// <summary>The chest kinds the stand shows, in the catalogue's order.</summary>
    public static IReadOnlyList<PremiumChest> Kinds(Inventory inventory) => inventory.chestCollection;

    static Chest BuildSlots(SceneObject hall, MapContext map, SceneObject canvas)
    {
        var chestObject = new SceneObject("Chest", hall) { localPosition = new Vector3(0, StandTop, 0) };
        var chest = chestObject.AddComponent<Chest>();
        chest.pool = map.pool;
        chest.cam = map.cam;
        chest.returned = new SceneObject("ShownLoot", hall);
        chest.returned.SetActive(false);
        chest.initItemPos = new Vector3(0, ChestModels.BodyH * 0.8f, 0);
        // A pickaxe lies across its card, filling it, its head up and to the right as on its icon.
        chest.itemPosition = new Vector3(0, 0, 0.04f);
        chest.itemsRotation = new Vector3(0, 0, -135);
        chest.itemsScale = new Vector3(0.95f);
        if (map.inventory != null)
        {
            SlotCard.Prepare(map.inventory.rarityCollection);
            foreach (var p in map.inventory.pickaxeCollection)
                chest.rimMeshes[p.ID] = ChestModels.Rim(ItemLook.PickaxeMesh(p), Chest.rimMargin, rimColour);
        }
        int n = PremiumChest.SlotCount;
        chest.items = new SceneObject[n];
        chest.itemsPos = new Vector3[n];
        chest.itemsImage = new SlotCard[n];
        chest.itemsLabel = new Text?[n];
        chest.itemsRim = new MeshRenderer?[n];
        chest.slotGo = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            var slot = new SceneObject("Slot" + i, chestObject) { localPosition = chest.initItemPos };
            slot.AddComponent<ChestItem>();
            var card = new SceneObject("Card", slot);
            var renderer = card.AddComponent<MeshRenderer>();
            renderer.mesh = ChestModels.SlotCard();
            renderer.enabled = false;
            var image = card.AddComponent<SlotCard>();
            image.card = renderer;
            var rim = new SceneObject("Rim", slot).AddComponent<MeshRenderer>();
            rim.enabled = false;
            chest.itemsRim[i] = rim;
            slot.SetActive(false);
            chest.items[i] = slot;
            chest.itemsPos[i] = SlotPositions[i % SlotPositions.Length];
            chest.itemsImage[i] = image;
            // On a dark chip of its own: the backdrop behind runs from deep red to the white columns and the light's rays.
            var chip = Ui.Image(canvas, "SlotLabel" + i, Vector2.Zero, Vector2.Zero, new(330, 64), ImageCollection.Sprite("PanelDark"), captionChip);
            chip.raycastTarget = false;
            var label = chip.sceneObject.AddComponent<Text>();
            label.fontSize = 42;
            label.color = Color.white;
            label.outline = new Color(0, 0, 0, 0.75f);
            label.sceneObject.SetActive(false);
            chest.itemsLabel[i] = label;
        }

        var sparks = new SceneObject("particles", chestObject) { localPosition = new Vector3(0, ChestModels.BodyH, 0.1f) };
        var burst = sparks.AddComponent<ChestParticles>();
        const int count = 18;
        burst.sparks = new SceneObject[count];
        burst.velocity = new Vector3[count];
        burst.renderers = new MeshRenderer?[count];
        burst.colours = new Color[count];
        ReadOnlySpan<Color> colours = [Color.Hex("#ffe07a"), Color.Hex("#fff6d8"), Color.Hex("#ffb938")];
        for (int i = 0; i < count; i++)
        {
            var s = new SceneObject("Spark" + i, sparks);
            var r = s.AddComponent<MeshRenderer>();
            r.mesh = ChestModels.Spark(Color.white);
            burst.colours[i] = colours[i % colours.Length];
            r.tint = burst.colours[i];
            float a = i * MathF.PI * 2f / count;
            // Up and out in a fan, a little towards the camera.
            burst.velocity[i] = new Vector3(MathF.Cos(a) * 0.9f, 1.6f + (i % 3) * 0.35f, 0.35f + MathF.Sin(a) * 0.3f);
            burst.renderers[i] = r;
            burst.sparks[i] = s;
        }
        sparks.SetActive(false);
        chest.particles = sparks;

        // The gold a slot shows comes from the pool, like the pickaxes' models.
        var gold = ChestModels.GoldPile(hall);
        map.pool?.AddNewPoolableObject("goldmesh", gold);
        return chest;
    }

    static Picture? UpgradeWindowSprite(int i) => Columna.Economy.UpgradeWindow.DefaultButton(i);

    /// <summary>
    /// Anchored to the bottom centre, so a positive y counts up from the screen's lower edge. The
    /// caption starts empty and is handed out for the manager to fill.
    /// </summary>
    static Button ScreenButton(SceneObject canvas, string name, Vector2 pos, Vector2 size, Picture? sprite, float fontSize, out Text? caption)
    {
        var b = Ui.Button(canvas, name, new(0.5f, 0f), pos, size, sprite, "", fontSize);
        caption = b.sceneObject.GetComponentInChildren<Text>(true);
        return b;
    }

    static readonly DrawnPictures drawn = new(() => [DrawIcon(), new Painter(new Picture("ChestBadge", 64, 64)).Circle(32, 32, 30, Color.Hex("#d0342c"), Color.Hex("#8a1610")).picture]);

    /// <summary>A closed chest with a golden lock, for the main screen's button.</summary>
    static Picture Icon() => drawn["IconChest"];

    static Picture DrawIcon()
    {
        var p = new Picture("IconChest", 128, 128);
        var g = new Painter(p);
        var wood = Color.Hex("#9a5b2e");
        var woodDark = Color.Hex("#5a3318");
        var gold = Palette.gold;
        g.RoundedRect(14, 58, 100, 56, 8, wood, woodDark);
        g.RoundedRect(14, 26, 100, 38, 18, wood.Scale(1.15f), wood);
        g.RoundedRect(10, 56, 108, 10, 4, gold);
        g.RoundedRect(32, 26, 12, 88, 3, Color.Hex("#6f767e"));
        g.RoundedRect(84, 26, 12, 88, 3, Color.Hex("#6f767e"));
        g.RoundedRect(54, 52, 20, 26, 5, gold);
        g.Circle(64, 62, 4, woodDark);
        return p;
    }

    static Picture Badge() => drawn["ChestBadge"];
}
