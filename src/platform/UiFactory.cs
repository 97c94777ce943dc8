using System.Numerics;

namespace Columna.Platform;

/// <summary>Short ways to make interface objects in scene builders.</summary>
public static class Ui
{
    public static SceneObject Canvas(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name) { layer = Layers.UI };
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>An element anchored at a point of its parent (0..1 each way), placed by pivot at pos.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI, localPosition = new Vector3(pos, 0) };
        var w = o.AddComponent<Widget>();
        w.anchorMin = w.anchorMax = anchor;
        w.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        w.sizeDelta = size;
        return o;
    }

    public static SceneObject Stretch(SceneObject parent, string name, float inset = 0)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        o.AddComponent<Widget>().Stretch(inset);
        return o;
    }

    public static Image Image(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Picture? sprite, Color? color = null)
    {
        var img = Rect(parent, name, anchor, pos, size).AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Platform.Color.white;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = 48,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(parent, name, anchor, pos, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Platform.Color.white;
        t.alignment = align;
        return t;
    }

    /// <summary>A button with a background picture and an optional caption child named "Text".</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Picture? sprite, string? caption = null,
        float fontSize = 56, Action? onClick = null)
    {
        var img = Image(parent, name, anchor, pos, size, sprite);
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (caption != null)
        {
            var t = Stretch(img.sceneObject, "Text", 12).AddComponent<Text>();
            t.text = caption;
            t.fontSize = fontSize;
            // Written in the picture's ink; the soft outline is the opposite of the ink, so it never blurs the letters.
            var ink = sprite?.ink ?? Platform.Color.white;
            t.color = ink;
            t.outline = Luminance(ink) > 0.5f ? new Color(0, 0, 0, 0.35f) : new Color(1, 1, 1, 0.3f);
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
}
