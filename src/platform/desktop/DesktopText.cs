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
    const float lineSpacing = 1.15f;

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
            fileData = new byte[]?[found.Files.Count];
        }
        lock (gate)
        {
            for (int c = 32; c < 127; c++) wanted.Add(c);
            wanted.Add(0x221E);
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
        Raylib.GenTextureMipmaps(ref next.Texture);
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Trilinear);
        if (ownsFont) Raylib.UnloadFont(font);
        font = next;
        ownsFont = true;
        Index();
        version++;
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

    float Advance(int cp)
    {
        int g = Glyph(cp);
        if (g >= 0) return advance[g];
        return baseSize * 0.55f;
    }

    static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>Width in canvas units of a one-line text.</summary>
    public float Width(string text, float fontSize)
    {
        if (version == 0) BeginFrame();
        return RunWidth(text, 0, text.Length) * fontSize / baseSize;
    }

    /// <summary>Width at the atlas's size of text[start, end).</summary>
    float RunWidth(ReadOnlySpan<char> text, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n') continue;
            w += Advance(cp);
        }
        return w;
    }

    // ---- layout

    /// <summary>Lines and size of one text in one rectangle; kept until any input changes.</summary>
    sealed class Layout
    {
        public int textVersion = -1;
        public float fontSize, width, height, ratio;
        public bool wrap, bestFit;
        public int version = -1;
        public float size;
        public readonly List<int> starts = new(), ends = new();
        public readonly List<float> widths = new();
    }

    readonly ConditionalWeakTable<Text, Layout> layouts = new();

    Layout LayoutOf(Text t, float pxWidth, float pxHeight, float ratio)
    {
        if (!layouts.TryGetValue(t, out var l))
        {
            l = new Layout();
            layouts.Add(t, l);
        }
        if (l.textVersion == t.textVersion && l.fontSize == t.fontSize && l.width == pxWidth && l.height == pxHeight
            && l.wrap == t.wrap && l.bestFit == t.bestFit && l.version == version && l.ratio == ratio)
            return l;
        l.textVersion = t.textVersion; l.fontSize = t.fontSize; l.width = pxWidth; l.height = pxHeight;
        l.wrap = t.wrap; l.bestFit = t.bestFit; l.version = version; l.ratio = ratio;

        float size = t.fontSize * ratio;
        Break(l, t.chars, t.wrap ? pxWidth / size * baseSize : float.PositiveInfinity);
        if (t.bestFit && size > 1)
        {
            // Shrink until the widest line and the block fit; a wrapped text re-breaks at each size.
            for (int step = 0; step < 40 && size > 4; step++)
            {
                float widest = 0;
                for (int i = 0; i < l.widths.Count; i++) widest = MathF.Max(widest, l.widths[i]);
                float w = widest * size / baseSize, h = BlockHeight(l.starts.Count, size);
                if (w <= pxWidth + 0.5f && h <= pxHeight + 0.5f) break;
                float k = MathF.Min(w > pxWidth ? pxWidth / w : 1, h > pxHeight ? pxHeight / h : 1);
                size *= t.wrap ? MathF.Max(0.92f, MathF.Min(0.98f, k)) : MathF.Min(0.98f, k);
                if (t.wrap) Break(l, t.chars, pxWidth / size * baseSize);
            }
        }
        l.size = size;
        return l;
    }

    static float BlockHeight(int lines, float size) => size + (lines - 1) * size * lineSpacing;

    /// <summary>Greedy line breaking at spaces (or between East Asian characters), at glyph size.</summary>
    void Break(Layout l, ReadOnlySpan<char> s, float maxWidth)
    {
        l.starts.Clear(); l.ends.Clear(); l.widths.Clear();
        int lineStart = 0, lastBreak = -1;
        float w = 0, widthAtBreak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int at = i;
            int cp = CodepointAt(s, ref i);
            if (cp == '\n')
            {
                AddLine(l, s, lineStart, at, w);
                lineStart = i + 1; lastBreak = -1; w = 0;
                continue;
            }
            if (cp == ' ') { lastBreak = at; widthAtBreak = w; }
            else if (IsEastAsian(cp) && at > lineStart) { lastBreak = at; widthAtBreak = w; }
            float a = Advance(cp);
            if (w + a > maxWidth && at > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    AddLine(l, s, lineStart, lastBreak, widthAtBreak);
                    lineStart = s[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                }
                else
                {
                    AddLine(l, s, lineStart, at, w);
                    lineStart = at;
                }
                lastBreak = -1;
                w = RunWidth(s, lineStart, i + 1);
                continue;
            }
            w += a;
        }
        AddLine(l, s, lineStart, s.Length, w);
    }

    void AddLine(Layout l, ReadOnlySpan<char> s, int start, int end, float width)
    {
        // Trailing spaces don't count when aligning.
        while (end > start && s[end - 1] == ' ') { end--; width -= Advance(' '); }
        l.starts.Add(start); l.ends.Add(end); l.widths.Add(MathF.Max(0, width));
    }

    static bool IsEastAsian(int c) =>
        c is (>= 0x3000 and <= 0x30FF) or (>= 0x3400 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF);

    // ---- drawing

    /// <summary>Draws a text component into a pixel rectangle (window pixels, origin top-left).</summary>
    public void Draw(Text t, RL.Rectangle rect, float ratio, float alpha)
    {
        if (t.chars.IsEmpty) return;
        var l = LayoutOf(t, rect.Width, rect.Height, ratio);
        float size = l.size;
        float scale = size / baseSize;
        int lines = l.starts.Count;
        float blockH = BlockHeight(lines, size);
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockH) / 2, _ => rect.Y + rect.Height - blockH };

        var color = t.color;
        color = color with { a = color.a * alpha };
        if (color.a <= 0.002f) return;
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

    void DrawLines(ReadOnlySpan<char> s, Layout l, RL.Rectangle rect, float top, int col, float size, float scale, Vector2 offset, RL.Color tint)
    {
        for (int line = 0; line < l.starts.Count; line++)
        {
            float w = l.widths[line] * scale;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
            // Whole pixels keep small glyphs crisp.
            x = MathF.Round(x + offset.X);
            float y = MathF.Round(top + line * size * lineSpacing + offset.Y);
            for (int i = l.starts[line]; i < l.ends[line]; i++)
            {
                int cp = CodepointAt(s, ref i);
                int g = Glyph(cp);
                if (g < 0) { x += baseSize * 0.55f * scale; continue; }
                if (cp != ' ')
                {
                    var r = font.Recs[g];
                    var info = font.Glyphs[g];
                    float p = font.GlyphPadding;
                    var src = new RL.Rectangle(r.X - p, r.Y - p, r.Width + 2 * p, r.Height + 2 * p);
                    var dst = new RL.Rectangle(x + (info.OffsetX - p) * scale, y + (info.OffsetY - p) * scale,
                        (r.Width + 2 * p) * scale, (r.Height + 2 * p) * scale);
                    Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
                }
                x += advance[g] * scale;
            }
        }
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
