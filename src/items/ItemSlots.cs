using System.Globalization;
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// One slot of a pickaxe grid: its object carries the rarity background and the button; its first
/// child is the icon, the second the count, the third the selection highlight.
/// </summary>
public sealed class SlotObject
{
    public string? ID;
    public SceneObject go = null!;
    public Image? background, icon;
    public Text? count;
    public SceneObject? highlight;

    public static SlotObject Of(SceneObject go) => new()
    {
        go = go,
        background = go.GetComponent<Image>(),
        icon = go.GetChild(0).GetComponent<Image>(),
        count = go.GetChild(1).GetComponent<Text>(),
        highlight = go.childCount > 2 ? go.GetChild(2) : null,
    };

    /// <summary>Shows a pickaxe with the copies free to use.</summary>
    public void Show(Inventory inventory, PickaxeItem item, int free)
    {
        ID = item.ID;
        if (background != null) background.sprite = ItemView.Background(inventory, item);
        if (icon != null)
        {
            icon.sprite = ItemView.Icon(item);
            icon.sceneObject.SetActive(true);
        }
        if (count != null)
        {
            count.text = free.ToString(CultureInfo.InvariantCulture);
            count.sceneObject.SetActive(true);
        }
        go.SetActive(true);
    }

    /// <summary>An empty slot keeps its place with the common background.</summary>
    public void Clear(Inventory inventory)
    {
        ID = null;
        if (background != null) background.sprite = ItemView.Background(inventory, "rarity_common");
        icon?.sceneObject.SetActive(false);
        count?.sceneObject.SetActive(false);
    }
}

/// <summary>The grid both pickaxe views share: a template, copies placed row by row, the content's height.</summary>
public static class ItemSlots
{
    public const float slotSize = 150, cell = 170;
    public static readonly Color badgeColour = Color.Hex("#3b2616");

    /// <summary>The slot template: background with a button, icon, count and (for the inventory) a highlight.</summary>
    public static SceneObject Template(SceneObject parent, bool highlight)
    {
        var slot = Ui.Rect(parent, "Slot", new(0f, 1f), Vector2.Zero, new(slotSize, slotSize));
        var bg = slot.AddComponent<Image>();
        var button = slot.AddComponent<Button>();
        button.targetGraphic = bg;
        var icon = Ui.Image(slot, "Icon", new(0.5f, 0.5f), new(0, 4), new(slotSize - 30, slotSize - 30), null);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        // On its own dark badge: it reads the same on every rarity's background.
        var badge = Ui.Rect(slot, "Count", new(1f, 0f), new(-40, 30), new(60, 40));
        badge.AddComponent<Image>().color = badgeColour;
        badge.GetComponent<Image>()!.raycastTarget = false;
        var count = badge.AddComponent<Text>();
        count.fontSize = 30;
        count.color = Color.white;
        if (highlight)
        {
            var h = Ui.Image(slot, "Highlight", new(0.5f, 0.5f), Vector2.Zero, new(slotSize + 12, slotSize + 12), ItemView.Highlight);
            h.raycastTarget = false;
            h.sceneObject.SetActive(false);
        }
        slot.SetActive(false);
        return slot;
    }

    /// <summary>A copy of the template named as the scripts know it, placed at its grid index.</summary>
    public static SlotObject Add(SceneObject template, SceneObject content, int index, int columns, Action onClick)
    {
        var go = SceneObject.Instantiate(template, content);
        go.name = "Slot(Clone)";
        Place(go, index, columns);
        go.GetComponent<Button>()!.onClick.AddListener(onClick);
        go.SetActive(true);
        Fit(content, index + 1, columns);
        return SlotObject.Of(go);
    }

    /// <summary>
    /// Slots 0, 1, ... show the free copies of each owned pickaxe in the inventory's order, adding
    /// slots as needed; the slots after them are emptied in place.
    /// </summary>
    public static void Fill(Inventory inventory, Dictionary<int, SlotObject> slots, Action addOne)
    {
        int k = 0;
        foreach (var (id, owned) in inventory.myInventory)
        {
            int free = owned.isAvailable();
            if (free <= 0 || !inventory.pickaxeList.TryGetValue(id, out var item)) continue;
            if (!slots.ContainsKey(k)) addOne();
            slots[k].Show(inventory, item, free);
            k++;
        }
        for (; slots.TryGetValue(k, out var rest); k++) rest.Clear(inventory);
    }

    public static void Place(SceneObject go, int index, int columns)
    {
        int row = index / columns, col = index % columns;
        go.localPosition = new Vector3(cell / 2 + col * cell, -cell / 2 - row * cell, 0);
        var w = go.GetComponent<Widget>()!;
        w.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The content as tall as its rows, so its scroll view stops at the last one.</summary>
    public static void Fit(SceneObject content, int slots, int columns)
    {
        var w = content.GetComponent<Widget>()!;
        int rows = (slots + columns - 1) / columns;
        w.sizeDelta = w.sizeDelta with { Y = Math.Max(rows, 1) * cell };
    }

    /// <summary>A clipped, vertically scrolled view; returns the content that grows down from its top.</summary>
    public static SceneObject ScrollView(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float contentWidth, Vector2? pivot = null)
    {
        var view = Ui.Rect(parent, name, anchor, pos, size, pivot);
        view.AddComponent<RectMask>();
        // Clear but hit: a drag anywhere in the view scrolls it.
        view.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Ui.Rect(view, "Content", new(0.5f, 1f), Vector2.Zero, new(contentWidth, 0), new(0.5f, 1f));
        scroll.content = content.GetComponent<Widget>();
        return content;
    }

    /// <summary>Back to the top of the list (a window opened again starts at its first row).</summary>
    public static void ScrollToTop(SceneObject content)
    {
        content.localPosition = content.localPosition with { Y = 0 };
        var view = content.parent?.GetComponent<ScrollRect>();
        if (view != null) view.velocity = 0;
    }
}

/// <summary>How items look in the windows: rarity backgrounds and colours, numbers as plain decimals.</summary>
public static class ItemView
{

