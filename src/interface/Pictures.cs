/*
 * Draws the game's shared pictures in code by layering anti-aliased shapes into RGBA byte buffers.
 * DrawAll runs the picture methods in turn; each creates a Picture, wraps it in a Brush and paints
 * from back to front, so later shapes cover earlier ones. Every result goes into one PictureSet,
 * which finds pictures by name and also keeps lists whose order carries meaning. A Brush call
 * describes its shape as a distance formula plus a paint, and Draw turns distance into coverage
 * and blends it into the bytes. The finished set is cached behind shared; DrawInBackground has to
 * run before the first read of shared for the worker's result to be used.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Interface;

/// <summary>The drawn pictures: every one by name, plus the lists the windows index into.</summary>
public sealed class PictureSet
{
    /// <summary>
    /// Holds the pictures in the order they were added; Get scans it from the front, so the first
    /// of two equal names would win.
    /// </summary>
    public readonly List<Picture> all = new();

    /// <summary>
    /// The match is exact and case-sensitive. An unknown name yields the checkered error picture,
    /// which is itself null until DrawAll has set it.
    /// </summary>
    public Picture Get(string name) => all.Find(p => p.name == name) ?? error;
    /// <summary>
    /// Null until DrawAll fills them. They are the same objects as those in the full list, so a
    /// change to one shows through both.
    /// </summary>
    public Picture error = null!, gold = null!, diamonds = null!;
    /// <summary>
    /// The index is the meaning: buttons run grey, green, purple, gold (0 to 3); the lower bar runs
    /// normal, active, booster idle (0 to 2); the prestige index is the level.
    /// </summary>
    public readonly List<Picture> defaultButton = new(), smallButton = new(), lowerBarIcon = new(), prestigeIcon = new();

    /// <summary>
    /// Hands the picture back so that DrawAll can register it by name and keep the same object in a
    /// field or list in one expression.
    /// </summary>
    internal Picture Add(Picture p)
    {
        all.Add(p);
        return p;
    }
}

/// <summary>
/// The game's shared pictures, drawn in code at start-up. Roman palette: marble, terracotta,
/// gold, deep red and laurel green. Coordinates are pixels from the top-left.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Levels run from 0 to 10. PrestigeBadge's top tier starts at 10, so levels beyond that would
    /// share its colours, rays and stars and differ only in numeral, disc size and leaf count.
    /// </summary>
    public const int prestigeLevels = 11;

    static PictureSet? drawn;
    /// <summary>
    /// Kept after it finishes, because Drawn takes the result from it and a second DrawInBackground
    /// call must find it set.
    /// </summary>
    static Task<PictureSet>? drawing;

    /// <summary>Drawn once per run and shared by every copy of the collection.</summary>
    public static PictureSet shared => drawn ??= Drawn();

    /// <summary>
    /// With no task started, the set is drawn here on the calling thread. With one, this blocks
    /// until it ends, or returns at once if it already has. A failure in the worker is rethrown
    /// here, and since the cache then stays null, the next read of shared meets the same failed
    /// task.
    /// </summary>
    static PictureSet Drawn()
    {
        if (drawing == null) return DrawAll();
        // Begun only on the waiting path, so time spent blocked is recorded apart from the drawing
        // itself.
        using var profile = StartupProfile.Begin("pictures (waited for)");
        return drawing.GetAwaiter().GetResult();
    }

    /// <summary>Starts drawing the set on a worker thread while the content is checked.</summary>
    public static void DrawInBackground() => drawing ??= Task.Run(DrawAll);

    /// <summary>
    /// Builds a new set on each call and assigns no static field of this class, which lets it run
    /// on a worker thread. Callers who want the cached set go through shared.
    /// </summary>
    public static PictureSet DrawAll()
    {
        using var profile = StartupProfile.Begin("pictures");
        var s = new PictureSet();
        s.error = s.Add(Error());
        s.gold = s.Add(GoldCoin());
        s.diamonds = s.Add(Diamond());
        s.Add(GoldPack());
        s.Add(GoldBig());
        s.Add(DiamondsBig());
        s.Add(Reward());
        s.Add(Chest());
        s.Add(Map());
        s.Add(RewardScroll());
        s.Add(Premium());
        s.Add(Booster3());
        s.Add(TurboHand());
        s.Add(TournamentCoin());
        s.Add(Stone());
        s.Add(Close());

        // Grey, green and purple swap under the same white caption as a price becomes affordable, so
        // each face is deep enough for white at 4.5:1; the gold one is written on in dark brown.
        (string name, Color face, Color dark, Color light, Color ink)[] buttons =
        {
            ("Grey", Color.Hex("#5e5e5e"), Color.Hex("#3a3a3a"), Color.Hex("#8a8a8a"), Color.white),
            ("Green", Color.Hex("#3f6b2d"), laurelDark, Color.Hex("#74a24a"), Color.white),
            ("Purple", purple, purpleDark, purpleLight, Color.white),
            ("Gold", gold, goldDark, goldLight, woodDark.Scale(0.7f)),
        };
        // The array order fixes the indices of both button lists. The names are joined from prefix
        // and colour, so the first entry gives ButtonGrey here and SmallButtonGrey below.
        foreach (var b in buttons) s.defaultButton.Add(s.Add(Button("Button" + b.name, 128, 64, 24, b.face, b.dark, b.light, b.ink)));
        foreach (var b in buttons) s.smallButton.Add(s.Add(Button("SmallButton" + b.name, 64, 64, 20, b.face, b.dark, b.light, b.ink)));

        // Keep this order, since the list is read by index. Only the active face asks for the
        // glow.
        s.lowerBarIcon.Add(s.Add(LowerBar("LowerBarNormal", marble, marbleDeep, goldDark, false)));
        s.lowerBarIcon.Add(s.Add(LowerBar("LowerBarActive", goldLight, gold, goldDark, true)));
        s.lowerBarIcon.Add(s.Add(LowerBar("LowerBarBoosterIdle", slateLight, slate, slateDark, false)));

        // Counting up from 0 keeps each badge's index equal to its level.
        for (int level = 0; level < prestigeLevels; level++) s.prestigeIcon.Add(s.Add(PrestigeBadge(level)));

        s.Add(WindowPanel());
        s.Add(Panel("Panel", marble, marbleShade, marbleDeep));
        s.Add(Panel("PanelDark", terracotta, terracottaDark, terracottaDark.Scale(0.7f)));
        s.Add(Banner());
        var white = s.Add(new Picture("White", 16, 16));
        new Brush(white).Fill(Color.white);
        return s;
    }

    // ---- shapes the painter doesn't have

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Since y grows downwards, a positive angle turns clockwise on screen: (0, -1), straight up,
    /// turned by a quarter becomes (1, 0), to the right.
    /// </summary>
    static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    /// <summary>A pointed leaf (two circle arcs) of half-length a and half-width b, turned by angle.</summary>
    static void Leaf(Brush g, Vector2 c, float a, float b, float angle, Color col) => g.Leaf(c, a, b, angle, col);

    /// <summary>
    /// rx and ry are half-axes and the angle is in radians, clockwise on screen. The coin's shine
    /// uses -0.7, so its long axis rises to the right.
    /// </summary>
    static void Ellipse(Brush g, Vector2 c, float rx, float ry, float angle, Color col) => g.Ellipse(c, rx, ry, angle, col);

    /// <summary>
    /// Alternates outer tips and inner notches, giving two vertices per point at steps of pi /
    /// points. Four points make 8 vertices 45 degrees apart. The default turn of -pi/2 puts the
    /// first tip straight up.
    /// </summary>
    static Vector2[] Star(Vector2 c, int points, float outer, float inner, float turn = -MathF.PI / 2)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = turn + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    /// <summary>
    /// Returns a new array and leaves the input alone, because callers draw the moved copy as a
    /// shadow and then the same points in place.
    /// </summary>
    static Vector2[] Offset(Vector2[] pts, Vector2 d)
    {
        var v = new Vector2[pts.Length];
        for (int i = 0; i < v.Length; i++) v[i] = pts[i] + d;
        return v;
    }

    /// <summary>A small four-point glint.</summary>
    static void Glint(Brush g, float x, float y, float r, Color col)
    {
        // Notches at 22 percent of the radius make thin spikes: for r = 10 they lie 2.2 pixels
        // from the centre.
        g.Polygon(Star(V(x, y), 4, r, r * 0.22f), col);
    }

    /// <summary>A metal disc: dark rim, radial face, thin inner ring.</summary>
    static void Disc(Brush g, float cx, float cy, float r, Color face, Color dark, Color light)
    {
        // The shadow sits 2 pixels lower, so the disc needs r + 2 pixels of room below its centre.
        // The 128-pixel coins use centre 62 and radius 58, reaching down to 122.
        g.Circle(cx, cy + 2, r, dark.Scale(0.7f).WithAlpha(0.5f));
        g.Circle(cx, cy, r, dark);
        // The gradient starts up and left of the centre, which reads as light from that corner.
        // For the gold coin it begins near (43.7, 41.7) instead of (64, 62).
        g.Circle(cx, cy, r - 4, light, face, V(cx - r * 0.35f, cy - r * 0.35f), r * 1.3f);
        g.Ring(cx, cy, r - 11, 2.5f, dark.WithAlpha(0.8f));
    }

    // ---- named pictures

    static Picture Error()
    {
        var p = new Picture("Error", 64, 64);
        var magenta = new Color(1, 0, 1);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Integer division groups pixels into 8 x 8 squares, and an even sum of square
                // indices picks magenta: (0, 0) is magenta, (8, 0) black, (8, 8) magenta again.
                var (r, gg, b, a) = (((x / 8) + (y / 8)) % 2 == 0 ? magenta : Color.black).ToBytes();
                // Rows run from the top with four bytes per pixel, so (1, 0) starts at byte 4 and
                // (0, 1) at byte 256.
                int i = (y * 64 + x) * 4;
                p.rgba[i] = r; p.rgba[i + 1] = gg; p.rgba[i + 2] = b; p.rgba[i + 3] = a;
            }
        // These bytes are written without a Brush, so the version is raised by hand, as Draw does
        // after a shape.
        p.version++;
        return p;
    }

    static Picture GoldCoin()
    {
        var p = new Picture("Gold", 128, 128);
        var g = new Brush(p);
        Disc(g, 64, 62, 58, gold, goldDark, goldLight);
        // An embossed column: shadow first, then the raised face.
        for (int pass = 0; pass < 2; pass++)
        {
            // The dark pass is shifted 2 pixels right and down, so it stays visible only along the
            // right and lower edges of the light pass.
            var d = pass == 0 ? V(2, 2) : V(0, 0);
            var c = pass == 0 ? goldDark : Color.Lerp(gold, goldLight, 0.45f);
            g.RoundedRect(40 + d.X, 32 + d.Y, 48, 8, 2, c);
            g.RoundedRect(44 + d.X, 40 + d.Y, 40, 5, 1, c);
            g.RoundedRect(49 + d.X, 45 + d.Y, 30, 36, 1, c);
            g.RoundedRect(44 + d.X, 81 + d.Y, 40, 5, 1, c);
            g.RoundedRect(38 + d.X, 86 + d.Y, 52, 8, 2, c);
        }
        // Drawn after both passes so the flutes lie on the raised shaft; x = 56, 64 and 72 are
        // centred on its span of 49 to 79.
        for (int i = 0; i < 3; i++) g.Line(V(56 + i * 8, 48), V(56 + i * 8, 78), 2.5f, goldDark.WithAlpha(0.7f));
        Ellipse(g, V(42, 30), 14, 7, -0.7f, shine);
        Glint(g, 98, 26, 10, Color.white);
        return p;
    }

    static Picture Diamond()
    {
        var p = new Picture("Diamonds", 128, 128);
        Gem(new Brush(p), V(0, 0), 1);
        return p;
    }

    /// <summary>The cut diamond of the 128 square, moved by <paramref name="o"/> and scaled about the top-left.</summary>
    static void Gem(Brush g, Vector2 o, float k)
    {
        // Maps a point of the 128 design square to its place in the picture. With o = (-2, 40) and
        // k = 0.5 the bottom tip (64, 114) lands on (30, 97).
        Vector2 P(float x, float y) => o + V(x, y) * k;
        Vector2 tl = P(40, 26), tr = P(88, 26), gl = P(12, 52), gr = P(116, 52), bottom = P(64, 114);
        Vector2 gm1 = P(38, 52), gm2 = P(64, 52), gm3 = P(90, 52), tm = P(64, 26);
        // Scales a distance without adding the offset o, so the gaps between facets shrink along
        // with the stone.
        Vector2 D(float x, float y) => V(x, y) * k;
        g.Polygon(Offset(new[] { tl, tr, gr, bottom, gl }, D(0, 3)), cyanDark.Scale(0.6f).WithAlpha(0.5f));
        // The whole outline goes down dark first. The facets above are pulled in from its corners,
        // and the dark left between them forms the cut lines.
        g.Polygon(new[] { tl, tr, gr, bottom, gl }, cyanDark);
        // Crown facets.
        g.Polygon(new[] { tl + D(1, 2), gm1 + D(0, -1), gl + D(4, -1) }, Color.Lerp(cyan, cyanLight, 0.3f));
        g.Polygon(new[] { tl + D(2, 2), tm + D(-1, 2), gm1 + D(1, -2) }, cyanLight);
        g.Polygon(new[] { tm + D(0, 2), gm2 + D(0, -2), gm1 + D(2, -2) }, Color.Lerp(cyan, cyanLight, 0.6f));
        g.Polygon(new[] { tm + D(0, 2), gm3 + D(-2, -2), gm2 + D(0, -2) }, cyan);
        g.Polygon(new[] { tm + D(1, 2), tr + D(-2, 2), gm3 + D(-1, -2) }, Color.Lerp(cyan, cyanDark, 0.25f));
        g.Polygon(new[] { tr + D(-1, 2), gr + D(-4, -1), gm3 + D(0, -1) }, Color.Lerp(cyan, cyanDark, 0.45f));
        // Pavilion facets.
        g.Polygon(new[] { gl + D(4, 2), gm1 + D(0, 2), bottom + D(-1, -5) }, Color.Lerp(cyan, cyanLight, 0.2f));
        // The four lower facets darken from left to right, from a touch of the light colour to 55
        // percent of the dark one, keeping the light on the left.
        g.Polygon(new[] { gm1 + D(1, 2), gm2 + D(0, 2), bottom + D(0, -5) }, cyan);
        g.Polygon(new[] { gm2 + D(0, 2), gm3 + D(-1, 2), bottom + D(0, -5) }, Color.Lerp(cyan, cyanDark, 0.3f));
        g.Polygon(new[] { gm3 + D(0, 2), gr + D(-4, 2), bottom + D(1, -5) }, Color.Lerp(cyan, cyanDark, 0.55f));
        var a = P(40, 34); var b = P(96, 82);
        // Glint knows nothing of k, so its position is mapped beforehand and its radius scaled
        // here.
        Glint(g, a.X, a.Y, 11 * k, Color.white);
        Glint(g, b.X, b.Y, 6 * k, new Color(1, 1, 1, 0.8f));
    }

    /// <summary>The big diamond prize: a heap of stones, the biggest in front.</summary>
    static Picture DiamondsBig()
    {
        var p = new Picture("DiamondsBig", 128, 128);
        var g = new Brush(p);
        Ellipse(g, V(64, 116), 56, 8, 0, new Color(0, 0, 0, 0.25f));
        Gem(g, V(-2, 40), 0.5f);
        Gem(g, V(66, 42), 0.48f);
        Gem(g, V(34, 14), 0.5f);
        Gem(g, V(12, 62), 0.45f);
        Gem(g, V(72, 66), 0.42f);
        // The offset is the top-left corner of the scaled square, not the stone's centre: this
        // stone's tip lands near (67, 114), just above the middle of the ground shadow.
        Gem(g, V(30, 48), 0.58f);
        Glint(g, 104, 20, 10, Color.white);
        Glint(g, 20, 30, 7, cyanLight);
        return p;
    }

    /// <summary>One gold coin seen from the side of a stack: its rim below, its face on top.</summary>
    static void StackedCoin(Brush g, float cx, float y, float rx, bool top)
    {
        // The flattened ellipse gives the view from above at a slant: rx = 20 makes ry = 7.6.
        float ry = rx * 0.38f;
        Ellipse(g, V(cx, y + 4), rx, ry, 0, goldDark);
        // Fills the sides between the lower ellipse and the face 4 pixels above it, without which
        // the rim would pinch in at both ends.
        g.RoundedRect(cx - rx, y, rx * 2, 4, 0, goldDark);
        Ellipse(g, V(cx, y), rx, ry, 0, top ? Color.Lerp(gold, goldLight, 0.35f) : gold);
        // Only the uppermost coin gets the stamped inner rings, as the faces below it are largely
        // hidden.
        if (top) Ellipse(g, V(cx, y), rx * 0.62f, ry * 0.62f, 0, Color.Lerp(gold, goldDark, 0.3f));
        if (top) Ellipse(g, V(cx, y), rx * 0.5f, ry * 0.5f, 0, Color.Lerp(gold, goldLight, 0.55f));
    }

    static void CoinStack(Brush g, float cx, float bottom, int coins, float rx)
    {
        // Works upwards so each coin overlaps the one beneath. The parameter bottom is the face
        // centre of the lowest coin; 6 coins from 96 put the top face at 96 - 5 * 7 = 61. Zero
        // coins draw nothing.
        for (int i = 0; i < coins; i++) StackedCoin(g, cx, bottom - i * 7, rx, i == coins - 1);
    }

    /// <summary>A gold pack: three stacks of coins and one leaning on them.</summary>
    static Picture GoldPack()
    {
        // The name passed here is the key for Get, and it need not match the method: this picture
        // is found as Instant.
        var p = new Picture("Instant", 128, 128);
        var g = new Brush(p);
        Ellipse(g, V(64, 112), 58, 9, 0, new Color(0, 0, 0, 0.25f));
        CoinStack(g, 40, 96, 6, 20);
        CoinStack(g, 86, 98, 4, 20);
        // The tallest stack stands lowest in the picture, so it comes after the other two and
        // overlaps them.
        CoinStack(g, 62, 108, 8, 22);
        Disc(g, 100, 84, 20, gold, goldDark, goldLight);
        Glint(g, 54, 50, 10, Color.white);
        Glint(g, 104, 70, 6, goldLight);
        return p;
    }

    /// <summary>The big gold prize: an open chest heaped with coins, more spilling in front of it.</summary>
    static Picture GoldBig()
    {
        var p = new Picture("GoldBig", 128, 128);
        var g = new Brush(p);
        Ellipse(g, V(64, 114), 60, 9, 0, new Color(0, 0, 0, 0.25f));
        // The lid thrown back behind the heap.
        g.RoundedRect(20, 22, 88, 34, 14, woodDark);
        g.RoundedRect(23, 25, 82, 28, 12, Color.Lerp(wood, terracottaLight, 0.35f), wood);
        foreach (float x in new[] { 32f, 88f }) g.RoundedRect(x, 22, 8, 34, 2, goldDark);
        // The heap: coins piled in a mound over the rim.
        for (int row = 0; row < 4; row++)
        {
            // Rows hold 7, 6, 5 and 4 coins from the rim upwards, which shapes the mound.
            int n = 7 - row;
            for (int i = 0; i < n; i++)
            {
                // Subtracting half of n - 1 centres the row on 64: the first row runs from x = 28
                // to 100 in steps of 12. Odd rows shift 2 pixels right so the pile looks less
                // regular.
                float x = 64 + (i - (n - 1) / 2f) * 12 + (row % 2) * 2, y = 62 - row * 8;
                g.Circle(x, y + 1.5f, 8, goldDark);
                g.Circle(x, y, 7.5f, goldLight, gold);
            }
        }
        // The front of the chest starts at y = 62, the centre line of the lowest coins, and must
        // follow the heap so that it hides their lower halves.
        g.RoundedRect(18, 62, 92, 44, 6, woodDark);
        g.RoundedRect(21, 65, 86, 38, 4, wood, woodDark.Scale(1.2f));
        foreach (float x in new[] { 32f, 88f })
        {
            g.RoundedRect(x, 62, 10, 44, 2, goldDark);
            g.RoundedRect(x + 2, 64, 6, 40, 2, gold);
        }
        g.RoundedRect(18, 60, 92, 8, 2, goldDark);
        g.RoundedRect(20, 61, 88, 5, 2, gold);
        g.RoundedRect(54, 66, 20, 18, 4, goldDark);
        g.RoundedRect(56, 68, 16, 14, 3, goldLight, gold);
        // Spilled in front.
        CoinStack(g, 20, 112, 3, 13);
        StackedCoin(g, 104, 112, 14, true);
        StackedCoin(g, 84, 118, 11, true);
        Glint(g, 60, 26, 10, Color.white);
        Glint(g, 100, 40, 7, goldLight);
        return p;
    }

    static Picture Reward()
    {
        var p = new Picture("IconReward", 128, 128);
        var g = new Brush(p);
        g.Circle(64, 60, 54, gold.WithAlpha(0.25f));
        g.Circle(64, 60, 40, goldLight.WithAlpha(0.35f));
        ChestBody(g);
        Glint(g, 100, 24, 9, Color.white);
        Glint(g, 22, 36, 6, goldLight);
        return p;
    }

    /// <summary>A wooden chest with gold bands and lock, filling a 128 square.</summary>
    static void ChestBody(Brush g)
    {
        // Paints its own ground shadow first, so callers must lay down any background, such as the
        // halo or the cloth, before calling ChestBody.
        Ellipse(g, V(64, 110), 46, 7, 0, new Color(0, 0, 0, 0.25f));
        g.RoundedRect(18, 58, 92, 50, 6, woodDark);
        g.RoundedRect(21, 61, 86, 44, 4, wood, woodDark.Scale(1.2f));
        g.RoundedRect(18, 28, 92, 34, 16, woodDark);
        g.RoundedRect(21, 31, 86, 30, 14, Color.Lerp(wood, terracottaLight, 0.35f), wood);
        foreach (float x in new[] { 32f, 88f })
        {
            // The bands cover lid and body together, from y = 28 to 108, so they follow both. The
            // rim then crosses the bands and the lock crosses the rim.
            g.RoundedRect(x, 28, 10, 80, 2, goldDark);
            g.RoundedRect(x + 2, 30, 6, 76, 2, gold);
        }
        g.RoundedRect(18, 56, 92, 8, 2, goldDark);
        g.RoundedRect(20, 57, 88, 5, 2, gold);
        g.RoundedRect(54, 52, 20, 24, 4, goldDark);
        g.RoundedRect(56, 54, 16, 20, 3, goldLight, gold);
        g.Circle(64, 62, 3, woodDark);
        g.Line(V(64, 62), V(64, 69), 2.5f, woodDark);
    }

    /// <summary>A chest paid as a reward: the chest on a red cloth, so it reads apart from the shop's icon.</summary>
    static Picture Chest()
    {
        var p = new Picture("Chest", 128, 128);
        var g = new Brush(p);
        // The dark cloth is slightly larger than the red one drawn over it, leaving a hem.
        g.Polygon(new[] { V(6, 112), V(24, 84), V(104, 84), V(122, 112) }, redDark);
        g.Polygon(new[] { V(10, 110), V(26, 87), V(102, 87), V(118, 110) }, red);
        ChestBody(g);
        Glint(g, 104, 22, 9, Color.white);
        return p;
    }

    /// <summary>A map unrolled: parchment, coast, a dotted road and the red cross of the new city.</summary>
    static Picture Map()
    {
        var p = new Picture("Map", 128, 128);
        var g = new Brush(p);
        // The upper and lower edges step up and down together at x = 46 and 82, which makes the
        // folds. Moving one of those points means moving its partners in the inner sheet and the
        // middle panel too.
        Vector2[] sheet = { V(14, 26), V(46, 18), V(82, 26), V(114, 18), V(114, 104), V(82, 112), V(46, 104), V(14, 112) };
        g.Polygon(Offset(sheet, V(2, 4)), new Color(0, 0, 0, 0.3f));
        g.Polygon(sheet, goldDark);
        g.Polygon(new[] { V(17, 29), V(46, 22), V(82, 29), V(111, 22), V(111, 101), V(82, 108), V(46, 101), V(17, 108) }, goldLight);
        // Only the middle panel is tinted, so the sheet seems to bend at both folds.
        g.Polygon(new[] { V(46, 22), V(82, 29), V(82, 108), V(46, 101) }, Color.Lerp(goldLight, marbleShade, 0.5f));
        g.Polygon(new[] { V(17, 70), V(34, 60), V(44, 74), V(38, 92), V(17, 100) }, cyan.WithAlpha(0.7f));
        g.Polygon(new[] { V(70, 40), V(96, 36), V(104, 58), V(86, 66), V(72, 58) }, laurelLight.WithAlpha(0.8f));
        for (int i = 0; i < 7; i++)
        {
            float t = i / 6f;
            // Seven dots climb from (30, 88) to about (86, 42), swayed by the sine, and so end
            // beside the cross centred on (88, 44).
            g.Circle(30 + t * 56, 88 - t * 44 + MathF.Sin(t * 6) * 8, 2.6f, terracottaDark);
        }
        // Both dark strokes come before both light ones; finishing one arm at a time would leave a
        // dark edge across the first at the crossing.
        g.Line(V(80, 36), V(96, 52), 5, redDark);
        g.Line(V(96, 36), V(80, 52), 5, redDark);
        g.Line(V(80, 36), V(96, 52), 3, redLight);
        g.Line(V(96, 36), V(80, 52), 3, redLight);
        return p;
    }

    /// <summary>The reward pop-up's scroll: parchment between two wooden rollers (nine-sliced, the rollers in the borders).</summary>
    static Picture RewardScroll()
    {
        // The border of 30 has to contain the rollers: the left one ends at x = 16 and the right
        // one starts at 112, beyond 128 - 30 = 98.
        var p = new Picture("RewardScroll", 128, 96, 30);
        var g = new Brush(p);
        g.RoundedRect(14, 8, 100, 82, 4, goldDark);
        g.RoundedRect(16, 10, 96, 78, 3, goldLight, Color.Lerp(goldLight, marbleShade, 0.7f));
        foreach (float x in new[] { 2f, 112f })
        {
            g.RoundedRect(x, 2, 14, 92, 6, woodDark);
            g.RoundedRect(x + 2, 4, 10, 88, 5, Color.Lerp(wood, terracottaLight, 0.4f), wood);
        }
        return p;
    }

    static Picture Premium()
    {
        var p = new Picture("PremiumIcon", 128, 128);
        var g = new Brush(p);
        Disc(g, 64, 62, 58, purple, purpleDark, purpleLight);
        g.Ring(64, 62, 52, 3, gold);
        Vector2[] crown = { V(30, 84), V(26, 42), V(46, 62), V(64, 32), V(82, 62), V(102, 42), V(98, 84) };
        g.Polygon(Offset(crown, V(2, 3)), purpleDark);
        g.Polygon(crown, goldDark);
        // The same crown drawn in by a few pixels, so the dark gold beneath remains as its
        // outline.
        g.Polygon(new[] { V(33, 81), V(30, 48), V(47, 66), V(64, 38), V(81, 66), V(98, 48), V(95, 81) }, gold);
        g.RoundedRect(28, 82, 72, 12, 3, goldDark);
        g.RoundedRect(30, 84, 68, 8, 2, goldLight, gold);
        foreach (var (x, y) in new[] { (26f, 40f), (64f, 30f), (102f, 40f) }) g.Circle(x, y, 5, goldLight, gold);
        g.Circle(64, 66, 6, redLight, red);
        g.Circle(44, 72, 4, cyan);
        g.Circle(84, 72, 4, cyan);
        Glint(g, 36, 30, 8, Color.white);
        return p;
    }

    static Picture Booster3()
    {
        var p = new Picture("Booster3", 128, 128);
        var g = new Brush(p);
        Disc(g, 64, 62, 58, red, redDark, redLight);
        // Three chevrons for the threefold boost.
        for (int i = 0; i < 3; i++)
        {
            // Tops lie at 30, 52 and 74. A step of 22 against a thickness of 14 at the peak leaves
            // 8 pixels of red between chevrons there.
            float y = 30 + i * 22;
            var chevron = new[] { V(64, y), V(96, y + 24), V(96, y + 36), V(64, y + 14), V(32, y + 36), V(32, y + 24) };
            g.Polygon(Offset(chevron, V(2, 3)), redDark);
            g.Polygon(chevron, i == 0 ? goldLight : gold);
        }
        return p;
    }

    static Picture TurboHand()
    {
        var p = new Picture("TurboHand_unlocked", 128, 128);
        var g = new Brush(p);
        Disc(g, 64, 62, 58, laurel, laurelDark, laurelLight);
        // Three speed lines, each 4 pixels further right and 14 lower than the last. They precede
        // the hand so the thumb overlaps the ends of the lower two.
        for (int i = 0; i < 3; i++)
            g.Line(V(18 + i * 4, 52 + i * 14), V(34 + i * 4, 52 + i * 14), 4, new Color(1, 1, 1, 0.7f));
        Color skin = Color.Hex("#f2c9a0"), skinDark = Color.Hex("#9a6440");
        (Vector2 a, Vector2 b, float t)[] parts =
        {
            (V(50, 44), V(50, 26), 12), (V(62, 42), V(62, 20), 12), (V(74, 44), V(74, 24), 12), (V(86, 50), V(86, 34), 11),
            (V(46, 82), V(32, 62), 13),
        };
        // All outlines are drawn before any skin, 2.5 pixels wider on each side. The fills then
        // merge fingers and palm without dark lines where they join.
        foreach (var (a, b, t) in parts) g.Line(a, b, t + 5, skinDark);
        g.RoundedRect(41, 40, 52, 56, 16, skinDark);
        foreach (var (a, b, t) in parts) g.Line(a, b, t, skin);
        g.RoundedRect(44, 43, 46, 50, 13, skin);
        // A gold cuff so the hand reads as a gauntlet of the emperor's guard.
        g.RoundedRect(44, 92, 46, 16, 4, goldDark);
        g.RoundedRect(46, 94, 42, 12, 3, goldLight, gold);
        g.Line(V(56, 64), V(78, 64), 2, skinDark.WithAlpha(0.5f));
        Glint(g, 100, 26, 9, Color.white);
        return p;
    }

    static Picture TournamentCoin()
    {
        var p = new Picture("TournamentCoin", 128, 128);
        var g = new Brush(p);
        Disc(g, 64, 62, 58, silver, silverDark, silverLight);
        g.Circle(64, 62, 40, redDark);
        g.Circle(64, 62, 37, redLight, red);
        for (int side = -1; side <= 1; side += 2)
        {
            // The two passes mirror the sword about x = 64: the first runs from tip (88, 36) to
            // hilt (44, 84), the second from (40, 36) to (84, 84) and lies on top.
            var tip = V(64 - side * 24, 36);
            var hilt = V(64 + side * 20, 84);
            g.Line(tip, hilt, 7, silverDark);
            g.Line(tip, hilt, 4, silverLight);
            // The unit vector from tip to hilt, with its perpendicular below, places the guard 4
            // pixels before the hilt, square to the blade, and the pommel 6 pixels beyond it.
            var dir = Vector2.Normalize(hilt - tip);
            var across = new Vector2(-dir.Y, dir.X);
            var guard = hilt - dir * 4;
            g.Line(guard - across * 9, guard + across * 9, 5, goldDark);
            g.Line(guard - across * 8, guard + across * 8, 2.5f, gold);
            g.Circle(hilt.X + dir.X * 6, hilt.Y + dir.Y * 6, 4, gold);
        }
        Glint(g, 36, 28, 8, Color.white);
        return p;
    }

    static Picture Stone()
    {
        var p = new Picture("Stone", 128, 128);
        var g = new Brush(p);
        Vector2[] rock = { V(20, 86), V(28, 52), V(52, 30), V(84, 32), V(108, 56), V(110, 90), V(84, 106), V(40, 106) };
        g.Polygon(Offset(rock, V(0, 4)), new Color(0, 0, 0, 0.3f));
        // The full outline in the darkest tone; the facets above do not quite fill it, and what
        // shows between them reads as edges and cracks.
        g.Polygon(rock, marbleDeep.Scale(0.6f));
        g.Polygon(new[] { V(24, 84), V(31, 54), V(52, 34), V(62, 58), V(46, 90) }, marbleShade);
        g.Polygon(new[] { V(54, 33), V(83, 35), V(104, 57), V(66, 60) }, marble);
        g.Polygon(new[] { V(64, 62), V(105, 60), V(106, 88), V(82, 102), V(52, 96) }, marbleDeep);
        g.Polygon(new[] { V(44, 94), V(62, 64), V(78, 102), V(42, 102) }, Color.Lerp(marbleDeep, marbleShade, 0.5f));
        return p;
    }

    static Picture Close()
    {
        var p = new Picture("Close", 96, 96);
        var g = new Brush(p);
        Disc(g, 48, 46, 42, red, redDark, redLight);
        g.Ring(48, 46, 38, 3, gold);
        // As with the map's cross, both dark strokes precede both light ones to keep the crossing
        // clean.
        g.Line(V(34, 32), V(62, 60), 12, redDark);
        g.Line(V(62, 32), V(34, 60), 12, redDark);
        g.Line(V(34, 32), V(62, 60), 8, marble);
        g.Line(V(62, 32), V(34, 60), 8, marble);
        return p;
    }

    /// <summary>
    /// The border sets both the slice width and the corner radius (24 gives 18, 20 gives 14), so
    /// corners stay inside their slices. The shine ends above the border too: at about y = 23 for
    /// 24, and at 19 for 20. The ink is only stored on the picture, not painted.
    /// </summary>
    static Picture Button(string name, int w, int h, int border, Color face, Color dark, Color light, Color ink)
    {
        var p = new Picture(name, w, h, border) { ink = ink };
        var g = new Brush(p);
        float r = border - 6;
        g.RoundedRect(1, 3, w - 2, h - 4, r, dark.Scale(0.6f).WithAlpha(0.6f));
        g.RoundedRect(1, 1, w - 2, h - 4, r, dark);
        // The face begins 3 pixels below the dark shape's top but ends 4 above its bottom, so the
        // lower lip is a little thicker and the button looks raised.
        g.RoundedRect(4, 4, w - 8, h - 11, r - 3, Color.Lerp(face, light, 0.45f), face);
        // The shine stays in the top slice: stretched over the middle it would sit behind the caption.
        g.RoundedRect(8, 6, w - 16, MathF.Min((h - 11) * 0.32f, border - 7), (r - 3) * 0.6f, new Color(1, 1, 1, 0.28f));
        return p;
    }

    static Picture LowerBar(string name, Color face, Color shade, Color rim, bool glow)
    {
        // A border of 32 holds the rim's corners, which begin 4 pixels in and have a radius of 24.
        var p = new Picture(name, 96, 96, 32);
        var g = new Brush(p);
        // The glow fills the whole square behind the body, and only the margin outside the rim
        // stays visible.
        if (glow) g.RoundedRect(0, 0, 96, 96, 28, gold.WithAlpha(0.45f));
        g.RoundedRect(4, 6, 88, 88, 24, new Color(0, 0, 0, 0.3f));
        g.RoundedRect(4, 4, 88, 86, 24, rim);
        g.RoundedRect(8, 8, 80, 78, 20, face, shade);
        g.RoundedRect(14, 12, 68, 20, 10, new Color(1, 1, 1, 0.3f));
        return p;
    }

    static Picture WindowPanel()
    {
        var p = new Picture("Window", 128, 128, 44);
        var g = new Brush(p);
        g.RoundedRect(0, 4, 128, 124, 30, new Color(0, 0, 0, 0.35f));
        // Each layer shrinks its radius by the amount it is inset: insets 0, 3, 8 and 10 go with
        // radii 30, 27, 22 and 20. That keeps the bands equally wide around the corners; change
        // both together.
        g.RoundedRect(0, 0, 128, 124, 30, goldDark);
        g.RoundedRect(3, 3, 122, 118, 27, goldLight, gold);
        g.RoundedRect(8, 8, 112, 108, 22, goldDark);
        g.RoundedRect(10, 10, 108, 104, 20, marble, marbleShade);
        g.RoundedRectOutline(18, 18, 92, 88, 14, 2, terracotta.WithAlpha(0.55f));
        return p;
    }

    static Picture Panel(string name, Color face, Color shade, Color rim)
    {
        var p = new Picture(name, 64, 64, 22);
        var g = new Brush(p);
        g.RoundedRect(0, 0, 64, 64, 16, rim);
        g.RoundedRect(2, 2, 60, 60, 14, face, shade);
        return p;
    }

    static Picture Banner()
    {
        var p = new Picture("Banner", 128, 64, 26);
        var g = new Brush(p);
        g.RoundedRect(0, 2, 128, 62, 14, new Color(0, 0, 0, 0.3f));
        g.RoundedRect(0, 0, 128, 60, 14, goldDark);
        g.RoundedRect(3, 3, 122, 54, 11, redLight, redDark);
        g.RoundedRect(7, 7, 114, 46, 8, red);
        g.RoundedRectOutline(10, 10, 108, 40, 6, 1.6f, gold.WithAlpha(0.8f));
        return p;
    }

    // ---- prestige badges: stone, bronze, silver, gold, then gold with rubies and rays

    static Picture PrestigeBadge(int level)
    {
        // The order below matters: rays lie under the wreath, the wreath under the disc, and the
        // emblem, stars, studs and glint come on top.
        var p = new Picture("Prestige" + level, 128, 128);
        var g = new Brush(p);
        // The arms are tried from the top, so the ranges build on each other: 0 is stone, 1 to 3
        // bronze, 4 to 6 silver, and 7 upwards gold.
        var (face, dark, light) = level switch
        {
            0 => (marbleShade, marbleDeep.Scale(0.7f), marble),
            <= 3 => (bronze, bronzeDark, bronzeLight),
            <= 6 => (silver, silverDark, silverLight),
            _ => (gold, goldDark, goldLight),
        };
        var c = V(64, 64);

        if (level >= 7)
        {
            // The star's tips reach 63 pixels from the centre, just inside the 128 square; the
            // disc later hides its middle.
            int rays = level >= 10 ? 24 : 16;
            var col = (level >= 10 ? goldLight : gold).WithAlpha(0.8f);
            g.Polygon(Star(c, rays, 63, 44), col);
        }

        // The disc grows slowly with the level, from 33.4 at level 1 to 37 at level 10. Level 0
        // has no wreath and gets a fixed 36.
        float discR = level == 0 ? 36 : 33 + level * 0.4f;
        // Integer division adds a pair of leaves per branch at every second level: 6 at levels 1
        // and 2, 7 at level 3, 10 at level 10.
        if (level >= 1) Wreath(g, c, discR + 9, 5 + (level + 1) / 2, level >= 10 ? gold : laurel, level >= 10 ? goldLight : laurelLight, level >= 10 ? goldDark : laurelDark);
        Disc(g, 64, 64, discR, face, dark, light);
        if (level >= 9)
        {
            var inner = level >= 10 ? red : redDark;
            // Starts at discR - 12 so that most of the disc's inner ring, centred on discR - 11,
            // survives as a frame around the red field.
            g.Circle(64, 64, discR - 12, inner);
            g.Circle(64, 64, discR - 14, redLight, red);
        }

        // Zero has no Roman numeral, so the first badge shows a column instead.
        if (level == 0) Column(g, c, dark);
        else Numeral(g, c, level, discR * 1.25f, level >= 9 ? goldLight : dark, level >= 9 ? redDark : light);

        if (level >= 4)
        {
            // Levels 4 and 5 get one star, 6 and 7 two, 8 and 9 three. The formula would give four
            // at level 10, so the top tier is held at three.
            int stars = level >= 10 ? 3 : 1 + (level - 4) / 2;
            for (int i = 0; i < stars; i++)
            {
                // Centres the row on x = 64 with 18 pixels between stars: three stand at 46, 64
                // and 82.
                float x = 64 + (i - (stars - 1) / 2f) * 18;
                g.Polygon(Star(V(x, 16), 5, 8, 3.4f), goldDark);
                g.Polygon(Star(V(x, 16), 5, 6.5f, 2.7f), level >= 7 ? goldLight : gold);
            }
        }
        if (level >= 10)
            for (int i = 0; i < 4; i++)
            {
                // Starts from a point straight above the centre and turns it by 45, 135, 225 and
                // 315 degrees, so the studs sit on the diagonals.
                var d = Rotate(V(0, -(discR - 5)), i * MathF.PI / 2 + MathF.PI / 4);
                g.Circle(64 + d.X, 64 + d.Y, 4, redLight, red);
            }
        if (level >= 6) Glint(g, 40, 40, 7, Color.white);
        return p;
    }

    /// <summary>Two laurel branches climbing both sides of a circle, open at the top.</summary>
    static void Wreath(Brush g, Vector2 c, float radius, int pairs, Color leaf, Color light, Color dark)
    {
        // The left branch (side -1) starts just left of the bottom and its angle rises through pi;
        // the right one starts just right of it and its angle falls through 0. Angles grow
        // clockwise on screen.
        for (int side = -1; side <= 1; side += 2)
        {
            // From just beside the bottom up to about 40 degrees short of the top.
            float start = MathF.PI / 2 - side * 0.18f, end = side < 0 ? MathF.PI * 1.3f : -MathF.PI * 0.3f;
            var prev = c + V(MathF.Cos(start), MathF.Sin(start)) * radius;
            // The stem's curve is made of 12 short strokes and drawn before the leaves so that
            // they cover it.
            for (int i = 1; i <= 12; i++)
            {
                float a = start + (end - start) * i / 12f;
                var next = c + V(MathF.Cos(a), MathF.Sin(a)) * radius;
                g.Line(prev, next, 2.5f, dark);
                prev = next;
            }
            for (int i = 0; i < pairs; i++)
            {
                // Spreads the pairs along the branch while keeping clear of both ends: with 6
                // pairs t runs from 0.1 to about 0.93.
                float t = (i + 0.6f) / pairs;
                float a = start + (end - start) * t;
                var along = V(MathF.Cos(a), MathF.Sin(a));
                // The circle's tangent points towards rising angles, so the sign is flipped for
                // the branch that runs the other way. Leaves on both sides then point up their
                // branch.
                var tangent = V(-MathF.Sin(a), MathF.Cos(a)) * (end > start ? 1 : -1);
                var basePt = c + along * radius;
                // Half the leaf's length, shrinking from nearly 9.5 at the bottom towards 6.5 at
                // the top.
                float size = 9.5f - 3f * t;
                for (int k = -1; k <= 1; k += 2)
                {
                    // One leaf leans outwards (k = 1) and one inwards, each about 29 degrees off
                    // the stem. Placing the centre 0.95 half-lengths away makes the leaf's base
                    // just touch the stem.
                    var dir = Vector2.Normalize(tangent + along * (0.55f * k));
                    var center = basePt + dir * size * 0.95f;
                    float angle = MathF.Atan2(dir.Y, dir.X);
                    // A larger dark copy, moved slightly down, serves as both outline and shadow
                    // for the leaf drawn over it.
                    Leaf(g, center + V(0.6f, 1.2f), size + 1.2f, size * 0.4f + 1.2f, angle, dark);
                    Leaf(g, center, size, size * 0.4f, angle, k > 0 ? leaf : Color.Lerp(leaf, light, 0.55f));
                }
            }
        }
    }

    /// <summary>A small column for the badge of the first map run.</summary>
    static void Column(Brush g, Vector2 c, Color col)
    {
        g.RoundedRect(c.X - 15, c.Y - 20, 30, 5, 2, col);
        g.Circle(c.X - 15, c.Y - 15, 4, col);
        g.Circle(c.X + 15, c.Y - 15, 4, col);
        g.RoundedRect(c.X - 10, c.Y - 15, 20, 29, 1, col);
        // Flutes are cut in marble over the finished shaft, 5 pixels apart around its centre.
        for (int i = -1; i <= 1; i++) g.Line(V(c.X + i * 5, c.Y - 11), V(c.X + i * 5, c.Y + 10), 1.6f, marble);
        g.RoundedRect(c.X - 14, c.Y + 14, 28, 4, 1, col);
        g.RoundedRect(c.X - 18, c.Y + 18, 36, 5, 2, col);
    }

    /// <summary>The level in Roman numerals, drawn with strokes and serifs.</summary>
    static void Numeral(Brush g, Vector2 c, int level, float maxWidth, Color ink, Color highlight)
    {
        string text = NumberToRoman.GetString(level);
        float h = 30, unitI = 7, unitW = 20, gap = 3;
        float width = 0;
        foreach (char ch in text) width += (ch == 'I' ? unitI : unitW) + gap;
        width -= gap;
        // Only ever shrinks. At level 8 the limit is 36.2 * 1.25 = 45.25 and VIII measures 50, so
        // everything is drawn at about 0.9.
        float scale = MathF.Min(1, maxWidth / width);
        h *= scale;
        float stroke = 5 * scale;
        float x = c.X - width * scale / 2, top = c.Y - h / 2, bottom = c.Y + h / 2;
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass lays a copy 1.5 pixels right and down in the highlight colour; the
            // ink pass on top leaves its edge showing, as if engraved.
            var col = pass == 0 ? highlight.WithAlpha(0.9f) : ink;
            float o = pass == 0 ? 1.5f : 0;
            float cx = x;
            foreach (char ch in text)
            {
                // Must follow the same widths as the measuring loop, or the letters would drift
                // away from the centre and from the serif bars.
                float w = (ch == 'I' ? unitI : unitW) * scale;
                switch (ch)
                {
                    case 'I':
                        g.Line(V(cx + w / 2 + o, top + o), V(cx + w / 2 + o, bottom + o), stroke, col);
                        break;
                    case 'V':
                        g.Line(V(cx + o, top + o), V(cx + w / 2 + o, bottom + o), stroke, col);
                        g.Line(V(cx + w + o, top + o), V(cx + w / 2 + o, bottom + o), stroke * 0.7f, col);
                        break;
                    default:
                        g.Line(V(cx + o, top + o), V(cx + w + o, bottom + o), stroke, col);
                        g.Line(V(cx + w + o, top + o), V(cx + o, bottom + o), stroke * 0.7f, col);
                        break;
                }
                cx += w + gap * scale;
            }
            // Serif bars along the top and bottom, as cut in stone.
            g.Line(V(x - 2 + o, top + o), V(x + width * scale + 2 + o, top + o), stroke * 0.6f, col);
            g.Line(V(x - 2 + o, bottom + o), V(x + width * scale + 2 + o, bottom + o), stroke * 0.6f, col);
        }
    }
}

/// <summary>
/// Anti-aliased shapes for the start-up pictures. Shapes are plain data rather than delegates, and
/// an 8 x 8 block whose centre is well outside a shape is skipped (well inside: filled without
/// per-pixel distances), so the whole set draws quickly even before the JIT has warmed up.
/// </summary>
sealed class Brush(Picture picture)
{
    /// <summary>
    /// Distance treats the ellipse as its default case, so a new kind without a case of its own
    /// would be measured as an ellipse.
    /// </summary>
    enum Kind { Circle, RoundedRect, RoundedRectOutline, Ring, Segment, Polygon, Leaf, Ellipse }

    /// <summary>
    /// One layout for all kinds, and the kind decides which fields count; the rest stay zero. For a
    /// segment c and a2 are the two ends, otherwise c is the centre. t is half a thickness, and cos
    /// and sin belong to the negated angle.
    /// </summary>
    struct Sdf
    {
        public Kind kind;
        public Vector2 c, a2, half;
        public float r, t, cos, sin, rx, ry, off;
        public Vector2[]? pts;
    }

    /// <summary>Solid when the gradient length is 0; else from inner at the origin to outer at that distance (or along y).</summary>
    struct Paint
    {
        /// <summary>
        /// Solid shapes set only inner; outer may stay at its default because Draw reads it only
        /// when length is above 0.
        /// </summary>
        public Color inner, outer;
        public Vector2 origin;
        public float length;
        public bool vertical;
    }

    const int block = 8;
    /// <summary>
    /// Half the diagonal of an 8 x 8 block is about 5.66 pixels, and 1.5 is added for the soft
    /// edge, giving about 7.16. If a block's centre is further than this from an exactly measured
    /// edge, none of its pixels touch that edge.
    /// </summary>
    const float reach = block * 0.7072f + 1.5f;

    public void Fill(Color c) => new Painter(picture).Fill(c);

    /// <summary>
    /// Equal colours make the length 0 in the overload below, so the fill is solid.
    /// </summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Color c) =>
        RoundedRect(x, y, w, h, radius, c, c);

    public void RoundedRect(float x, float y, float w, float h, float radius, Color top, Color bottom) =>
        Draw(new Sdf { kind = Kind.RoundedRect, c = new(x + w / 2, y + h / 2), half = new(w / 2, h / 2), r = radius },
            new Paint { inner = top, outer = bottom, origin = new(x, y), length = top == bottom ? 0 : h, vertical = true },
            x, y, x + w, y + h);

    /// <summary>
    /// The line is centred on the rectangle's edge, half its thickness on each side, so the box
    /// passed to Draw is widened.
    /// </summary>
    public void RoundedRectOutline(float x, float y, float w, float h, float radius, float thickness, Color c) =>
        Draw(new Sdf { kind = Kind.RoundedRectOutline, c = new(x + w / 2, y + h / 2), half = new(w / 2, h / 2), r = radius, t = thickness / 2 },
            new Paint { inner = c }, x - thickness, y - thickness, x + w + thickness, y + h + thickness);

    public void Circle(float cx, float cy, float r, Color c) => Circle(cx, cy, r, c, c, new(cx, cy), 0);

    public void Circle(float cx, float cy, float r, Color inner, Color outer) => Circle(cx, cy, r, inner, outer, new(cx, cy), r);

    /// <summary>
    /// The origin may lie off centre, as Disc uses it for its highlight. Equal colours force a
    /// solid fill whatever length is given.
    /// </summary>
    public void Circle(float cx, float cy, float r, Color inner, Color outer, Vector2 origin, float length) =>
        Draw(new Sdf { kind = Kind.Circle, c = new(cx, cy), r = r },
            new Paint { inner = inner, outer = outer, origin = origin, length = inner == outer ? 0 : length },
            cx - r, cy - r, cx + r, cy + r);

    /// <summary>
    /// r is the middle of the band, which covers half the thickness inwards and half outwards.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Draw(new Sdf { kind = Kind.Ring, c = new(cx, cy), r = r, t = thickness / 2 }, new Paint { inner = c },
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    /// <summary>
    /// Thickness is the full width, and the ends are round, reaching half of it past a and b.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c) =>
        Draw(new Sdf { kind = Kind.Segment, c = a, a2 = b, t = thickness / 2 }, new Paint { inner = c },
            MathF.Min(a.X, b.X) - thickness, MathF.Min(a.Y, b.Y) - thickness, MathF.Max(a.X, b.X) + thickness, MathF.Max(a.Y, b.Y) + thickness);

    /// <summary>
    /// Needs at least one point, as the bounding box starts from the first. The box can be tight
    /// because Draw adds its own margin.
    /// </summary>
    public void Polygon(Vector2[] pts, Color c)
    {
        float minX = pts[0].X, minY = pts[0].Y, maxX = minX, maxY = minY;
        foreach (var q in pts)
        {
            minX = MathF.Min(minX, q.X); minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X); maxY = MathF.Max(maxY, q.Y);
        }
        Draw(new Sdf { kind = Kind.Polygon, pts = pts }, new Paint { inner = c }, minX, minY, maxX, maxY);
    }

    public void Leaf(Vector2 c, float a, float b, float angle, Color col)
    {
        // A leaf is the overlap of two circles of radius r whose centres lie r - b to either side
        // of the long axis. For a = 9.5 and b = 3.8, r is 13.775 and the offset 9.975, which meet
        // exactly at the tips. b must be above 0.
        float r = (a * a + b * b) / (2 * b);
        Draw(new Sdf { kind = Kind.Leaf, c = c, r = r, off = r - b, cos = MathF.Cos(-angle), sin = MathF.Sin(-angle) },
            new Paint { inner = col }, c.X - a - 1, c.Y - a - 1, c.X + a + 1, c.Y + a + 1);
    }

    public void Ellipse(Vector2 c, float rx, float ry, float angle, Color col)
    {
        // A square box built on the longer half-axis holds the ellipse at any angle.
        float m = MathF.Max(rx, ry);
        Draw(new Sdf { kind = Kind.Ellipse, c = c, rx = rx, ry = ry, cos = MathF.Cos(-angle), sin = MathF.Sin(-angle) },
            new Paint { inner = col }, c.X - m - 1, c.Y - m - 1, c.X + m + 1, c.Y + m + 1);
    }

    /// <summary>
    /// Returns the signed distance in pixels from p to the shape's edge: negative inside, zero on
    /// the edge, positive outside. Draw relies on this scale both to skip blocks and to soften
    /// edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Distance(in Sdf s, Vector2 p)
    {
        switch (s.kind)
        {
            case Kind.Circle:
                return Vector2.Distance(p, s.c) - s.r;
            case Kind.Ring:
                return MathF.Abs(Vector2.Distance(p, s.c) - s.r) - s.t;
            case Kind.RoundedRect:
            case Kind.RoundedRectOutline:
            {
                // Symmetry folds the point into one quadrant, measured from the centre of the
                // corner arc. For a 20 x 10 rectangle with radius 2 and a point 12 right of its
                // centre, q = (4, -3), and the distance is 4 - 2 = 2.
                var q = Vector2.Abs(p - s.c) - s.half + new Vector2(s.r, s.r);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - s.r;
                return s.kind == Kind.RoundedRect ? d : MathF.Abs(d) - s.t;
            }
            case Kind.Segment:
            {
                var pa = p - s.c; var ba = s.a2 - s.c;
                // The position of the nearest point along the segment; clamping it to 0..1 gives
                // the round ends. The small floor avoids dividing by zero when both ends coincide,
                // which then draws a dot.
                float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
                return (pa - ba * h).Length() - s.t;
            }
            case Kind.Polygon:
                return Painter.PolygonDistance(p, s.pts!);
            case Kind.Leaf:
            {
                var d = p - s.c;
                // Turns the point back by the leaf's angle, so the two circles can be tested in
                // unrotated axes.
                var q = new Vector2(d.X * s.cos - d.Y * s.sin, d.X * s.sin + d.Y * s.cos);
                // The point has to be inside both circles, so the farther centre decides.
                return MathF.Max(Vector2.Distance(q, new Vector2(0, s.off)), Vector2.Distance(q, new Vector2(0, -s.off))) - s.r;
            }
            default:
            {
                var d = p - s.c;
                var q = new Vector2(d.X * s.cos - d.Y * s.sin, d.X * s.sin + d.Y * s.cos);
                var k = new Vector2(q.X / s.rx, q.Y / s.ry);
                float k0 = k.Length();
                // At the very centre the estimate below would be zero divided by zero, so the
                // shorter half-axis stands for the depth there.
                if (k0 < 1e-4f) return -MathF.Min(s.rx, s.ry);
                float k1 = new Vector2(q.X / (s.rx * s.rx), q.Y / (s.ry * s.ry)).Length();
                // An estimate that is zero on the edge and close near it. With rx = 10, ry = 5 and
                // a point 12 along x, k0 = 1.2 and k1 = 0.12 give 2, which is exact on an axis.
                return k0 * (k0 - 1) / k1;
            }
        }
    }

    /// <summary>
    /// Visits the given box in 8 x 8 blocks and blends each covered pixel. The box must enclose the
    /// shape, since nothing beyond its small margin is examined. Parts outside the picture are cut
    /// off, and a shape wholly outside leaves the loops empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Draw(in Sdf s, in Paint paint, float x0, float y0, float x1, float y1)
    {
        int w = picture.width, h = picture.height;
        // Widens the box by one pixel for the soft edge, then clips it to the picture so the index
        // into the bytes stays in range.
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int bx = Math.Min(w - 1, (int)MathF.Ceiling(x1) + 1), by = Math.Min(h - 1, (int)MathF.Ceiling(y1) + 1);
        var px = picture.rgba;
        for (int by0 = ay; by0 <= by; by0 += block)
            for (int bx0 = ax; bx0 <= bx; bx0 += block)
            {
                int ex = Math.Min(bx0 + block - 1, bx), ey = Math.Min(by0 + block - 1, by);
                // The block covers bx0 to ex + 1 in pixel edges, so a full block starting at 0 is
                // tested at 4. Blocks cut short at the box's end use their own middle.
                float dc = Distance(s, new Vector2((bx0 + ex + 1) * 0.5f, (by0 + ey + 1) * 0.5f));
                if (dc > reach) continue;
                bool inside = dc < -reach;
                for (int y = by0; y <= ey; y++)
                    for (int x = bx0; x <= ex; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        // Coverage falls from 1 to 0 across one pixel around the edge: 0.5 when
                        // the pixel's centre is on it, 0 from half a pixel outside.
                        float cov = inside ? 1 : Math.Clamp(0.5f - Distance(s, p), 0, 1);
                        if (cov <= 0) continue;
                        var c = paint.inner;
                        if (paint.length > 0)
                        {
                            // Measured at the pixel's centre: down from the origin for a vertical
                            // gradient, otherwise in every direction from it.
                            float t = paint.vertical ? (p.Y - paint.origin.Y) / paint.length : Vector2.Distance(p, paint.origin) / paint.length;
                            c = Color.Lerp(paint.inner, paint.outer, t);
                        }
                        Blend(px, (y * w + x) * 4, c, cov);
                    }
            }
        // Raised once per shape, even when no pixel was touched.
        picture.version++;
    }

    /// <summary>
    /// Lays colour c over the pixel at byte i, with colours stored unmultiplied by alpha. White at
    /// half coverage over opaque black gives sa = 0.5 and oa = 1, so each colour byte becomes 128
    /// and alpha stays 255.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Blend(byte[] px, int i, Color c, float coverage)
    {
        float sa = c.a * coverage;
        float da = px[i + 3] * (1f / 255f);
        // Opaque cover and an empty pixel are the common cases and need no mixing.
        if (sa >= 0.999f || da == 0)
        {
            px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = ToByte(sa);
            return;
        }
        float oa = sa + da * (1 - sa);
        // The old pixel's share of the result; the 1/255 is folded in because its colours are
        // still bytes while c runs from 0 to 1.
        float k = da * (1 - sa) * (1f / 255f);
        // Cannot divide by zero, since an empty pixel has already returned above and da is
        // therefore positive.
        float inv = 1 / oa;
        px[i] = ToByte((c.r * sa + px[i] * k) * inv);
        px[i + 1] = ToByte((c.g * sa + px[i + 1] * k) * inv);
        px[i + 2] = ToByte((c.b * sa + px[i + 2] * k) * inv);
        px[i + 3] = ToByte(oa);
    }

    /// <summary>
    /// Limits the value to 0..1 and rounds to the nearest byte; adding 0.5 before the cast does the
    /// rounding, and 1 still gives 255.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255f + 0.5f);
}
