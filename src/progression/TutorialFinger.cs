using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>The tutorial's pointing hand: a bobbing picture whose fingertip (its pivot) marks the spot.</summary>
public sealed class TutorialFinger : Behaviour
{
    public float amplitude = 18, speed = 5;
    float baseY, phase;
    bool placed;

    public override void OnEnable()
    {
        baseY = sceneObject.localPosition.Y;
        placed = true;
        phase = 0;
    }

    public override void Update(float dt)
    {
        if (!placed) return;
        phase += dt * speed;
        var p = sceneObject.localPosition;
        sceneObject.localPosition = p with { Y = baseY + MathF.Abs(MathF.Sin(phase)) * amplitude };
    }

    static readonly DrawnPictures drawn = new(() => [DrawHand()]);

    /// <summary>A hand in a red sleeve, index finger pointing down; the tip is at the bottom centre.</summary>
    public static Picture Hand => drawn["TutorialFinger"];

    static Picture DrawHand()
    {
        var p = new Picture("TutorialFinger", 128, 176);
        var g = new Painter(p);
        var ink = Color.Hex("#4a2c18");
        var skin = Color.Hex("#f7d4b2");
        var shade = Color.Hex("#e2ae86");
        var sleeve = Color.Hex("#a3241e");
        var trim = Palette.gold;

        // Outline pass, then the fill a little inside it.
        g.RoundedRect(47, 84, 34, 92, 17, ink);
        g.RoundedRect(20, 38, 88, 80, 26, ink);
        g.Shape(q => Ellipse(q, new Vector2(22, 74), 15, 26, -0.5f), ink);
        g.RoundedRect(51, 88, 26, 84, 13, skin);
        g.RoundedRect(24, 42, 80, 72, 22, skin, shade);
        g.Shape(q => Ellipse(q, new Vector2(22, 74), 11, 22, -0.5f), skin);
        // Curled fingers beside the pointing one.
        for (int i = 0; i < 3; i++)
        {
            float x = 80 + i * 0;
            float y = 68 + i * 14;
            g.RoundedRect(x, y, 24, 14, 7, shade);
            g.Line(new Vector2(x + 3, y + 14), new Vector2(x + 22, y + 14), 2.2f, ink.WithAlpha(0.7f));
        }
        g.Line(new Vector2(56, 150), new Vector2(72, 150), 2.2f, ink.WithAlpha(0.5f));
        g.Circle(64, 166, 5, new Color(1, 1, 1, 0.45f));
        // Sleeve with a gold band.
        g.RoundedRect(26, 2, 76, 44, 10, ink);
        g.RoundedRect(30, 5, 68, 37, 8, sleeve);
        g.RoundedRect(30, 30, 68, 9, 4, trim);
        return p;
    }

    static float Ellipse(Vector2 q, Vector2 c, float rx, float ry, float angle)
    {
        var d = q - c;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        var l = new Vector2(d.X * cs + d.Y * sn, -d.X * sn + d.Y * cs);
        float k = MathF.Sqrt(l.X * l.X / (rx * rx) + l.Y * l.Y / (ry * ry));
        return (k - 1) * MathF.Min(rx, ry);
    }
}

/// <summary>Keeps an interface holder over this object's point in the world: the finger on a mine or the platform.</summary>
public sealed class WorldFingerFollower : Behaviour
{
    /// <summary>Centred on the canvas; shown while this object is.</summary>
    public SceneObject? holder;
    public Camera? cam;

    public override void OnEnable()
    {
        holder?.SetActive(true);
        Follow();
    }

    public override void OnDisable() => holder?.SetActive(false);

    public override void Update(float dt) => Follow();

    void Follow()
    {
        cam ??= Camera.main;
        if (holder == null || cam == null) return;
        var screen = cam.WorldToScreenPoint(sceneObject.position);
        var canvasPoint = UiLayout.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        var local = canvasPoint - new Vector2(UiLayout.canvasWidth, UiLayout.canvasHeight) / 2;
        float s = sceneObject.localScale.X / 0.25f;
        holder.localPosition = new Vector3(local, 0);
        holder.localScale = new Vector3(s, s, 1);
    }
}
