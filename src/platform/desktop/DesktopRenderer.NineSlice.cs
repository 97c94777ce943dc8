using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Columna.Platform.Desktop;

// Nine-slice pictures: panels and buttons that stretch without stretching their corners.
public sealed unsafe partial class DesktopRenderer
{
    /// <summary>Corners keep their size in canvas units; edges and middle stretch.</summary>
    void NineSlice(Texture2D tex, Picture p, RL.Rectangle d, RL.Color tint)
    {
        float b = MathF.Min(p.border, MathF.Min(p.width, p.height) / 2f);
        float db = b * ratio;
        // A rectangle smaller than its two corners shrinks them evenly.
        float k = MathF.Min(1, MathF.Min(d.Width / (2 * db), d.Height / (2 * db)));
        db *= k;
        float sx1 = b, sx2 = p.width - b, sy1 = b, sy2 = p.height - b;
        float dx1 = d.X + db, dx2 = d.X + d.Width - db, dy1 = d.Y + db, dy2 = d.Y + d.Height - db;
        for (int row = 0; row < 3; row++)
        {
            float sy = row == 0 ? 0 : row == 1 ? sy1 : sy2, sh = row == 0 ? b : row == 1 ? sy2 - sy1 : p.height - sy2;
            float dy = row == 0 ? d.Y : row == 1 ? dy1 : dy2, dh = row == 0 ? db : row == 1 ? dy2 - dy1 : d.Y + d.Height - dy2;
            if (sh <= 0 || dh <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float sx = col == 0 ? 0 : col == 1 ? sx1 : sx2, sw = col == 0 ? b : col == 1 ? sx2 - sx1 : p.width - sx2;
                float dx = col == 0 ? d.X : col == 1 ? dx1 : dx2, dw = col == 0 ? db : col == 1 ? dx2 - dx1 : d.X + d.Width - dx2;
                if (sw <= 0 || dw <= 0) continue;
                Raylib.DrawTexturePro(tex, new RL.Rectangle(sx, sy, sw, sh), new RL.Rectangle(dx, dy, dw, dh), Vector2.Zero, 0, tint);
            }
        }
    }
}
