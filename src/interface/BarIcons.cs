/*
 * Paints the main screen's icons and scrollbar track in code and serves them by name. DrawAll
 * collects one picture from each drawing method, and Get and Register both go through the shared
 * drawn set. Later shapes cover earlier ones, so the order of calls within a drawing matters: many
 * parts are painted large and dark, then smaller and lighter, which leaves an outline. A new icon
 * needs a drawing method and an entry in DrawAll.
 */
using System.Numerics;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Interface;

/// <summary>The icons of the main screen's bars, drawn in code once per run. Pixels from the top-left.</summary>
public static class BarIcons
{
    /// <summary>
    /// DrawAll must not run during this initialiser: static fields are set in textual order, so the
    /// colours below would still be unset.
    /// </summary>
    static readonly DrawnPictures drawn = new(DrawAll);

    static readonly Color ink = Color.Hex("#3b2616"), inkSoft = Color.Hex("#6e4a2c");
    /// <summary>
    /// ironDark needs the Palette prefix because this field hides the imported one; without it the
    /// field would be assigned to itself.
    /// </summary>
    static readonly Color iron = Color.Hex("#8e99a4"), ironDark = Palette.ironDark, ironLight = Color.Hex("#d5dde4");
    static readonly Color wood = Color.Hex("#9a5b2e"), woodDark = Color.Hex("#5a3318");
    static readonly Color red = Color.Hex("#b3261e"), redDark = Color.Hex("#6a1410");
    static readonly Color parchment = Color.Hex("#f1e2bd"), parchmentDark = Color.Hex("#c9b07a");
    static readonly Color laurel = Palette.laurel, sea = Palette.seaBright;

    /// <summary>
    /// An unknown name gets the options icon, so that picture has to stay in DrawAll for the result
    /// to be non-null.
    /// </summary>
    public static Picture Get(string name) => drawn.Find(name) ?? drawn.Find("IconOptions")!;

    /// <summary>Adds the icons to the shared collection so every window can ask for them by name.</summary>
    public static void Register(ImageCollection? collection) => drawn.Register(collection);

    static Vector2 V(float x, float y) => new(x, y);

    static Picture[] DrawAll() =>
        [Pickaxe(), Abilities(), Shop(), Map(), Smithy(), Options(), Arrow("IconArrowUp", true), Arrow("IconArrowDown", false), Bar()];

    static Picture Pickaxe()
    {
        var p = new Picture("IconPickaxe", 128, 128);
        var g = new Painter(p);
        // The same line twice, 15 and then 10 wide, leaves a dark rim of 2.5 pixels on either side
        // of the handle.
        g.Line(V(38, 108), V(86, 36), 15, woodDark);
        g.Line(V(38, 108), V(86, 36), 10, wood);
        // The head: a curved blade drawn as a thick arc of points.
        var head = new[] { V(30, 34), V(58, 18), V(86, 14), V(112, 22), V(118, 34), V(100, 30), V(86, 30), V(62, 36), V(40, 48) };
        g.Polygon(head, ironDark);
        g.Polygon(new[] { V(36, 38), V(58, 24), V(86, 19), V(108, 25), V(100, 26), V(84, 25), V(60, 31), V(42, 42) }, ironLight);
        g.Circle(84, 36, 8, goldDark);
        g.Circle(84, 36, 5, gold);
        return p;
    }

    static Picture Abilities()
    {
        var p = new Picture("IconAbilities", 128, 128);
        var g = new Painter(p);
        g.Circle(64, 64, 50, goldDark);
        g.Circle(64, 64, 45, Color.Hex("#fbe3a0"), gold);
        var bolt = new[] { V(72, 16), V(38, 70), V(60, 70), V(50, 112), V(90, 52), V(66, 52), V(78, 16) };
        // The dark bolt goes first and the smaller red one on top, so its edge stays visible
        // against the gold disc.
        g.Polygon(bolt, redDark);
        g.Polygon(new[] { V(70, 22), V(44, 66), V(64, 66), V(56, 102), V(84, 56), V(62, 56), V(74, 22) }, red);
        return p;
    }

    static Picture Shop()
    {
        var p = new Picture("IconShop", 128, 128);
        var g = new Painter(p);
        // A market stall: striped awning over a counter with coins.
        g.RoundedRect(22, 56, 84, 56, 6, woodDark);
        g.RoundedRect(27, 61, 74, 46, 4, wood);
        // Five stripes of 20 pixels run from x = 14 to 114, red at both ends. Their tips reach y =
        // 60 and overlap the stall, which starts at 56.
        for (int i = 0; i < 5; i++)
        {
            var c = i % 2 == 0 ? red : parchment;
            float x = 14 + i * 20;
            g.Polygon(new[] { V(x, 30), V(x + 20, 30), V(x + 20, 52), V(x + 10, 60), V(x, 52) }, c);
        }
        // Drawn after the stripes so that it covers their top edge at y = 30.
        g.RoundedRect(12, 22, 104, 10, 4, redDark);
        g.Circle(50, 88, 11, goldDark); g.Circle(50, 88, 8, gold);
        g.Circle(74, 92, 11, goldDark); g.Circle(74, 92, 8, goldLight);
        return p;
    }

