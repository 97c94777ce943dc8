using System.Numerics;
using Columna.Platform;

namespace Columna.Building;

/// <summary>
/// Switches off the renderers of an object that is off screen. Pooled floors stay active (the
/// economy asks them for coins and checks), and the renderer draws every active mesh, so the
/// column would otherwise draw all its pooled floors and the scenery of every height each frame.
/// </summary>
public class ScreenCulling : Behaviour
{
    /// <summary>The object's extent in its own space (x and y; z is taken at the centre).</summary>
    public Vector3 min = new(-1.5f, 0f, 0f), max = new(1.5f, 1f, 0f);
    public bool visible = true;
    MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    static Camera? cam;
    Camera? checkedWith;
    long checkedView, checkedAt;
    Vector3 checkedMin, checkedMax;

    public override void Awake() => Refresh();

    /// <summary>Collects the renderers again (after a model was hung under the object).</summary>
    public void Refresh()
    {
        renderers = sceneObject.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        foreach (var r in renderers) r.enabled = visible;
    }

    public override void Update(float dt)
    {
        if (cam == null || cam.isDestroyed || !cam.isActiveAndEnabled) cam = Camera.main;
        if (cam == null) return;
        // Nothing that decides it changed since the last frame: the same answer.
        long view = cam.projectionStamp, at = sceneObject.worldStamp;
        if (cam == checkedWith && view == checkedView && at == checkedAt && SceneObject.Same(min, checkedMin) && SceneObject.Same(max, checkedMax)) return;
        (checkedWith, checkedView, checkedAt, checkedMin, checkedMax) = (cam, view, at, min, max);
        float z = (min.Z + max.Z) / 2;
        var world = sceneObject.worldMatrix;
        var a = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(min.X, min.Y, z), world));
        var b = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(max.X, max.Y, z), world));
        float w = Screen.width, h = Screen.height;
        bool show = (a.Z > 0f || b.Z > 0f)
            && MathF.Max(a.X, b.X) >= 0f && MathF.Min(a.X, b.X) <= w
            && MathF.Max(a.Y, b.Y) >= 0f && MathF.Min(a.Y, b.Y) <= h;
        if (show == visible) return;
        visible = show;
        for (int i = 0; i < renderers.Length; i++) renderers[i].enabled = show;
    }
}
