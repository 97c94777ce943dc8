/*
 * Turns a finished SoakReport into a fixed-size bitmap in memory and returns it; nothing is saved
 * here. Draw works out one shared time axis, drops the tournament samples and hands three sets of
 * points to Panel, which scales them to its own value range and draws frame, day marks, labels and
 * curves. Two routes lead to the same pixels: curves and background go through the Painter, while
 * axes and lettering are written straight into the picture's bytes by Rect and Text. Later drawing
 * covers earlier, so the background fill has to come first and the curves last.
 */
using System.Globalization;
using System.Numerics;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Scripting;

/// <summary>
/// The soak run's week on one picture: gold (a log scale), floors and diamonds against the hours
/// played through, a band a panel, each day marked. Headless there is no renderer, so it is painted
/// into a picture with a small block font of its own.
/// </summary>
public static class SoakPlot
{
    /// <summary>
    /// Pixels. Three panels of 250 with gaps of 40 end at 70 + 3 * 250 + 2 * 40 = 900, which leaves
    /// 60 below for the last row of day labels. A fourth panel needs a taller picture.
    /// </summary>
    const int width = 1200, height = 960, left = 110, right = 30, top = 70, panelHeight = 250, gap = 40;
    static readonly Color paper = marble, grid = marbleShade;
    static readonly Color goldLine = goldDark, floorLine = terracottaDark, mineLine = slateDark, diamondLine = cyanDark;

    /// <summary>
    /// An empty report still gives a picture: with no samples the panels show frames and a 0 to 1
    /// scale, and with zero days the day marks are left out.
    /// </summary>
    public static Picture Draw(SoakReport report)
    {
        var pic = new Picture("soak_plot", width, height);
        var p = new Painter(pic);
        p.Fill(paper);
        // The count here takes in the tournament samples too, so it can exceed the number of
        // points plotted.
        Text(pic, left, 24, "COLUMNA SOAK: " + report.days + " DAYS, " + report.samples.Count + " HOURLY CHECKS", 3, ink);
        Text(pic, left, 50, "HOURS ON THE TOURNAMENT'S OWN COLUMN LEFT OUT", 2, ink);

        // Hours at the right edge, which Panel divides by, so the floor of one day keeps it above
        // zero. A seven-day run gives 168, or 168.5 if the last sample came at 168.5; this relies
        // on samples being in time order.
        double hours = Math.Max(24.0 * Math.Max(report.days, 1), report.samples.Count > 0 ? report.samples[^1].hours : 1);
        // The tournament is a column of its own for a day: the maps' growth is drawn without it.
        var s = report.samples.Where(x => x.scene != "Tournament").ToList();
        // Gold below 1 is raised to 1 because the logarithm of zero is minus infinity: 0 gold
        // plots at 0, a million at 6.
        Panel(p, pic, 0, "GOLD (LOG10)", hours, report.days, [(s.Select(x => (x.hours, Math.Log10(Math.Max(x.gold, 1)))).ToList(), goldLine)]);
        // Both curves go in one call so that they share a scale and their heights can be compared.
        Panel(p, pic, 1, "TOWER FLOORS AND MINES", hours, report.days,
            [(s.Select(x => (x.hours, (double)x.towerFloors)).ToList(), floorLine), (s.Select(x => (x.hours, (double)x.mines)).ToList(), mineLine)]);
        Panel(p, pic, 2, "DIAMONDS", hours, report.days, [(s.Select(x => (x.hours, x.diamonds)).ToList(), diamondLine)]);
        return pic;
    }

