/*
 * Draws the medal pictures for the double-income booster and the four kinds of ability. Callers
 * ask for one by name through Get, which looks it up among the pictures DrawAll makes. Each
 * drawing method creates a 128 by 128 picture under its own name, has Medal paint the round
 * background, then paints its symbol with the painter Medal hands back. Later shapes cover earlier
 * ones, so the order of the drawing calls matters.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Boosts;

/// <summary>The pictures of boosters and abilities, drawn in code once per run. Pixels from the top-left.</summary>
public static class BoostPictures
{
    public const string booster2 = "Booster2";
    /// <summary>
    /// The ability table's check compares each icon with these names, so a renamed one must change
    /// in content/abilities.json too.
    /// </summary>
    public const string haste = "AbilityHaste", endurance = "AbilityEndurance", expand = "AbilityExpand", greed = "AbilityGreed";

    /// <summary>
    /// Static fields are set in the order they are written: the delegate must not run inside this
    /// constructor call, or it would draw with sea and iron colours that are not yet set.
    /// </summary>
    static readonly DrawnPictures drawn = new(DrawAll);

    static readonly Color sea = Palette.sea, seaDark = Palette.seaDark, seaLight = Palette.seaLight;
    static readonly Color iron = Palette.silver, ironDark = Palette.ironDark;

    /// <summary>
    /// Keep this in step with DrawAll: a name listed here but not drawn would pass the ability
    /// check and then show the error picture.
    /// </summary>
    public static bool Defines(string name) => name is booster2 or haste or endurance or expand or greed;

    /// <summary>
    /// An unknown name gives the shared error picture instead of null.
    /// </summary>
    public static Picture Get(string name) => drawn.Find(name) ?? Pictures.shared.error;

    public static void Register(ImageCollection? collection) => drawn.Register(collection);

    static Vector2 V(float x, float y) => new(x, y);

    static Picture[] DrawAll() => [Booster2(), Haste(), Endurance(), Expand(), Greed()];

    static Painter Medal(Picture p, Color face, Color dark, Color light)
    {
        var g = new Painter(p);
        // The shadow sits 4 pixels below the disc and ends at y 124, still inside the picture.
        g.Circle(64, 66, 58, dark.Scale(0.6f).WithAlpha(0.5f));
        g.Circle(64, 62, 58, dark);
        g.Circle(64, 62, 53, light, face);
        g.Ring(64, 62, 46, 2.5f, dark.WithAlpha(0.8f));
        return g;
    }

    /// <summary>Two chevrons on red: the doubled income.</summary>
    static Picture Booster2()
    {
        var p = new Picture(booster2, 128, 128);
        var g = Medal(p, red, redDark, redLight);
        for (int i = 0; i < 2; i++)
        {
            // The chevrons start at y 36 and 62. Each is 15 thick at its point, so 11 pixels stay
            // free between them, room for the shadow's drop of 3.
            float y = 36 + i * 26;
            var chevron = new[] { V(64, y), V(98, y + 26), V(98, y + 40), V(64, y + 15), V(30, y + 40), V(30, y + 26) };
            var shadow = new Vector2[chevron.Length];
            for (int k = 0; k < chevron.Length; k++) shadow[k] = chevron[k] + V(2, 3);
            g.Polygon(shadow, redDark);
            g.Polygon(chevron, i == 0 ? goldLight : gold);
        }
        return p;
    }

    /// <summary>A winged sandal's wing over speed lines.</summary>
    static Picture Haste()
    {
        var p = new Picture(haste, 128, 128);
        var g = Medal(p, sea, seaDark, seaLight);
        for (int i = 0; i < 3; i++) g.Line(V(24, 50 + i * 16), V(50 - i * 6, 50 + i * 16), 5, new Color(1, 1, 1, 0.75f));
        for (int i = 0; i < 4; i++)
        {
            // Each feather starts 13 lower and its tip ends 10 further left, from x 104 down to
            // 74.
            float y = 40 + i * 13;
            g.Polygon(new[] { V(52, y + 10), V(104 - i * 10, y - 6), V(100 - i * 10, y + 6), V(54, y + 20) }, i % 2 == 0 ? Color.white : goldLight);
        }
        g.Circle(52, 78, 10, goldDark);
        g.Circle(52, 78, 6, gold);
        return p;
    }

    /// <summary>A round shield with a boss.</summary>
    static Picture Endurance()
    {
        var p = new Picture(endurance, 128, 128);
        var g = Medal(p, laurel, laurelDark, laurelLight);
        g.Polygon(new[] { V(64, 24), V(98, 36), V(94, 74), V(64, 104), V(34, 74), V(30, 36) }, ironDark);
        // Smaller than the shape beneath, so a dark rim stays visible.
        g.Polygon(new[] { V(64, 30), V(92, 40), V(88, 72), V(64, 97), V(40, 72), V(36, 40) }, iron);
        g.Line(V(64, 34), V(64, 94), 6, red);
        g.Line(V(40, 54), V(88, 54), 6, red);
        g.Circle(64, 54, 9, goldDark);
        g.Circle(64, 54, 6, goldLight);
        return p;
    }

    /// <summary>A crate with arrows pushing outwards: the crane's load grows.</summary>
    static Picture Expand()
    {
        var p = new Picture(expand, 128, 128);
        var g = Medal(p, goldDark.Scale(1.2f), goldDark.Scale(0.6f), gold);
        g.RoundedRect(44, 44, 40, 36, 4, Palette.woodDark);
        g.RoundedRect(47, 47, 34, 30, 3, Color.Hex("#9a5b2e"));
        g.Line(V(47, 62), V(81, 62), 3, Palette.woodDark);
        foreach (var (from, to) in new[] { (V(40, 40), V(22, 22)), (V(88, 40), V(106, 22)), (V(40, 84), V(22, 102)), (V(88, 84), V(106, 102)) })
        {
            g.Line(from, to, 7, Color.white);
            // The unit direction d and its perpendicular n shape the head: the tip lies 6 past the
            // line's end, the base 10 before it and 20 wide. For the line to (22, 22) the tip is
            // near (17.8, 17.8). The two ends must differ, as a zero vector has no direction.
            var d = Vector2.Normalize(to - from);
            var n = new Vector2(-d.Y, d.X);
            g.Polygon(new[] { to + d * 6, to - d * 10 + n * 10, to - d * 10 - n * 10 }, Color.white);
        }
        return p;
    }

    /// <summary>A purse spilling gold nuggets.</summary>
    static Picture Greed()
    {
        var p = new Picture(greed, 128, 128);
        var g = Medal(p, purple, purpleDark, purpleLight);
        g.Circle(60, 76, 28, Palette.woodDark);
        g.Circle(60, 74, 25, Color.Hex("#9a5b2e"));
        g.Polygon(new[] { V(46, 50), V(74, 50), V(80, 36), V(40, 36) }, Color.Hex("#9a5b2e"));
        g.Line(V(44, 52), V(76, 52), 5, goldDark);
        foreach (var (x, y, r) in new[] { (90f, 88f, 11f), (78f, 98f, 8f), (98f, 72f, 7f) })
        {
            g.Circle(x, y, r, goldDark);
            // Shifted up and left, so the dark rim is thicker at the lower right; r must stay
            // above 2.5.
            g.Circle(x - 1, y - 1, r - 2.5f, goldLight, gold);
        }
        return p;
    }
}