    static Picture Map()
    {
        var p = new Picture("IconMap", 128, 128);
        var g = new Painter(p);
        g.Polygon(new[] { V(14, 28), V(44, 18), V(84, 28), V(114, 18), V(114, 100), V(84, 110), V(44, 100), V(14, 110) }, parchmentDark);
        g.Polygon(new[] { V(19, 32), V(44, 24), V(84, 34), V(109, 24), V(109, 96), V(84, 104), V(44, 94), V(19, 104) }, parchment);
        // The folds join the corners of the inner sheet at x = 44 and 84, so they have to move
        // with that polygon.
        g.Line(V(44, 24), V(44, 94), 2, parchmentDark);
        g.Line(V(84, 34), V(84, 104), 2, parchmentDark);
        g.Circle(92, 58, 14, sea.WithAlpha(0.7f));
        g.Circle(36, 74, 10, laurel.WithAlpha(0.7f));
        // The way, dashed, to a red mark.
        for (int i = 0; i < 4; i++) g.Line(V(30 + i * 12, 50 + i * 5), V(36 + i * 12, 53 + i * 5), 4, inkSoft);
        // Two crossing strokes centred on (80, 68), just past the last dash, which ends at (72,
        // 68).
        g.Line(V(74, 62), V(86, 74), 6, red);
        g.Line(V(86, 62), V(74, 74), 6, red);
        return p;
    }

    static Picture Smithy()
    {
        var p = new Picture("IconSmithy", 128, 128);
        var g = new Painter(p);
        // An anvil with a hammer resting on it.
        g.Polygon(new[] { V(14, 52), V(96, 52), V(114, 44), V(112, 58), V(96, 70), V(78, 74), V(78, 90), V(96, 106), V(32, 106), V(50, 90), V(50, 74), V(30, 70) }, ironDark);
        g.Polygon(new[] { V(20, 56), V(94, 56), V(106, 51), V(104, 57), V(92, 64), V(34, 64) }, ironLight);
        g.Line(V(58, 20), V(98, 44), 9, woodDark);
        g.Line(V(58, 20), V(98, 44), 5, wood);
        // The hammer's head comes after the handle to hide its upper end; the second rectangle is
        // inset by 3 pixels and leaves an ink border.
        g.RoundedRect(42, 12, 26, 22, 4, ink);
        g.RoundedRect(45, 15, 20, 16, 3, iron);
        return p;
    }

    static Picture Options()
    {
        var p = new Picture("IconOptions", 128, 128);
        var g = new Painter(p);
        // Eight teeth, 45 degrees apart, reach from radius 30 to 50. The disc of radius 38 painted
        // next hides their inner ends, so they stick out by 12 pixels.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            g.Line(V(64, 64) + dir * 30, V(64, 64) + dir * 50, 18, ironDark);
        }
        g.Circle(64, 64, 38, ironDark);
        g.Circle(64, 64, 33, ironLight, iron);
        g.Circle(64, 64, 14, ironDark);
        g.Circle(64, 64, 9, Palette.marble);
        return p;
    }

    static Picture Arrow(string name, bool up)
    {
        var p = new Picture(name, 96, 96);
        var g = new Painter(p);
        g.Circle(48, 48, 44, goldDark);
        g.Circle(48, 48, 39, goldLight, gold);
        // The sign mirrors the arrow about the centre line y = 48. As y grows downwards, up puts
        // the tip at 48 - 22 = 26 and the foot at 74; down puts them at 70 and 22.
        float s = up ? 1 : -1;
        var tri = new[] { V(48, 48 - 22 * s), V(72, 48 + 12 * s), V(58, 48 + 12 * s), V(58, 48 + 26 * s), V(38, 48 + 26 * s), V(38, 48 + 12 * s), V(24, 48 + 12 * s) };
        g.Polygon(tri, ink);
        return p;
    }

    /// <summary>The scrollbar's track: a fluted column shaft, stretched along its length.</summary>
    static Picture Bar()
    {
        // Callers find this picture as ScrollbarTrack, not by the method's name.
        var p = new Picture("ScrollbarTrack", 32, 64, 12);
        var g = new Painter(p);
        g.RoundedRect(2, 2, 28, 60, 12, Palette.marble.WithAlpha(0.55f));
        // The two flutes lie 5 pixels either side of the middle and stop 12 pixels short of the
        // shaft's ends, clear of its rounded corners.
        g.Line(V(11, 14), V(11, 50), 2, Palette.marbleDeep.WithAlpha(0.7f));
        g.Line(V(21, 14), V(21, 50), 2, Palette.marbleDeep.WithAlpha(0.7f));
        return p;
    }
}
