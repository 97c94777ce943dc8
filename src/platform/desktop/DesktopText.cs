using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace Columna.Platform.Desktop;

/// <summary>
/// Text for the window: the font chain merged into one atlas holding only the characters the game
/// needs, measured and laid out here (wrap, best fit, alignment) so drawing allocates nothing.
/// </summary>
public sealed unsafe class DesktopText : ITextMeasure, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales them.</summary>
    public const int glyphSize = 64;
    const int padding = 4;

    // Characters asked for before (or without) a window; the atlas picks them up on its next build.
    static readonly HashSet<int> wanted = new();
    static bool wantedChanged;
    static readonly object gate = new();

    /// <summary>The game calls this after a language loads, so its texts never wait a frame for glyphs.</summary>
    public static void EnsureCodepoints(IEnumerable<string> texts)
    {
        lock (gate)
        {
            foreach (var t in texts)
            {
                if (t == null) continue;
                for (int i = 0; i < t.Length; i++)
                {
                    int cp = CodepointAt(t, ref i);
                    if (cp >= 32 && wanted.Add(cp)) wantedChanged = true;
                }
            }
        }
    }

    readonly FontChain? chain;
    readonly FontChainMeasure? measure;
    readonly byte[]?[] fileData;
    Font font;
    bool ownsFont;
    readonly Dictionary<int, int> glyphIndex = new();
    float[] advance = Array.Empty<float>();
    float baseSize = glyphSize;
    readonly HashSet<int> missing = new();
    readonly HashSet<int> metNew = new();
    /// <summary>Bumped on every rebuild: cached layouts measured with older glyphs are stale.</summary>
    public int version { get; private set; }

    public bool usingSystemFonts => chain != null;

    /// <summary>Glyphs in the atlas and how often it was built, for the memory report.</summary>
    public string Counts() => $"glyphs {font.GlyphCount} (atlas built {version} times)";

    public DesktopText(FontChain found)
    {
        if (found.Files.Count == 0)
        {
            Log.Warning("No system fonts found (DejaVu Sans, Droid Sans Fallback): text is drawn with the built-in font");
            fileData = Array.Empty<byte[]?>();
        }
        else
        {
            chain = found;
            measure = new FontChainMeasure(found);
            fileData = new byte[]?[found.Files.Count];
        }
        lock (gate)
        {
            for (int c = 32; c < 127; c++) wanted.Add(c);
            wanted.Add(0x221E);
            wanted.Add(TextLayout.ellipsis);
            wantedChanged = true;
        }
        // The first build waits for the first frame or measure, by when the language's texts are in.
    }

    /// <summary>Rebuilds the atlas when characters were asked for or met since the last frame (at most once a frame).</summary>
    public void BeginFrame()
    {
        lock (gate)
        {
            if (metNew.Count > 0)
            {
                foreach (var c in metNew) wanted.Add(c);
                metNew.Clear();
                wantedChanged = true;
            }
            if (!wantedChanged) return;
            wantedChanged = false;
        }
        Rebuild();
    }

    void Rebuild()
    {
        using var profile = StartupProfile.Begin("glyph pages");
        if (chain == null)
        {
            if (version == 0) UseDefaultFont();
            return;
        }
        int[] all;
        lock (gate) all = wanted.ToArray();
        Array.Sort(all);
        var perFile = new List<int>[chain.Files.Count];
        for (int i = 0; i < perFile.Length; i++) perFile[i] = new List<int>();
        foreach (int cp in all)
        {
            int f = chain.FontFor(cp);
            if (f < 0) { missing.Add(cp); continue; }
            perFile[f].Add(cp);
        }

        var parts = new List<(IntPtr glyphs, int count)>();
        int total = 0;
        for (int f = 0; f < perFile.Length; f++)
        {
            if (perFile[f].Count == 0) continue;
            var data = fileData[f] ??= File.ReadAllBytes(chain.Files[f]);
            var cps = perFile[f].ToArray();
            GlyphInfo* g;
            fixed (byte* d = data)
            fixed (int* c = cps)
                g = Raylib.LoadFontData(d, data.Length, glyphSize, c, cps.Length, FontType.Default);
            if (g == null) { Log.Warning("Glyphs couldn't be read from " + chain.Files[f]); continue; }
            parts.Add(((IntPtr)g, cps.Length));
            total += cps.Length;
        }
        if (total == 0)
        {
            if (version == 0) UseDefaultFont();
            return;
        }

        // One array for all files: the atlas and the font own it from here (UnloadFont frees it).
        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int at = 0;
        foreach (var (g, count) in parts)
        {
            Buffer.MemoryCopy((void*)g, merged + at, (long)(total - at) * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            at += count;
            Raylib.MemFree((void*)g);
        }

        RL.Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(merged, &recs, total, glyphSize, padding, 1);
        // The smaller levels are made here and uploaded with the atlas: a software GL takes some
        // fifty milliseconds to make them itself, in the first frame.
        bool levelsMade = BoxMipmaps(ref atlas);
        var next = new Font
        {
            BaseSize = glyphSize,
            GlyphCount = total,
            GlyphPadding = padding,
            Glyphs = merged,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        if (!levelsMade) Raylib.GenTextureMipmaps(ref next.Texture);
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Trilinear);
        if (ownsFont) Raylib.UnloadFont(font);
        font = next;
        ownsFont = true;
        Index();
        version++;
    }

    /// <summary>
    /// Adds the mipmap levels to an atlas in memory, each pixel the mean of four (as GL makes
    /// them: a smoother filter leaves small text too faint). False for a format it doesn't know.
    /// </summary>
    static bool BoxMipmaps(ref RL.Image image)
    {
        int bpp = image.Format switch { PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedR8G8B8A8 => 4, _ => 0 };
        if (bpp == 0 || image.Mipmaps != 1) return false;
        int levels = 1, total = image.Width * image.Height * bpp;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * bpp;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, (long)image.Width * image.Height * bpp);
        byte* from = data;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* to = from + w * h * bpp;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < bpp; c++)
                        to[(y * nw + x) * bpp + c] = (byte)((from[(y0 * w + x0) * bpp + c] + from[(y0 * w + x1) * bpp + c]
                            + from[(y1 * w + x0) * bpp + c] + from[(y1 * w + x1) * bpp + c] + 2) >> 2);
                }
            }
            from = to;
            (w, h) = (nw, nh);
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
        return true;
    }

    void UseDefaultFont()
    {
        font = Raylib.GetFontDefault();
        ownsFont = false;
        Index();
        version++;
    }

    void Index()
    {
        glyphIndex.Clear();
        baseSize = font.BaseSize;
        advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            glyphIndex[g.Value] = i;
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
    }

    /// <summary>Glyph of a code point, or -1; a character not seen yet is queued for the next build.</summary>
    int Glyph(int cp)
    {
        if (glyphIndex.TryGetValue(cp, out int i)) return i;
        if (chain != null && cp >= 32 && !missing.Contains(cp))
        {
            if (chain.FontFor(cp) >= 0) lock (gate) metNew.Add(cp);
            else missing.Add(cp);
        }
        return -1;
    }

    /// <summary>
    /// Advance as a share of the font size: from the font files (the same figures a headless run
    /// measures with), or from the built-in font's atlas when no system font was found.
    /// </summary>
    public float Advance(int cp)
    {
        if (measure != null) return measure.Advance(cp);
        if (version == 0) BeginFrame();
        int g = Glyph(cp);
        return g >= 0 ? advance[g] / baseSize : ApproximateTextMeasure.advance;
    }

    int ITextMeasure.version => measure != null ? 0 : version;

    static int CodepointAt(ReadOnlySpan<char> s, ref int i) => TextLayout.CodepointAt(s, ref i);

    // ---- drawing

    /// <summary>Draws a text component into a pixel rectangle (window pixels, origin top-left).</summary>
    public void Draw(Text t, RL.Rectangle rect, float ratio, float alpha)
    {
        if (t.chars.IsEmpty || ratio <= 0) return;
        var color = t.color;
        color = color with { a = color.a * alpha };
        if (color.a <= 0.002f) return;
        // Laid out in canvas units, so the window's size never changes where a line breaks.
        var l = t.Fit(rect.Width / ratio, rect.Height / ratio, this);
        float size = l.size * ratio;
        float scale = size / baseSize;
        float blockH = TextLayout.BlockHeight(l.lineCount, size);
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockH) / 2, _ => rect.Y + rect.Height - blockH };

        if (t.outline.a > 0)
        {
            // A soft offset copy underneath: reads as an outline on light and dark backgrounds alike.
            float o = MathF.Max(1f, MathF.Min(2f, size / 20f));
            var oc = Convert(t.outline with { a = t.outline.a * alpha });
            DrawLines(t.chars, l, rect, top, col, size, scale, new Vector2(o, o), oc);
            DrawLines(t.chars, l, rect, top, col, size, scale, new Vector2(-o * 0.5f, o * 0.5f), oc);
        }
        DrawLines(t.chars, l, rect, top, col, size, scale, Vector2.Zero, Convert(color));
    }

    void DrawLines(ReadOnlySpan<char> s, TextLayout l, RL.Rectangle rect, float top, int col, float size, float scale, Vector2 offset, RL.Color tint)
    {
        int lines = l.lineCount;
        for (int line = 0; line < lines; line++)
        {
            float w = l.widths[line] * size;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
            // Whole pixels keep small glyphs crisp.
            x = MathF.Round(x + offset.X);
            float y = MathF.Round(top + line * size * TextLayout.lineSpacing + offset.Y);
            for (int i = l.starts[line]; i < l.ends[line]; i++)
                x = DrawGlyph(CodepointAt(s, ref i), x, y, size, scale, tint);
            if (l.elided && line == lines - 1) DrawGlyph(TextLayout.ellipsis, x, y, size, scale, tint);
        }
    }

    /// <summary>Draws one character at the pen position; returns the pen moved on by its advance.</summary>
    float DrawGlyph(int cp, float x, float y, float size, float scale, RL.Color tint)
    {
        int g = Glyph(cp);
        if (g >= 0 && cp != ' ')
        {
            var r = font.Recs[g];
            var info = font.Glyphs[g];
            float p = font.GlyphPadding;
            var src = new RL.Rectangle(r.X - p, r.Y - p, r.Width + 2 * p, r.Height + 2 * p);
            var dst = new RL.Rectangle(x + (info.OffsetX - p) * scale, y + (info.OffsetY - p) * scale,
                (r.Width + 2 * p) * scale, (r.Height + 2 * p) * scale);
            Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
        }
        return x + Advance(cp) * size;
    }

    internal static RL.Color Convert(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
        ownsFont = false;
    }
}
