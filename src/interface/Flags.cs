/*
 * Paints each flag in code at a fixed size and keeps it by language key. For is the way in: it
 * returns the kept picture or has Draw make one. Draw picks the flag by key, using Bands for plain
 * stripes and a method of its own for the more involved designs, then lays the edge over the
 * result. Later shapes cover earlier ones, so the order of painting matters throughout.
 */
using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>The small flags beside each language's name in the options window, drawn once per language.</summary>
public static class Flags
{
    /// <summary>
    /// Several flags use fixed coordinates, such as the centre at (48, 32), so a new size means
    /// changing those too.
    /// </summary>
    public const int width = 96, height = 64;
    static readonly Dictionary<string, Picture> drawn = new();

    static Color H(string hex) => Color.Hex(hex);

    /// <summary>The flag of a language file's key; a key without one gets a plain grey card.</summary>
    public static Picture For(string languageKey)
    {
        // The lock covers the drawing as well as the lookup, so two threads asking for the same
        // new key cannot both draw it. Callers share the one picture kept for a key.
        lock (drawn)
        {
            if (!drawn.TryGetValue(languageKey, out var p)) drawn[languageKey] = p = Draw(languageKey);
            return p;
        }
    }

    static Picture Draw(string key)
    {
        var p = new Picture("Flag_" + key, width, height);
        var g = new Painter(p);
        switch (key)
        {
            case "language_en": Britain(g); break;
            case "language_de": Bands(g, false, H("#000000"), H("#dd0000"), H("#ffce00")); break;
            case "language_es": Spain(g); break;
            case "language_fr": Bands(g, true, H("#002395"), H("#ffffff"), H("#ed2939")); break;
            case "language_ja": g.Fill(H("#ffffff")); g.Circle(48, 32, 19, H("#bc002d")); break;
            case "language_ko": Korea(g); break;
            case "language_pl": Bands(g, false, H("#ffffff"), H("#dc143c")); break;
            case "language_ru": Bands(g, false, H("#ffffff"), H("#0039a6"), H("#d52b1e")); break;
            case "language_tr": Turkey(g); break;
            case "language_uk": Bands(g, false, H("#0057b7"), H("#ffd700")); break;
            default: g.Fill(H("#9a9a9a")); break;
        }
        // A thin dark edge keeps white flags apart from a light button.
        g.Shape(q => Math.Min(Math.Min(q.X, width - q.X), Math.Min(q.Y, height - q.Y)) - 1.5f, H("#2b2018").WithAlpha(0.8f));
        return p;
    }

    /// <summary>Equal stripes, top to bottom or left to right.</summary>
    static void Bands(Painter g, bool vertical, params Color[] colours)
    {
        // A float, so that the divisions below keep their fractions: three stripes across 64
        // pixels are 21.33 each, not 21.
        float n = colours.Length;
        for (int i = 0; i < colours.Length; i++)
        {
            // Each stripe but the last runs one pixel into the next, which then paints over it, so
            // no gap shows at a fractional border. The last one must end at the picture's edge.
            if (vertical) g.RoundedRect(width * i / n, 0, width / n + (i < n - 1 ? 1 : 0), height, 0, colours[i]);
            else g.RoundedRect(0, height * i / n, width, height / n + (i < n - 1 ? 1 : 0), 0, colours[i]);
        }
    }

    static void Spain(Painter g)
    {
        g.Fill(H("#aa151b"));
        // The yellow band takes the middle half, from y = 16 to 48.
        g.RoundedRect(0, height / 4f, width, height / 2f, 0, H("#f1bf00"));
    }

    static void Britain(Painter g)
    {
        g.Fill(H("#012169"));
        var white = H("#ffffff");
        var red = H("#c8102e");
        // Both white diagonals come before the red ones, and the upright cross after them all, so
        // that it covers their crossing. The red bars are 13 wide on white ones of 22, leaving 4.5
        // of white on each side.
        g.Line(new(0, 0), new(width, height), 13, white);
        g.Line(new(width, 0), new(0, height), 13, white);
        g.Line(new(0, 0), new(width, height), 4, red);
        g.Line(new(width, 0), new(0, height), 4, red);
        g.RoundedRect(width / 2f - 11, 0, 22, height, 0, white);
        g.RoundedRect(0, height / 2f - 11, width, 22, 0, white);
        g.RoundedRect(width / 2f - 6.5f, 0, 13, height, 0, red);
        g.RoundedRect(0, height / 2f - 6.5f, width, 13, 0, red);
    }

    static void Korea(Painter g)
    {
        g.Fill(H("#ffffff"));
        var c = new Vector2(48, 32);
        const float r = 16;
        var red = H("#cd2e3a");
        var blue = H("#0047a0");
        // The circle split along a slant: red above, blue below, each with the other's small bulge.
        var axis = Vector2.Normalize(new Vector2(2, 3));
        g.Shape(q => Vector2.Distance(q, c) - r, q => Vector2.Dot(q - c, new Vector2(axis.Y, -axis.X)) < 0 ? red : blue, c.X - r, c.Y - r, c.X + r, c.Y + r);
        // Each small circle has half the radius and sits half a radius from the centre, so it
        // reaches from the centre exactly to the rim. Both must follow the split circle, which
        // they paint over.
        g.Circle(c.X - axis.X * r / 2, c.Y - axis.Y * r / 2, r / 2, red);
        g.Circle(c.X + axis.X * r / 2, c.Y + axis.Y * r / 2, r / 2, blue);
        // Three short bars in each corner, across the diagonal.
        var black = H("#000000");
        // The 1.5 to 1 slope matches the 96 by 64 picture, so the directions point into its
        // corners.
        foreach (var d in new[] { new Vector2(-1.5f, -1), new Vector2(1.5f, -1), new Vector2(-1.5f, 1), new Vector2(1.5f, 1) })
        {
            var dir = Vector2.Normalize(d);
            var across = new Vector2(-dir.Y, dir.X);
            for (int i = 0; i < 3; i++)
            {
                // The bars lie 24, 28 and 32 from the centre, clear of the circle's radius of 16,
                // and each is 12 long.
                var m = c + dir * (24 + i * 4);
                g.Line(m - across * 6, m + across * 6, 2.4f, black);
            }
        }
    }

    static void Turkey(Painter g)
    {
        var red = H("#e30a17");
        var white = H("#ffffff");
        g.Fill(red);
        g.Circle(38, 32, 16, white);
        // The red circle cuts the white one into a crescent: on the left, white shows from x = 22
        // to 29.2, while on the right red reaches 54.8, past white's 54, which leaves it open
        // there.
        g.Circle(42, 32, 12.8f, red);
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart alternate between the outer radius 8 and the inner 3.2.
            // The first lands at (50, 32), so one tip faces the crescent.
            float a = MathF.PI * i / 5, rr = i % 2 == 0 ? 8 : 3.2f;
            star[i] = new Vector2(58 - MathF.Cos(a) * rr, 32 - MathF.Sin(a) * rr);
        }
        g.Polygon(star, white);
    }
}