    /// <summary>A float in the general form: 2, 1.5 (up to 7 significant digits).</summary>
    public static string Plain(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A double in the general form, up to 15 significant digits.</summary>
    public static string Plain(double v) => v.ToString("G15", CultureInfo.InvariantCulture);

    public static Picture Icon(PickaxeItem item) => ImageCollection.Sprite(item.sprite);

    public static Picture Background(Inventory inventory, PickaxeItem item) => Background(inventory.RarityOf(item.rarity));

    public static Picture Background(Inventory inventory, string rarityID) => Background(inventory.rarityList.GetValueOrDefault(rarityID));

    static Picture Background(Rarity? r) => r != null && r.itemBackground.Length > 0 ? ImageCollection.Sprite(r.itemBackground) : ImageCollection.Sprite("Panel");

    /// <summary>The rarity's name in its own colour, on a dark pill as wide as the name.</summary>
    public static void ShowRarity(Text? text, Inventory inventory, PickaxeItem item)
    {
        if (text == null) return;
        var r = inventory.RarityOf(item.rarity);
        text.text = Texts.Get(r?.ID ?? item.rarity.ToString());
        if (r?.fontColorHex is { Length: 4 }) text.color = ItemLook.RarityColour(r);
        var pill = text.GetComponent<RarityPill>();
        var w = text.GetComponent<Widget>();
        if (pill == null || w == null || Engine.Current == null) return;
        var fit = text.Fit(pill.maxWidth - 24, w.sizeDelta.Y, Engine.Current.text);
        w.sizeDelta = w.sizeDelta with { X = MathF.Min(pill.maxWidth, fit.width + 24) };
    }

    /// <summary>
    /// A rarity name: the rarity colours are bright, so they are written on a dark pill that
    /// reads on every window; its pivot stays put as the pill takes the name's width.
    /// </summary>
    public static Text RarityLabel(SceneObject parent, Vector2 anchor, Vector2 pos, float maxWidth, float height, float fontSize, Vector2 pivot)
    {
        var o = Ui.Rect(parent, "rarity", anchor, pos, new(maxWidth, height), pivot);
        var back = o.AddComponent<Image>();
        back.color = ItemSlots.badgeColour;
        back.raycastTarget = false;
        var t = o.AddComponent<Text>();
        t.fontSize = fontSize;
        o.AddComponent<RarityPill>().maxWidth = maxWidth;
        return t;
    }

    static readonly DrawnPictures drawn = new(() => [DrawNoneMark(), DrawHighlight(), DrawPadlock(), DrawArrow()]);

    /// <summary>Over the no-pickaxe choice.</summary>
    public static Picture NoneMark => drawn["NoneMark"];

    static Picture DrawNoneMark()
    {
        var p = new Picture("NoneMark", 96, 96);
        var g = new Painter(p);
        var red = Palette.redLight.WithAlpha(0.9f);
        g.Ring(48, 48, 38, 7, red);
        g.Line(new Vector2(22, 74), new Vector2(74, 22), 8, red);
        return p;
    }

    /// <summary>A gold frame around the selected slot.</summary>
    public static Picture Highlight => drawn["SlotHighlight"];

    /// <summary>Over a pickaxe never owned.</summary>
    public static Picture Padlock => drawn["Padlock"];

    /// <summary>From a recipe's requirements to its result.</summary>
    public static Picture Arrow => drawn["CraftArrow"];

    static Picture DrawHighlight()
    {
        var p = new Picture("SlotHighlight", 96, 96, 20);
        var g = new Painter(p);
        g.Shape(q => MathF.Abs(Painter.RoundedRectDistance(q, 4, 4, 88, 88, 16)) - 3.5f, Color.Hex("#ffd54a"));
        g.Shape(q => MathF.Abs(Painter.RoundedRectDistance(q, 9, 9, 78, 78, 12)) - 1.2f, new Color(1, 1, 1, 0.8f));
        return p;
    }

    static Picture DrawPadlock()
    {
        var p = new Picture("Padlock", 64, 64);
        var g = new Painter(p);
        var dark = Color.Hex("#3a3a3a");
        g.Ring(32, 26, 13, 5, dark);
        g.RoundedRect(14, 28, 36, 28, 5, Color.Hex("#9a9a9a"), Color.Hex("#5e5e5e"));
        g.Shape(q => MathF.Abs(Painter.RoundedRectDistance(q, 14, 28, 36, 28, 5)) - 1.2f, dark);
        g.Circle(32, 39, 4, dark);
        g.Line(new Vector2(32, 40), new Vector2(32, 48), 3.5f, dark);
        return p;
    }

    static Picture DrawArrow()
    {
        var p = new Picture("CraftArrow", 64, 64);
        var g = new Painter(p);
        var ink = Color.Hex("#6e4a12");
        g.Line(new Vector2(8, 32), new Vector2(40, 32), 12, ink);
        g.Polygon(new[] { new Vector2(36, 12), new Vector2(60, 32), new Vector2(36, 52) }, ink);
        return p;
    }
}

/// <summary>The widest a rarity label's pill may grow.</summary>
public sealed class RarityPill : Component
{
    public float maxWidth;
}
