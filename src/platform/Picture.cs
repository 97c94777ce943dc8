/*
 * Draws shapes on the CPU into a byte buffer of pixels. A Picture holds the buffer, and a Painter
 * wraps one Picture and changes it in place. Each shape method builds a signed distance function
 * and a bounding box and passes both to Shape, which turns distance into coverage pixel by pixel
 * and leaves the mixing to Blend. Painting methods return the painter, so calls chain and later
 * shapes land on top of earlier ones.
 */
using System.Numerics;

namespace Columna.Platform;

/// <summary>An RGBA picture drawn in code. Border gives the nine-slice margins in pixels (0 = stretched whole).</summary>
public sealed class Picture
{
    public readonly string name;
    public readonly int width, height;
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row after row; colour is not premultiplied by
    /// alpha. At width 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
    /// </summary>
    public readonly byte[] rgba;
    public int border;
    /// <summary>The colour a caption on this picture is written in: light on dark faces, dark on light ones.</summary>
    public Color ink = Color.white;
    /// <summary>Bumped on every change so a renderer knows to upload again.</summary>
    public int version;
    /// <summary>The renderer's texture for this picture.</summary>
    public object? texture;
    /// <summary>
    /// Starts at -1 while version starts at 0, so the two differ even before anything is drawn.
    /// </summary>
    public int textureVersion = -1;

    public Picture(string name, int width, int height, int border = 0)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.border = border;
        rgba = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }
}

/// <summary>
/// Draws anti-aliased shapes into a picture, blending over what is there. Shapes are given as signed
/// distance functions so edges stay smooth at any size. Coordinates: pixels, origin top-left.
/// </summary>
public sealed class Painter(Picture picture)
{
    public readonly Picture picture = picture;

    public Painter Fill(Color c)
    {
        // Overwrites every pixel, alpha included, instead of blending.
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < picture.rgba.Length; i += 4)
        {
            picture.rgba[i] = r; picture.rgba[i + 1] = g; picture.rgba[i + 2] = b; picture.rgba[i + 3] = a;
        }
        picture.version++;
        return this;
    }

    /// <summary>Blends colour into pixel x,y with coverage 0..1.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison per axis
        // catches both ends.
        if ((uint)x >= picture.width || (uint)y >= picture.height || coverage <= 0) return;
        float sa = c.a * Math.Min(coverage, 1f);
        int i = (y * picture.width + x) * 4;
        var p = picture.rgba;
        float da = p[i + 3] / 255f;
        // Source-over blending: half-covered opaque white on opaque black gives alpha 1 and a
        // channel of 0.5 * 255 + 0.5 = 128.
        float oa = sa + da * (1 - sa);
        // Two fully transparent layers would otherwise divide by zero below.
        if (oa <= 0) return;
        // The byte cast truncates, so adding 0.5 rounds to nearest.
        p[i] = (byte)Math.Clamp((c.r * sa + p[i] / 255f * da * (1 - sa)) / oa * 255f + 0.5f, 0, 255);
        p[i + 1] = (byte)Math.Clamp((c.g * sa + p[i + 1] / 255f * da * (1 - sa)) / oa * 255f + 0.5f, 0, 255);
        p[i + 2] = (byte)Math.Clamp((c.b * sa + p[i + 2] / 255f * da * (1 - sa)) / oa * 255f + 0.5f, 0, 255);
        p[i + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0, 255);
    }

    /// <summary>Fills where the distance function is negative; the colour may vary by position.</summary>
    public Painter Shape(Func<Vector2, float> distance, Func<Vector2, Color> color, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        // The box only limits the work; the extra pixel keeps the soft edge, which reaches half a
        // pixel outside the shape.
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        // Compared before the cast because the default float.MaxValue doesn't fit an int.
        int bx = Math.Min(picture.width - 1, x1 >= picture.width ? picture.width - 1 : (int)MathF.Ceiling(x1) + 1);
        int by = Math.Min(picture.height - 1, y1 >= picture.height ? picture.height - 1 : (int)MathF.Ceiling(y1) + 1);
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = distance(p);
                // A ramp one pixel wide: distance -0.5 gives 1, 0 gives 0.5 and 0.5 gives 0.
                // Distances must therefore be in pixels.
                float cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov > 0) Blend(x, y, color(p), cov);
            }
        picture.version++;
        return this;
    }

    public Painter Shape(Func<Vector2, float> distance, Color color) => Shape(distance, _ => color);

    public static float RoundedRectDistance(Vector2 p, float x, float y, float w, float h, float radius)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        // Symmetry folds all four corners into one. For a 20 by 10 box at the origin with radius
        // 2, the centre gives q = (-8, -3) and a result of -3 - 2 = -5, the depth below the
        // nearest edge.
        var q = Vector2.Abs(p - c) - new Vector2(w / 2 - radius, h / 2 - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public Painter RoundedRect(float x, float y, float w, float h, float radius, Color c) =>
        Shape(p => RoundedRectDistance(p, x, y, w, h, radius), _ => c, x, y, x + w, y + h);

    public Painter RoundedRect(float x, float y, float w, float h, float radius, Color top, Color bottom) =>
        Shape(p => RoundedRectDistance(p, x, y, w, h, radius), p => Color.Lerp(top, bottom, (p.Y - y) / h), x, y, x + w, y + h);

    public Painter Circle(float cx, float cy, float r, Color c) =>
        Shape(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, _ => c, cx - r, cy - r, cx + r, cy + r);

    public Painter Circle(float cx, float cy, float r, Color inner, Color outer) =>
        Shape(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, p => Color.Lerp(inner, outer, Vector2.Distance(p, new Vector2(cx, cy)) / r), cx - r, cy - r, cx + r, cy + r);

    /// <summary>
    /// The band is centred on r: radius 10 with thickness 4 covers 8 to 12.
    /// </summary>
    public Painter Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2, _ => c, cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    /// <summary>A convex or concave polygon (even-odd), anti-aliased at its edges.</summary>
    public Painter Polygon(Vector2[] pts, Color c)
    {
        // Needs at least one point, as Min and Max throw on an empty array.
        float minX = pts.Min(p => p.X), minY = pts.Min(p => p.Y), maxX = pts.Max(p => p.X), maxY = pts.Max(p => p.Y);
        return Shape(p => PolygonDistance(p, pts), _ => c, minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Distance to a segment makes the ends round, reaching half the thickness past a and b.
    /// </summary>
    public Painter Line(Vector2 a, Vector2 b, float thickness, Color c) =>
        Shape(p => SegmentDistance(p, a, b) - thickness / 2, _ => c,
            MathF.Min(a.X, b.X) - thickness, MathF.Min(a.Y, b.Y) - thickness, MathF.Max(a.X, b.X) + thickness, MathF.Max(a.Y, b.Y) + thickness);

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // Clamping keeps the nearest point between a and b; the tiny floor makes a zero-length
        // segment act as a point.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
        return (pa - ba * h).Length();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        // Distances stay squared until the end, so only one root is taken per call.
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j trails i and starts at the last vertex, which closes the outline.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Math.Max(Vector2.Dot(e, e), 1e-6f), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Counts edges crossed by a ray going right from p; an odd count means inside. The
            // first test also rules out horizontal edges, so the division is never by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }
}
