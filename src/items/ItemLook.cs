using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// How items look: pickaxe models and icons, chest icons and the rarity slot backgrounds, all drawn
/// in code from the definitions. A rarity has one colour (its name's text colour), used for the
/// slot's rim; the slot faces are dark so that colour reads on them. A pickaxe's head is of its own
/// material, so a row of slots tells the kinds apart and not only their rarities.
/// </summary>
public static class ItemLook
{
    /// <summary>
    /// The slot faces by rarity. Each rarity's text colour reads at 4.5:1 or better on its own face,
    /// and the six text colours (and the six faces) stay apart in normal sight and in simulated
    /// protanopia, deuteranopia and tritanopia (the colour tests measure both).
    /// </summary>
    public static readonly Color[] slotFaces =
    {
        Color.Hex("#1b1b1b"), Color.Hex("#002c4f"), Color.Hex("#5e4a74"), Color.Hex("#624900"), Color.Hex("#570804"), Color.Hex("#0b5643"),
    };

    static readonly Color fallback = Color.Hex("#969696");

    /// <summary>A rarity's colour from its definition; grey while the content is not at hand.</summary>
    public static Color RarityColour(RarityEnum r)
    {
        var rarities = RarityTable.table.Current.rarities;
        var name = r.ToString();
        foreach (var d in rarities)
            if (d.ID == name) return new Color(d.fontColorHex[0], d.fontColorHex[1], d.fontColorHex[2], d.fontColorHex[3]);
        return fallback;
    }

    public static Color RarityColour(Rarity d) => new(d.fontColorHex[0], d.fontColorHex[1], d.fontColorHex[2], d.fontColorHex[3]);

    // ---------------------------------------------------------------- models

    /// <summary>
    /// The model of a pickaxe, held at the top of its handle with the head at the far end (down the
    /// y axis; a hand model turns it over). The head's shape and material are the definition's.
    /// </summary>
    public static Mesh PickaxeMesh(PickaxeItem p)
    {
        float l = 0.4f * (p.model.length > 0 ? p.model.length : 1f), w = l * 0.1f;
        var head = HeadColour(p);
        var handle = Color.Hex(p.model.handleColour is { Length: > 0 } h ? h : "#8a5a32");
        float y = -l * 0.97f, t = w * 1.3f;
        var m = new Mesh(p.ID).Box(new(0, -l / 2, 0), new(w, l, w), handle);
        m.Box(new(0, y, 0), new(w * 1.6f, w * 1.8f, w * 1.6f), handle.Scale(0.7f));
        switch (p.model.head)
        {
            case "double":
                return Arm(Arm(m, l, y, t, 0.03f, 0.24f, 10, head), l, y, t, -0.03f, 0.24f, 10, head.Scale(0.85f));
            case "mattock":
                // A wide adze on one side, a point on the other.
                return Arm(m.Box(new(-l * 0.2f, y - t * 0.4f, 0), new(l * 0.4f, t * 2.2f, t * 0.8f), head), l, y, t, 0.02f, 0.22f, 8, head.Scale(0.85f));
            case "spike":
                return Arm(m.Box(new(-l * 0.1f, y, 0), new(l * 0.2f, t * 1.6f, t * 1.6f), head.Scale(0.8f)), l, y, t, 0.02f, 0.34f, 4, head);
            case "crescent":
                var mid = m.Box(new(0, y, 0), new(l * 0.36f, t * 1.2f, t * 1.2f), head.Scale(0.9f));
                return Arm(Arm(mid, l, y, t, 0.16f, 0.16f, 28, head), l, y, t, -0.16f, 0.16f, 28, head);
            default:
                return m.Box(new(0, y, 0), new(l * 0.9f, t, t), head);
        }
    }

    /// <summary>
    /// One arm of a head, from <paramref name="from"/> (× length, from the handle) outward for
    /// <paramref name="reach"/>, its tip bent towards the handle by <paramref name="bend"/> degrees.
    /// A negative start builds it on the other side.
    /// </summary>
    static Mesh Arm(Mesh m, float l, float y, float t, float from, float reach, float bend, Color c)
    {
        float side = from < 0 ? -1f : 1f;
        float a = bend * MathF.PI / 180f, half = l * reach / 2;
        var centre = new Vector3(side * (MathF.Abs(from) * l + half * MathF.Cos(a)), y + half * MathF.Sin(a), 0);
        return m.Box(centre, new(l * reach + t * 0.3f, t, t), c, new(0, 0, side * bend));
    }

    // ---------------------------------------------------------------- pictures

    static readonly Dictionary<string, Picture> drawn = new();

    /// <summary>
    /// Draws the icons of the definitions and the rarity backgrounds (once per run) and makes them
    /// known by name to the shared pictures and the collection.
    /// </summary>
    public static void Register(Inventory inventory, ImageCollection? collection)
    {
        foreach (var r in inventory.rarityCollection)
        {
            Add(r.itemBackground, () => Slot(r.itemBackground, r, false), collection);
            Add(r.itemBackgroundHightlighted, () => Slot(r.itemBackgroundHightlighted, r, true), collection);
        }
        foreach (var p in inventory.pickaxeCollection) Add(p.sprite, () => PickaxeIcon(p), collection);
        foreach (var c in inventory.chestCollection) Add(c.sprite, () => ChestIcon(c), collection);
    }

