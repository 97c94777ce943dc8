namespace Columna.Platform;

/// <summary>
/// The lines of one text in its box, in canvas units. A text that does not fit shrinks (down to a
/// floor size), then wraps, then is cut with an ellipsis; Japanese closing punctuation never starts
/// a line. Made again only when the text, its box, its settings or the glyphs change, so drawing
/// a frame measures nothing.
/// </summary>
public sealed class TextLayout
{
    public const float lineSpacing = 1.15f;
    public const char ellipsis = '…';

    // What the layout was made from.
    int textVersion = -1, measureVersion = -1;
    float fontSize = float.NaN, minFontSize, boxWidth = float.NaN, boxHeight = float.NaN;
    bool wrap, bestFit;
    ITextMeasure? measure;

    /// <summary>The font size the text is drawn at.</summary>
    public float size { get; private set; }
    /// <summary>The last line is cut and ends in an ellipsis: the text did not fit even at the floor size.</summary>
    public bool elided { get; private set; }
    /// <summary>The widest line and the block's height, at <see cref="size"/>.</summary>
    public float width { get; private set; }
    public float height => BlockHeight(starts.Count, size);
    /// <summary>The lines as ranges of the text; widths in font sizes (an ellipsis included).</summary>
    public readonly List<int> starts = new(), ends = new();
    public readonly List<float> widths = new();
    public int lineCount => starts.Count;

    /// <summary>Drawn within its box: the block is no wider or taller than the box.</summary>
    public bool fits => width <= boxWidth + 0.5f && height <= boxHeight + 0.5f;

    public static float BlockHeight(int lines, float size) => lines == 0 ? 0 : size + (lines - 1) * size * lineSpacing;

    /// <summary>The smallest size a text shrinks to before it wraps or is cut.</summary>
    public static float Floor(float fontSize, float minFontSize) =>
        minFontSize > 0 ? MathF.Min(minFontSize, fontSize) : MathF.Max(fontSize * 0.6f, MathF.Min(fontSize, 20f));

    /// <summary>Brings the layout up to date with the text and its box; cheap when nothing changed.</summary>
    public void Update(Text t, float boxW, float boxH, ITextMeasure m)
    {
        if (textVersion == t.textVersion && fontSize == t.fontSize && minFontSize == t.minFontSize && boxWidth == boxW
            && boxHeight == boxH && wrap == t.wrap && bestFit == t.bestFit && measure == m && measureVersion == m.version)
            return;
        textVersion = t.textVersion; fontSize = t.fontSize; minFontSize = t.minFontSize; boxWidth = boxW; boxHeight = boxH;
        wrap = t.wrap; bestFit = t.bestFit; measure = m; measureVersion = m.version;
        Make(t.chars);
    }

    void Make(ReadOnlySpan<char> s)
    {
        elided = false;
        float full = fontSize, floor = bestFit ? Floor(fontSize, minFontSize) : fontSize;
        if (!(full > 0) || !(boxWidth > 0) || !(boxHeight > 0))
        {
            size = MathF.Max(0, full);
            Break(s, float.PositiveInfinity, false);
            width = Widest() * size;
            return;
        }

        if (!wrap)
        {
            // One line (or the text's own lines): shrink in one step to the size that fits.
            Break(s, float.PositiveInfinity, false);
            if (FitsAt(full)) { size = full; return; }
            float widest = Widest();
            float k = MathF.Min(widest > 0 ? boxWidth / (widest * full) : 1, boxHeight / BlockHeight(starts.Count, full));
            // A hair under the exact size: the box check must not fail on rounding.
            float shrunk = full * k * 0.999f;
            if (shrunk >= floor && FitsAt(shrunk)) { size = shrunk; return; }
        }

        // Wrapped: the largest size down to the floor at which the lines fit; a plain one-line text
        // wraps only between words, never inside one.
        for (float at = full; ; at = MathF.Max(floor, at * 0.95f))
        {
            bool forced = Break(s, boxWidth / at, wrap);
            if ((wrap || !forced) && FitsAt(at)) { size = at; return; }
            if (at <= floor) break;
        }

        // Still too big at the floor: as many lines as the box holds, the last one cut.
        // Cut at the first line too wide (a word that is never split) or at the last one with room.
        size = floor;
        Break(s, boxWidth / floor, wrap);
        int keep = Math.Min(starts.Count, Math.Max(1, (int)MathF.Floor((boxHeight / floor - 1) / lineSpacing + 1 + 1e-4f)));
        int cut = -1;
        for (int i = 0; i < keep && cut < 0; i++)
            if (widths[i] * floor > boxWidth + 0.5f) cut = i;
        if (cut < 0 && keep < starts.Count) cut = keep - 1;
        if (cut >= 0) Elide(s, cut + 1);
        width = Widest() * size;
    }

