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
    readonly List<(Camera? camera, long view, long at, Vector3 screen)> placed = new();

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
        placed.Add(default);
        Place(labels.Count - 1);
        return o;
    }

    public override void Update(float dt)
    {
        for (int i = 0; i < anchors.Count; i++) Place(i);
    }

    void Place(int i)
    {
        var anchor = anchors[i];
        var label = labels[i];
        var c = cam ??= Camera.main;
        bool show = c != null && anchor.activeInHierarchy && !anchor.isDestroyed;
        Vector3 s = default;
        if (show)
        {
            // The anchor's screen point is kept until it or the camera moves.
            long view = c!.projectionStamp, at = anchor.worldStamp;
            var seen = placed[i];
            if (seen.camera == c && seen.view == view && seen.at == at) s = seen.screen;
            else placed[i] = (c, view, at, s = c.WorldToScreenPoint(anchor.position));
            show = s.Z > 0f;
        }
        if (label.activeSelf != show) label.SetActive(show);
        if (!show) return;
        var p = UiLayout.ScreenToCanvas(new Vector2(s.X, s.Y));
        label.localPosition = new Vector3(p, 0f);
    }
}

