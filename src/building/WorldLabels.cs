using System.Numerics;
using Columna.Platform;

namespace Columna.Building;

/// <summary>
/// Interface elements that belong to things in the world (a box counter, a floor's upgrade
/// button): they live on this canvas and follow their anchor's screen point every frame, shown
/// while the anchor is.
/// </summary>
public class WorldLabels : Behaviour
{
    public static WorldLabels? instance;
    public Camera? cam;
    readonly List<SceneObject> anchors = new();
    readonly List<SceneObject> labels = new();

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A new element under this canvas, anchored at its lower-left corner, following anchor.</summary>
    public SceneObject Follow(SceneObject anchor, string name, Vector2 size)
    {
        var o = Ui.Rect(sceneObject, name, Vector2.Zero, Vector2.Zero, size);
        anchors.Add(anchor);
        labels.Add(o);
        Place(anchor, o);
        return o;
    }

    public override void Update(float dt)
    {
        for (int i = 0; i < anchors.Count; i++) Place(anchors[i], labels[i]);
    }

    void Place(SceneObject anchor, SceneObject label)
    {
        var c = cam ??= Camera.main;
        bool show = c != null && anchor.activeInHierarchy && !anchor.isDestroyed;
        Vector3 s = default;
        if (show)
        {
            s = c!.WorldToScreenPoint(anchor.position);
            show = s.Z > 0f;
        }
        if (label.activeSelf != show) label.SetActive(show);
        if (!show) return;
        var p = UiLayout.ScreenToCanvas(new Vector2(s.X, s.Y));
        label.localPosition = new Vector3(p, 0f);
    }
}

/// <summary>
/// A canvas that stands for a place in the world (the dig-down buttons under the lowest mine):
/// its object's position is a world point, and its children keep their layout around that
/// point's place on screen.
/// </summary>
public class WorldCanvas : Behaviour
{
    public Camera? cam;
    SceneObject[] children = Array.Empty<SceneObject>();
    Vector3[] rest = Array.Empty<Vector3>();

    public override void Awake()
    {
        int n = sceneObject.childCount;
        children = new SceneObject[n];
        rest = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            children[i] = sceneObject.GetChild(i);
            rest[i] = children[i].localPosition;
        }
    }

    public override void Update(float dt)
    {
        var c = cam ??= Camera.main;
        if (c == null) return;
        var s = c.WorldToScreenPoint(sceneObject.position);
        var p = UiLayout.ScreenToCanvas(new Vector2(s.X, s.Y)) - new Vector2(UiLayout.canvasWidth / 2, UiLayout.canvasHeight / 2);
        // Behind the camera it goes far off the canvas rather than mirrored onto it.
        if (s.Z <= 0f) p = new Vector2(0, -100000f);
        for (int i = 0; i < children.Length; i++)
            children[i].localPosition = rest[i] + new Vector3(p, 0f);
    }
}