    bool FitsAt(float at)
    {
        width = Widest() * at;
        return width <= boxWidth + 0.5f && BlockHeight(starts.Count, at) <= boxHeight + 0.5f;
    }

    float Widest()
    {
        float w = 0;
        for (int i = 0; i < widths.Count; i++) w = MathF.Max(w, widths[i]);
        return w;
    }

    void Elide(ReadOnlySpan<char> s, int keep)
    {
        starts.RemoveRange(keep, starts.Count - keep);
        ends.RemoveRange(keep, ends.Count - keep);
        widths.RemoveRange(keep, widths.Count - keep);
        int last = keep - 1;
        float room = boxWidth / size - measure!.Advance(ellipsis);
        int start = starts[last], end = ends[last];
        float w = RunWidth(s, start, end);
        while (end > start && w > room)
        {
            end--;
            if (end > start && char.IsLowSurrogate(s[end])) end--;
            w = RunWidth(s, start, end);
        }
        while (end > start && s[end - 1] == ' ') end--;
        ends[last] = end;
        widths[last] = RunWidth(s, start, end) + measure.Advance(ellipsis);
        elided = true;
    }

    /// <summary>
    /// Greedy line breaking at spaces and between East Asian characters, in font sizes. A word
    /// longer than a line is split only when <paramref name="splitWords"/>; returns whether one was.
    /// </summary>
    bool Break(ReadOnlySpan<char> s, float maxWidth, bool splitWords)
    {
        starts.Clear(); ends.Clear(); widths.Clear();
        bool split = false;
        int lineStart = 0, lastBreak = -1, prev = 0;
        float w = 0, widthAtBreak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int at = i;
            int cp = CodepointAt(s, ref i);
            if (cp == '\n')
            {
                AddLine(s, lineStart, at, w);
                lineStart = i + 1; lastBreak = -1; w = 0; prev = 0;
                continue;
            }
            if (cp == ' ') { lastBreak = at; widthAtBreak = w; }
            else if (at > lineStart && CanBreakBetween(prev, cp)) { lastBreak = at; widthAtBreak = w; }
            float a = measure!.Advance(cp);
            prev = cp;
            if (w + a > maxWidth && at > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    AddLine(s, lineStart, lastBreak, widthAtBreak);
                    lineStart = s[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                }
                else if (splitWords)
                {
                    // Inside a word: keep closing punctuation with the character before it.
                    int p = at;
                    while (p > lineStart + 1 && (NoLineStart(s[p]) || NoLineEnd(s[p - 1]) || char.IsLowSurrogate(s[p]))) p--;
                    AddLine(s, lineStart, p, RunWidth(s, lineStart, p));
                    lineStart = p;
                    split = true;
                }
                else
                {
                    w += a;
                    continue;
                }
                lastBreak = -1;
                w = RunWidth(s, lineStart, i + 1);
                continue;
            }
            w += a;
        }
        AddLine(s, lineStart, s.Length, w);
        return split;
    }

    void AddLine(ReadOnlySpan<char> s, int start, int end, float w)
    {
        // Trailing spaces don't count when aligning.
        while (end > start && s[end - 1] == ' ') { end--; w -= measure!.Advance(' '); }
        starts.Add(start); ends.Add(end); widths.Add(MathF.Max(0, w));
    }

    float RunWidth(ReadOnlySpan<char> s, int start, int end) => EmWidth(measure!, s, start, end);

    /// <summary>Width of s[start..end) as a share of the font size.</summary>
    public static float EmWidth(ITextMeasure m, ReadOnlySpan<char> s, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(s, ref i);
            if (cp != '\n') w += m.Advance(cp);
        }
        return w;
    }

    public static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>A line may end between these two characters (spaces are handled apart).</summary>
    public static bool CanBreakBetween(int before, int after) =>
        (IsEastAsian(before) || IsEastAsian(after)) && !NoLineStart(after) && !NoLineEnd(before);

    // Chinese characters, kana and full-width forms; Korean breaks between words, at its spaces.
    public static bool IsEastAsian(int c) =>
        c is (>= 0x2E80 and <= 0x30FF) or (>= 0x3400 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF);

    // Closing punctuation, small kana and marks that belong to the character before them.
    const string noStart = "、。，．・：；？！゛゜ヽヾゝゞ々ー）］｝」』】〕〉》〙〗〟’”｣…‥ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ!%),.:;?]}";
    // Opening brackets belong to the character after them.
    const string noEnd = "（［｛「『【〔〈《〘〖〝‘“｢([{";

    public static bool NoLineStart(int c) => c < 0x10000 && noStart.Contains((char)c);
    public static bool NoLineEnd(int c) => c < 0x10000 && noEnd.Contains((char)c);
}
