using System.Numerics;
using Columna.Platform;

namespace Columna.Building;

/// <summary>
/// Keeps a canvas's elements over a point of the world: each direct child keeps its own offset
/// around the point's place on screen, and shows only while the anchor object is shown.
/// </summary>
public class WorldCanvas : Behaviour
{
    public Camera? cam;
    /// <summary>The object to follow; none follows this object's own position read as a world point.</summary>
    public SceneObject? anchor;
    public Vector3 worldOffset;
    Vector3[] offsets = Array.Empty<Vector3>();
    bool shown = true;
    // The point's place on screen, kept until it or the camera moves.
    Camera? seenWith;
    long seenView;
    Vector3 seenWorld, seenScreen;

    public override void Awake()
    {
        offsets = new Vector3[sceneObject.childCount];
        for (int i = 0; i < offsets.Length; i++) offsets[i] = sceneObject.GetChild(i).localPosition;
        Follow();
    }

    public override void Update(float dt) => Follow();

    public void Follow()
    {
        // Kept once found: looking the camera up walks the scene, every frame.
        var c = cam ??= Camera.main;
        if (c == null) return;
        bool show = anchor == null || anchor.activeInHierarchy;
        var world = (anchor == null ? sceneObject.localPosition : anchor.position) + worldOffset;
        long view = c.projectionStamp;
        if (c != seenWith || view != seenView || !SceneObject.Same(world, seenWorld))
            (seenWith, seenView, seenWorld, seenScreen) = (c, view, world, c.WorldToScreenPoint(world));
        var screen = seenScreen;
        if (screen.Z <= 0f) show = false;
        float ratio = Canvas.canvasRatio;
        var centre = new Vector2(Screen.width, Screen.height) / ratio / 2f;
        var at = new Vector2(screen.X, screen.Y) / ratio - centre;
        int n = Math.Min(offsets.Length, sceneObject.childCount);
        for (int i = 0; i < n; i++)
        {
            var child = sceneObject.GetChild(i);
            child.localPosition = offsets[i] + new Vector3(at, 0f);
            if (show != shown) child.SetActive(show);
        }
        shown = show;
    }
}
