/*
 * Draws the interface over the view by walking each canvas's object tree depth first, placing
 * objects with UiLayout and turning their rectangles into window pixels. The walk shares the
 * clipping flag and clip rectangle with the scissor mode, and each masked object puts them back
 * once its children are drawn. A second walk with the same placing and alpha rules draws nothing
 * and measures which rows at the view's edges are hidden. The two must agree on what is visible,
 * or rows would count as hidden with nothing painted over them.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Columna.Platform.Desktop;

// The interface: canvases in order, each walked down its tree, pictures clipped and filled.
public sealed unsafe partial class DesktopRenderer
{
    readonly List<Canvas> canvases = new();

    void DrawInterface()
    {
        CanvasStack.Collect(scenes, canvases);
        var whole = new RL.Rectangle(view.x, view.y, view.w, view.h);
        bool letterboxed = view.x != 0 || view.y != 0 || view.w != Raylib.GetScreenWidth() || view.h != Raylib.GetScreenHeight();
        // From here clipping says whether a scissor is on; clip is only read while it is true.
        clipping = letterboxed;
        clip = whole;
        if (letterboxed) Raylib.BeginScissorMode(view.x, view.y, view.w, view.h);
        var full = new Vector2(UiLayout.canvasWidth, UiLayout.canvasHeight);
        // Later canvases paint over earlier ones, so the list's order is the stacking order.
        for (int i = 0; i < canvases.Count; i++)
            Walk(canvases[i].sceneObject, UiAffine.identity, full, Vector2.Zero, 1, true);
        if (clipping) Raylib.EndScissorMode();
        clipping = false;
    }

    /// <summary>
    /// Rows of the view, from its top and from its bottom, that an opaque interface rectangle across the
    /// whole width hides (the top bar, a full-screen window): the world's pixels there are never seen,
    /// and at twice the size they are most of a frame's cost. Only whole solid rectangles count, found
    /// down full-width parents; anything else (a picture, a mask, a fade) is left to be drawn over.
    /// </summary>
    internal static (int top, int bottom) CoveredRows(List<Canvas> canvases, ViewRect view, float ratio)
    {
        int top = 0, bottom = 0;
        var full = new Vector2(UiLayout.canvasWidth, UiLayout.canvasHeight);
        for (int i = 0; i < canvases.Count; i++)
            FindCovers(canvases[i].sceneObject, UiAffine.identity, full, Vector2.Zero, 1, true, view, ratio, ref top, ref bottom);
        // The two counts never overlap: one full-screen cover in a view 800 high gives 800 and
        // 800, returned as 800 and 0.
        top = Math.Min(top, view.h);
        return (top, Math.Min(bottom, view.h - top));
    }

    /// <summary>
    /// Errs towards reporting too little: a cover it misses only costs drawing time, while one
    /// wrongly reported would leave a hole.
    /// </summary>
    static void FindCovers(SceneObject o, UiAffine a, Vector2 size, Vector2 pivot, float alpha, bool isRoot,
        ViewRect view, float ratio, ref int top, ref int bottom)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Math.Clamp(group.alpha, 0, 1);
        // Alpha can only fall further down the tree, so the whole branch is dropped.
        if (alpha <= 0.002f) return;
        // A mask may cut its children smaller than their own rectangles, so nothing below it is
        // counted.
        if (!isRoot && o.GetComponent<RectMask>() is { enabled: true }) return;
        var rect = ToWindow(a.Apply(-pivot * size, size), view, ratio);
        if (rect.X > view.x || rect.X + rect.Width < view.x + view.w) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Image img || !img.enabled || img.isDestroyed || img.sprite != null) continue;
            if (img.fillMethod != FillMethod.None && !(img.fillAmount >= 1)) continue;
            if (DesktopText.Convert(img.color with { a = img.color.a * alpha }).A != 255) continue;
            // Only rows whose pixel centres lie inside the rectangle are painted over for sure.
            int first = (int)MathF.Floor(rect.Y - 0.5f) + 1 - view.y, end = (int)MathF.Ceiling(rect.Y + rect.Height - 0.5f) - view.y;
            // With an edge at 10.4 and the other at 30.6, first is 10 and end, which is exclusive,
            // is 31. A band touching neither edge of the view adds nothing, and negative results
            // lose to the running maximum.
            if (first <= 0) top = Math.Max(top, end);
            if (end >= view.h) bottom = Math.Max(bottom, view.h - first);
        }
        for (int i = 0; i < o.childCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.activeSelf) continue;
            var (ca, cs, cp) = UiLayout.Place(child, a, size, pivot);
            FindCovers(child, ca, cs, cp, alpha, false, view, ratio, ref top, ref bottom);
        }
    }

    RL.Rectangle ToWindow(UiRect r) => ToWindow(r, view, ratio);

    /// <summary>
    /// Interface y runs up and window y runs down, so the rectangle's top edge becomes Y. With
    /// view.y 20, view.h 800 and ratio 2, a rectangle at y 10, 50 high, gets Y = 820 - 120 = 700
    /// and height 100.
    /// </summary>
    static RL.Rectangle ToWindow(UiRect r, ViewRect view, float ratio) =>
        new(view.x + r.x * ratio, view.y + view.h - (r.y + r.h) * ratio, r.w * ratio, r.h * ratio);

    /// <summary>
    /// Paints an object's components first and its children after, so children lie on top. It must
    /// leave clipping and clip as it found them, because siblings are drawn next.
    /// </summary>
    void Walk(SceneObject o, UiAffine a, Vector2 size, Vector2 pivot, float alpha, bool isRoot)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Math.Clamp(group.alpha, 0, 1);
        if (alpha <= 0.002f) return;
        var rect = ToWindow(a.Apply(-pivot * size, size));

        bool masked = false;
        bool wasClipping = clipping;
        var oldClip = clip;
        if (!isRoot && o.GetComponent<RectMask>() is { enabled: true })
        {
            // Scissor modes don't nest in raylib: a new one replaces the last, so an inner mask
            // has to be intersected with the outer clip here.
            var next = clipping ? Intersect(clip, rect) : rect;
            masked = true;
            clipping = true;
            clip = next;
            Raylib.BeginScissorMode((int)MathF.Round(next.X), (int)MathF.Round(next.Y), (int)MathF.Round(next.Width), (int)MathF.Round(next.Height));
        }
        // Only the object's own components are skipped when outside the clip; children may reach
        // beyond their parent, so they are still walked.
        if (!clipping || Overlaps(clip, rect))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.enabled || c.isDestroyed) continue;
                if (c is Image img) DrawImage(img, rect, alpha);
                else if (c is Text t) text.Draw(t, rect, ratio, alpha);
            }
        }
        for (int i = 0; i < o.childCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.activeSelf) continue;
            var (ca, cs, cp) = UiLayout.Place(child, a, size, pivot);
            Walk(child, ca, cs, cp, alpha, false);
        }
        if (masked)
        {
            clipping = wasClipping;
            clip = oldClip;
            // Ending the scissor would switch clipping off altogether, so an outer clip is set
            // again instead.
            if (wasClipping)
                Raylib.BeginScissorMode((int)MathF.Round(clip.X), (int)MathF.Round(clip.Y), (int)MathF.Round(clip.Width), (int)MathF.Round(clip.Height));
            else Raylib.EndScissorMode();
        }
    }

    static RL.Rectangle Intersect(RL.Rectangle a, RL.Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that don't meet give zero size, not negative: 0 to 100 against 150 to 200
        // gives x 150, width 0.
        return new RL.Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge don't overlap.
    /// </summary>
    static bool Overlaps(RL.Rectangle a, RL.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    void DrawImage(Image img, RL.Rectangle dst, float alpha)
    {
        var c = img.color;
        float a = c.a * alpha;
        if (a <= 0.002f || dst.Width <= 0 || dst.Height <= 0) return;
        var tint = DesktopText.Convert(c with { a = a });
        float fill = Math.Clamp(img.fillAmount, 0, 1);
        var sprite = img.sprite;
        // A partial radial fill ends here, before the aspect, border and turn steps; a full one is
        // drawn like an unfilled image.
        if (img.fillMethod == FillMethod.Radial && fill < 1)
        {
            if (fill > 0) Radial(sprite == null ? Rlgl.GetTextureIdDefault() : TextureOf(sprite).Id, dst, fill, tint);
            return;
        }
        if (sprite == null)
        {
            Fill(img.fillMethod, fill, ref dst);
            if (dst.Width > 0 && dst.Height > 0) Raylib.DrawRectangleRec(dst, tint);
            return;
        }
        var tex = TextureOf(sprite);
        var src = new RL.Rectangle(0, 0, sprite.width, sprite.height);
        if (img.preserveAspect)
        {
            // The smaller scale fits both sides: a 100x50 picture in a 200x200 box gets k = 2 and
            // is drawn 200x100, centred. This comes before filling, so the fill cuts the fitted
            // picture, not the box.
            float k = MathF.Min(dst.Width / sprite.width, dst.Height / sprite.height);
            float w = sprite.width * k, h = sprite.height * k;
            dst = new RL.Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        bool filled = img.fillMethod is FillMethod.Horizontal or FillMethod.Vertical && fill < 1;
        if (sprite.border > 0 && !filled)
        {
            NineSlice(tex, sprite, dst, tint);
            return;
        }
        if (filled)
        {
            // The same cut on both rectangles crops the picture without squeezing it: at 0.25, a
            // 200 wide target and 100 wide source become 50 and 25, still 2 to 1.
            Fill(img.fillMethod, fill, ref dst);
            Fill(img.fillMethod, fill, ref src);
            if (dst.Width <= 0 || dst.Height <= 0) return;
        }
        // A turned picture (the wheel's disc) turns about its centre; the angle counts anticlockwise.
        float turn = img.sceneObject.localEulerAngles.Z;
        if (turn != 0)
        {
            var centre = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
            // raylib puts the origin point at the target's X and Y and turns about it, hence the
            // centre with half the size; its angles run clockwise, hence the minus.
            Raylib.DrawTexturePro(tex, src, new RL.Rectangle(centre.X, centre.Y, dst.Width, dst.Height),
                new Vector2(dst.Width / 2, dst.Height / 2), -turn, tint);
            return;
        }
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Horizontal fills grow from the left, vertical ones from the bottom.</summary>
    static void Fill(FillMethod method, float amount, ref RL.Rectangle r)
    {
        if (method == FillMethod.Horizontal) r.Width *= amount;
        else if (method == FillMethod.Vertical)
        {
            // Rows run downwards in pictures and windows alike: keep the lower part of both.
            float h = r.Height * amount;
            // Y moves while Height still holds the old value: Y 100, height 80 at 0.25 gives h 20
            // and Y 160, with the bottom still at 180.
            r.Y += r.Height - h;
            r.Height = h;
        }
    }
}