    static void Add(string name, Func<Picture> draw, ImageCollection? collection)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!drawn.TryGetValue(name, out var pic))
        {
            drawn[name] = pic = draw();
            var shared = Pictures.shared;
            if (shared.all.Find(x => x.name == name) == null) shared.Add(pic);
        }
        collection?.spriteContainer.TryAdd(name, pic);
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A slot's background: a dark face of the rarity's tone inside a rim of its colour.</summary>
    static Picture Slot(string name, Rarity r, bool lit)
    {
        var p = new Picture(name, 96, 96, 24);
        var g = new Painter(p);
        int i = Math.Max(0, Array.IndexOf(Enum.GetNames<RarityEnum>(), r.ID));
        var rim = RarityColour(r);
        var face = slotFaces[i];
        g.RoundedRect(0, 0, 96, 96, 18, lit ? rim : rim.Scale(0.75f));
        g.RoundedRect(5, 5, 86, 86, 14, face.Scale(1.25f), face);
        return p;
    }

    /// <summary>The head's material, or the rarity's colour where the definition names none.</summary>
    public static Color HeadColour(PickaxeItem p) => p.model.headColour is { Length: > 0 } h ? Color.Hex(h) : RarityColour(p.rarity);

    static Picture PickaxeIcon(PickaxeItem def)
    {
        var p = new Picture(def.sprite, 128, 128);
        var g = new Painter(p);
        var head = HeadColour(def);
        var dark = head.Scale(0.5f).WithAlpha(1f);
        var handle = Color.Hex(def.model.handleColour is { Length: > 0 } h ? h : "#8a5a32");
        g.Line(V(34, 112), V(84, 34), 16, handle.Scale(0.6f));
        g.Line(V(34, 112), V(84, 34), 10, handle);
        Vector2[] shape = def.model.head switch
        {
            "double" => new[] { V(22, 42), V(52, 22), V(84, 16), V(116, 22), V(120, 34), V(96, 30), V(84, 30), V(58, 34), V(30, 50) },
            "mattock" => new[] { V(20, 24), V(62, 14), V(86, 20), V(118, 32), V(90, 36), V(62, 40), V(26, 52) },
            "spike" => new[] { V(50, 28), V(86, 20), V(124, 12), V(94, 34), V(60, 44) },
            "crescent" => new[] { V(14, 60), V(30, 30), V(60, 14), V(86, 12), V(112, 18), V(124, 44), V(104, 30), V(84, 26), V(58, 30), V(34, 44) },
            _ => new[] { V(22, 42), V(84, 16), V(122, 28), V(88, 36), V(30, 56) },
        };
        g.Polygon(shape, dark);
        var inner = new Vector2[shape.Length];
        var centre = Vector2.Zero;
        foreach (var v in shape) centre += v / shape.Length;
        for (int k = 0; k < shape.Length; k++) inner[k] = centre + (shape[k] - centre) * 0.78f;
        g.Polygon(inner, head);
        // A lit upper edge gives the material its sheen; then the socket, and the stone set in it.
        var lit = new Vector2[shape.Length];
        for (int k = 0; k < shape.Length; k++) lit[k] = centre + (shape[k] - centre) * 0.5f + V(0, -3);
        g.Polygon(lit, Color.Lerp(head, Color.white, 0.35f).WithAlpha(0.7f));
        g.Circle(84, 32, 8, handle.Scale(0.5f));
        if (def.model.gem is { Length: > 0 } gem)
        {
            var stone = Color.Hex(gem);
            g.Circle(84, 32, 7, stone.Scale(0.6f).WithAlpha(1f));
            g.Circle(84, 32, 5, Color.Lerp(stone, Color.white, 0.3f), stone);
        }
        return p;
    }

    static Picture ChestIcon(PremiumChest c)
    {
        var p = new Picture(c.sprite, 128, 128);
        var g = new Painter(p);
        var body = Color.Hex(c.presentation.bodyColour);
        var trim = Color.Hex(c.presentation.trimColour);
        g.RoundedRect(14, 56, 100, 56, 8, body, body.Scale(0.7f));
        g.RoundedRect(12, 30, 104, 32, 14, body.Scale(1.15f), body.Scale(0.85f));
        g.RoundedRect(12, 54, 104, 8, 2, trim);
        g.RoundedRect(24, 30, 10, 82, 3, trim.Scale(0.9f));
        g.RoundedRect(94, 30, 10, 82, 3, trim.Scale(0.9f));
        g.RoundedRect(54, 50, 20, 24, 5, trim);
        g.Circle(64, 62, 4, body.Scale(0.4f));
        if (c.presentation.model == "ornate")
            foreach (var x in new[] { 29f, 99f }) g.Circle(x, 84, 6, Palette.goldLight, trim);
        return p;
    }
}
