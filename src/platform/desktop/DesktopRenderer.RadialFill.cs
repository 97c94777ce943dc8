using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Columna.Platform.Desktop;

// Radial fills: a sweep of triangles from the centre, for round timers and badges.
public sealed unsafe partial class DesktopRenderer
{
    readonly Vector2[] arc = new Vector2[8];

    /// <summary>
    /// A clockwise sweep from the bottom centre over fill x 360 degrees: triangles from the centre to
    /// the rectangle's edge, one per stretch of edge between corners.
    /// </summary>
    void Radial(uint textureId, RL.Rectangle d, float fill, RL.Color tint)
    {
        var c = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
        // Angles on screen (y down), clockwise from straight down; the corners lie between.
        float end = fill * MathF.Tau;
        int n = 0;
        arc[n++] = Edge(d, c, 0);
        float cornerBase = MathF.Atan2(d.Width / 2, d.Height / 2);
        float[] corners = cornerAngles;
        corners[0] = cornerBase; corners[1] = MathF.PI - cornerBase; corners[2] = MathF.PI + cornerBase; corners[3] = MathF.Tau - cornerBase;
        for (int i = 0; i < 4 && corners[i] < end; i++) arc[n++] = Edge(d, c, corners[i]);
        arc[n++] = Edge(d, c, end);
        Rlgl.CheckRenderBatchLimit(4 * n);
        // Quads with one corner twice, as raylib draws its own triangles: a change of draw mode would drop the texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise as raylib's own quads, so culling keeps them.
            Vertex(d, c); Vertex(d, arc[i + 1]); Vertex(d, arc[i]); Vertex(d, arc[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly float[] cornerAngles = new float[4];

    static Vector2 Edge(RL.Rectangle d, Vector2 c, float angle)
    {
        // Clockwise on a y-down screen starting downwards: (-sin, cos).
        var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : d.Width / 2 / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : d.Height / 2 / MathF.Abs(dir.Y);
        return c + dir * MathF.Min(tx, ty);
    }

    static void Vertex(RL.Rectangle d, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - d.X) / d.Width, (p.Y - d.Y) / d.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
