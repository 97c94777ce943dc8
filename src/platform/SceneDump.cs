using System.Text.Json;

namespace Columna.Platform;

/// <summary>
/// Writes what is on screen as JSON: every shown interface element with its screen rectangle (pixels,
/// origin top-left, as in a screenshot) and text. Tests compare it with screenshots.
/// </summary>
public static class SceneDump
{
    /// <summary>What the open scene adds about itself: each writes properties into the dump's "state" object.</summary>
    public static event Action<Utf8JsonWriter>? State;

    public static void Write(Engine engine, string path)
    {
        using var stream = File.Create(path);
        Write(engine, stream);
    }

    public static void Write(Engine engine, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", engine.scenes.active?.name ?? "");
        w.WriteNumber("screenWidth", engine.screenWidth);
        w.WriteNumber("screenHeight", engine.screenHeight);
        w.WriteStartArray("widgets");
        foreach (var canvas in engine.ui.Canvases().ToArray())
            foreach (var widget in canvas.sceneObject.GetComponentsInChildren<Widget>())
            {
                var o = widget.sceneObject;
                var r = widget.worldRect;
                var a = UiLayout.CanvasToScreen(new System.Numerics.Vector2(r.x, r.y + r.h));
                var b = UiLayout.CanvasToScreen(new System.Numerics.Vector2(r.x + r.w, r.y));
                w.WriteStartObject();
                w.WriteString("path", o.Path);
                Number(w, "x", a.X);
                Number(w, "y", engine.screenHeight - a.Y);
                Number(w, "w", b.X - a.X);
                Number(w, "h", a.Y - b.Y);
                var t = o.GetComponent<Text>();
                if (t != null)
                {
                    w.WriteString("text", t.text);
                    // The block as drawn once shrunk, wrapped or cut, in pixels.
                    var fit = t.Fit(r.w, r.h, engine.text);
                    float k = Canvas.canvasRatio;
                    w.WriteNumber("fontSize", fit.size * k);
                    w.WriteNumber("textWidth", fit.width * k);
                    w.WriteNumber("textHeight", fit.height * k);
                    w.WriteBoolean("cut", fit.elided);
                }
                if (o.GetComponent<Button>() is { } button) w.WriteBoolean("button", button.IsInteractable());
                if (t != null || o.GetComponent<Button>() != null) WriteHit(engine, w, o, r);
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteStartObject("state");
        foreach (var write in State?.GetInvocationList() ?? [])
        {
            try { ((Action<Utf8JsonWriter>)write)(w); }
            catch (Exception e) { Log.Exception(e, "scene dump state"); }
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// What a press at the element's centre lands on (the topmost target there, or null), and whether
    /// that centre is inside the lists that clip it: a test tells a covered button from one scrolled away.
    /// </summary>
    static void WriteHit(Engine engine, Utf8JsonWriter w, SceneObject o, UiRect r)
    {
        bool clipped = false;
        for (var p = o.parent; p != null; p = p.parent)
            if (p.GetComponent<RectMask>() != null && p.GetComponent<Widget>() is { } mask && !mask.worldRect.Contains(r.center))
                clipped = true;
        w.WriteBoolean("clipped", clipped);
        var hit = engine.ui.HitTest(UiLayout.CanvasToScreen(r.center));
        if (hit == null) w.WriteNull("hit");
        else w.WriteString("hit", hit.Path);
    }

    /// <summary>JSON has no NaN or infinity: a widget with a broken rectangle still dumps, as null.</summary>
    public static void Number(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteNull(name);
    }
}