    static void Panel(Painter p, Picture pic, int index, string title, double hours, int days, (List<(double x, double y)> points, Color colour)[] series)
    {
        // The index picks the slot from the top: 0, 1 and 2 start at y 70, 360 and 650.
        int y0 = top + index * (panelHeight + gap), x0 = left, x1 = width - right, y1 = y0 + panelHeight;
        double min = 0, max = 1;
        var all = series.SelectMany(s => s.points).Where(q => double.IsFinite(q.y)).ToList();
        // Zero stays in range and the span is at least 1, so the division by max - min below is
        // sound even for a flat curve: all zeros give 0 to 1, values from 3 to 8 give 0 to 8.
        if (all.Count > 0) { min = Math.Min(0, all.Min(q => q.y)); max = Math.Max(all.Max(q => q.y), min + 1); }

        Rect(pic, x0, y0, x1 - x0, 1, ink);
        Rect(pic, x0, y1, x1 - x0, 2, ink);
        Rect(pic, x0, y0, 2, panelHeight, ink);
        for (int d = 1; d <= days; d++)
        {
            // The line marks the end of day d. With 168 hours, day 1 ends at 110 + 1060 * 24 /
            // 168, cut to 261.
            int x = x0 + (int)((x1 - x0) * (d * 24 / hours));
            // When the hours are exactly the days, the last mark falls on the right edge and is
            // skipped.
            if (x < x1) Rect(pic, x, y0 + 1, 1, panelHeight - 1, grid);
            // The label goes by the middle of its day, hence the half day taken off.
            Text(pic, x0 + (int)((x1 - x0) * ((d - 0.5) * 24 / hours)) - 18, y1 + 8, "DAY " + d, 2, ink);
        }
        Text(pic, x0 + 8, y0 + 8, title, 2, ink);
        Text(pic, 8, y0, Short(max), 2, ink);
        Text(pic, 8, y1 - 14, Short(min), 2, ink);

        foreach (var (points, colour) in series)
        {
            Vector2? last = null;
            foreach (var (hx, hy) in points)
            {
                // A value that can't be plotted breaks the curve instead of being bridged. Samples
                // dropped beforehand, as the tournament's are, leave no such break: their
                // neighbours are joined directly.
                if (!double.IsFinite(hy)) { last = null; continue; }
                // Pixel rows grow downwards, so the value is taken off the bottom edge: in the top
                // panel, 6 on a scale of 0 to 8 lands at 320 - 250 * 0.75 = 132.5.
                var at = new Vector2((float)(x0 + (x1 - x0) * (hx / hours)), (float)(y1 - (y1 - y0) * ((hy - min) / (max - min))));
                // A point with no predecessor gets a dot, or a lone sample between two breaks
                // would not show.
                if (last is { } a) p.Line(a, at, 2.5f, colour);
                else p.Circle(at.X, at.Y, 1.5f, colour);
                last = at;
            }
        }
    }

    /// <summary>
    /// Keeps axis labels short enough for the left margin: 250 stays "250", 6.5 stays "6.5", 12000
    /// becomes "1.2E4". The invariant culture matters since the decimal sign must be one the font
    /// has.
    /// </summary>
    static string Short(double v)
    {
        if (Math.Abs(v) < 10000) return v.ToString(v == Math.Floor(v) ? "0" : "0.0", CultureInfo.InvariantCulture);
        return v.ToString("0.0E0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Overwrites pixels without blending. The loop bounds clip to the picture, so a label running
    /// over an edge is cut off rather than writing outside the array.
    /// </summary>
    static void Rect(Picture pic, int x, int y, int w, int h, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int yy = Math.Max(0, y); yy < Math.Min(pic.height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(pic.width, x + w); xx++)
            {
                // Four bytes a pixel, row after row: x 2, y 1 in a picture 1200 wide starts at
                // byte 4808.
                int i = (yy * pic.width + xx) * 4;
                pic.rgba[i] = r; pic.rgba[i + 1] = g; pic.rgba[i + 2] = b; pic.rgba[i + 3] = a;
            }
    }

    /// <summary>Block letters, five by seven, each dot a square of the given size.</summary>
    static void Text(Picture pic, int x, int y, string text, int dot, Color c)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            // A character without a glyph, such as the space, draws nothing but still takes its
            // width.
            if (glyphs.TryGetValue(ch, out var rows))
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                        if ((rows[row] & (0x10 >> col)) != 0) Rect(pic, x + col * dot, y + row * dot, dot, dot, c);
            // Five dots of letter and one of gap: at dot size 2 a character advances 12 pixels.
            x += 6 * dot;
        }
    }

    /// <summary>
    /// Seven rows a glyph, top to bottom, with bit 0x10 as the leftmost dot and 0x01 as the
    /// rightmost. Text reads seven rows whatever the array's length, so a shorter entry would
    /// throw. Letters need capitals as keys, because Text raises its input first.
    /// </summary>
    static readonly Dictionary<char, int[]> glyphs = new()
    {
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['.'] = [0, 0, 0, 0, 0, 0x0C, 0x0C], ['-'] = [0, 0, 0, 0x1F, 0, 0, 0], [','] = [0, 0, 0, 0, 0x0C, 0x04, 0x08],
        ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02], [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08],
        ['/'] = [0x01, 0x01, 0x02, 0x04, 0x08, 0x10, 0x10], [':'] = [0, 0x0C, 0x0C, 0, 0x0C, 0x0C, 0],
        ['+'] = [0, 0x04, 0x04, 0x1F, 0x04, 0x04, 0], ['\''] = [0x04, 0x04, 0x08, 0, 0, 0, 0],
    };
}
