using System.Numerics;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Interface;

/// <summary>
/// The game's icon: a marble column on a terracotta tile under a gold coin. Drawn in code at any size,
/// so the window and the desktop's menu show the same picture.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the desktop's icon theme gets.</summary>
    public static readonly int[] desktopSizes = [48, 64, 128, 256];

    public static Picture Draw(int size)
    {
        var pic = new Picture("columna_icon_" + size, size, size);
        var p = new Painter(pic);
        float s = size / 256f;
        p.RoundedRect(8 * s, 8 * s, 240 * s, 240 * s, 44 * s, terracotta, terracottaDark);

        // The coin behind the capital: what the column earns.
        p.Circle(128 * s, 70 * s, 46 * s, goldDark);
        p.Circle(128 * s, 70 * s, 38 * s, gold);

        // Capital, fluted shaft and base, each a little wider than the shaft.
        p.RoundedRect(60 * s, 92 * s, 136 * s, 22 * s, 6 * s, marble);
        p.Circle(66 * s, 103 * s, 12 * s, marble);
        p.Circle(190 * s, 103 * s, 12 * s, marble);
        p.RoundedRect(72 * s, 112 * s, 112 * s, 10 * s, 3 * s, marbleShade);
        p.RoundedRect(82 * s, 120 * s, 92 * s, 92 * s, 2 * s, marble);
        for (int i = 1; i < 5; i++)
        {
            float x = (82 + i * 92 / 5f) * s;
            p.Line(new Vector2(x, 124 * s), new Vector2(x, 208 * s), Math.Max(1.2f, 4 * s), marbleShade);
        }
        p.RoundedRect(70 * s, 208 * s, 116 * s, 12 * s, 3 * s, marbleShade);
        p.RoundedRect(58 * s, 218 * s, 140 * s, 16 * s, 4 * s, marble);
        p.Line(new Vector2(58 * s, 234 * s), new Vector2(198 * s, 234 * s), Math.Max(1f, 2 * s), ink * new Color(1, 1, 1, 0.35f));
        return pic;
    }

    /// <summary>Writes columna-SIZE.png for each desktop size into the folder.</summary>
    public static void WriteDesktopIcons(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (int size in desktopSizes)
            PngFile.Write(Draw(size), Path.Combine(folder, "columna-" + size + ".png"));
    }
}
