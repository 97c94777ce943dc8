/*
 * Paints the map window's pictures in code and hands them out by name. Each map emblem starts from
 * Disc, which returns the picture with its painter, and then adds its own shapes. Later shapes
 * cover earlier ones, so the order of the drawing calls is part of the design. The padlock and the
 * selection frame are drawn without the disc.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>The map window's pictures, drawn once: an emblem per map, the padlock and the frame of the open map.</summary>
public static class MapPictures
{
    /// <summary>
    /// The shapes' coordinates are written out for 128 pixels with the centre at 64; changing this
    /// alone would not scale them.
    /// </summary>
    const int size = 128;
    static readonly DrawnPictures drawn = new(() => [Roma(), Pompei(), Atlantis(), Tournament(), DrawPadlock(), DrawSelection()]);


    /// <summary>
    /// Expects MapInfo.levelName, so "Pompei" and not the shown "POMPEII"; any other name gets
    /// Roma's emblem.
    /// </summary>
    public static Picture Emblem(string levelName) => levelName switch
    {
        "Pompei" => drawn["MapPompei"],
        "Atlantis" => drawn["MapAtlantis"],
        "Tournament" => drawn["MapTournament"],
        _ => drawn["MapRoma"],
    };

    public static Picture Padlock => drawn["MapPadlock"];

    /// <summary>A gold frame, nine-sliced round the entry of the open map.</summary>
    public static Picture Selection => drawn["MapSelection"];

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The face has radius 54 inside a rim of 60, leaving a 6 pixel edge. The faint disc drawn
    /// first sits 2 lower and shows only as a shadow under the rim. The colour runs with q.Y / 128,
    /// so halfway down, at y 64, it is an even mix of top and bottom.
    /// </summary>
    static (Picture, Painter) Disc(string name, Color top, Color bottom)
    {
        var p = new Picture(name, size, size);
        var g = new Painter(p);
        g.Circle(64, 66, 60, goldDark.WithAlpha(0.6f));
        g.Circle(64, 64, 60, goldDark);
        g.Shape(q => Vector2.Distance(q, V(64, 64)) - 54, q => Color.Lerp(top, bottom, q.Y / size), 10, 10, 118, 118);
        return (p, g);
    }

    // A temple front: pediment, three columns, steps.
    static Picture Roma()
    {
        var (p, g) = Disc("MapRoma", Color.Hex("#7fb6e6"), Color.Hex("#d2e9f7"));
        var marble = Palette.marble;
        g.Polygon(new[] { V(30, 52), V(64, 30), V(98, 52) }, Color.Hex("#a8322d"));
        g.RoundedRect(30, 52, 68, 8, 2, marble);
        // Columns stand 11 apart and reach from y 62, just under the beam, to the top step at 96.
        foreach (float x in new[] { 38f, 59f, 80f }) g.RoundedRect(x, 62, 10, 34, 2, marble);
        g.RoundedRect(26, 96, 76, 8, 2, marble);
        g.RoundedRect(22, 104, 84, 6, 2, Palette.marbleShade);
        return p;
    }

    // A smoking volcano over the town.
    static Picture Pompei()
    {
        var (p, g) = Disc("MapPompei", Color.Hex("#5a2018"), Color.Hex("#e3824c"));
        g.Circle(56, 30, 10, Color.Hex("#6b6360").WithAlpha(0.9f));
        g.Circle(70, 22, 12, Color.Hex("#7d7572").WithAlpha(0.9f));
        g.Polygon(new[] { V(18, 104), V(52, 42), V(76, 42), V(110, 104) }, Color.Hex("#3d2b25"));
        g.Polygon(new[] { V(54, 44), V(74, 44), V(70, 60), V(64, 52), V(58, 64) }, Color.Hex("#f2642a"));
        // Drawn last so that the town hides the foot of the cone, which ends at y 104.
        g.RoundedRect(16, 100, 96, 12, 3, Color.Hex("#d9b36a"));
        return p;
    }

    // Waves over a sunken column.
    static Picture Atlantis()
    {
        var (p, g) = Disc("MapAtlantis", Color.Hex("#8ec5cf"), Color.Hex("#0d4f72"));
        var foam = Color.Hex("#e6f2f2");
        for (int i = 0; i < 3; i++)
        {
            // Wave lines at y 40, 52 and 64 with crests 6 higher, all above the column's cap at
            // 70.
            float y = 40 + i * 12;
            g.Line(V(22, y), V(42, y - 6), 5, foam);
            g.Line(V(42, y - 6), V(64, y), 5, foam);
            g.Line(V(64, y), V(86, y - 6), 5, foam);
            g.Line(V(86, y - 6), V(106, y), 5, foam);
        }
        g.RoundedRect(52, 74, 24, 36, 3, Color.Hex("#cdb57c"));
        g.RoundedRect(46, 70, 36, 8, 2, Color.Hex("#d4a13a"));
        return p;
    }

    // A trophy.
    static Picture Tournament()
    {
        var (p, g) = Disc("MapTournament", Color.Hex("#3d7fd6"), Color.Hex("#ffe2ad"));
        // The handles come before the cup, which then covers their inner halves.
        g.Ring(40, 48, 12, 6, goldDark);
        g.Ring(88, 48, 12, 6, goldDark);
        g.Polygon(new[] { V(38, 30), V(90, 30), V(84, 66), V(64, 78), V(44, 66) }, gold);
        g.RoundedRect(58, 76, 12, 16, 2, goldDark);
        g.RoundedRect(42, 92, 44, 12, 3, gold);
        return p;
    }

    static Picture DrawPadlock()
    {
        var p = new Picture("MapPadlock", size, size);
        var g = new Painter(p);
        g.Ring(64, 52, 24, 12, Color.Hex("#5e5e5e"));
        // The body starts at the ring's centre, y 52, and hides its lower half, so only the
        // shackle's arch remains.
        g.RoundedRect(28, 52, 72, 60, 10, Palette.silver, Palette.silverDark);
        g.Circle(64, 76, 9, ink);
        g.RoundedRect(60, 78, 8, 20, 3, ink);
        return p;
    }

    static Picture DrawSelection()
    {
        // The slice border of 20 must hold the whole corner: the outline starts at 3 with radius
        // 16, so the rounding ends at 19 and is not stretched.
        var p = new Picture("MapSelection", 64, 64, 20);
        var g = new Painter(p);
        // Taking the absolute distance to the edge turns the filled shape into a band, 3.5 to
        // either side of the outline.
        g.Shape(q => MathF.Abs(Painter.RoundedRectDistance(q, 3, 3, 58, 58, 16)) - 3.5f, gold);
        return p;
    }
}
