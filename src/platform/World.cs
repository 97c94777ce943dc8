/*
 * Turns primitives, colliders, a camera and light settings into what a scene needs for drawing and
 * picking. Picking runs from a screen pixel through the camera's ScreenPointToRay to
 * Physics.Raycast, which walks the object tree of Engine.Current and keeps the nearest box. The
 * camera maps between pixels and world points with its object's rotation and position, scale left
 * out, and recomputes cached values only when a stamp or the field of view differs. The main
 * camera cache, the projection counter and the render settings are static, so they outlive a
 * single scene.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Columna.Platform;

public static class Layers
{
    public const int Default = 0, UI = 5, Interactable = 8, Building = 9, Scenery = 10;
    public static int Mask(params int[] layers)
    {
        // Sets one bit per layer number: Mask(8, 9) is 256 + 512 = 768. No arguments give 0, which
        // matches no layer. Shifts on an int use only the low five bits, so layers must stay
        // within 0..31.
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
    public static readonly int All = ~0;
}

public enum Shape { Box, Cylinder, Sphere, Cone }

/// <summary>One primitive of a mesh, placed in the mesh's local space.</summary>
public sealed record MeshPart(Shape shape, Vector3 position, Vector3 scale, Color color, Vector3 euler = default);

/// <summary>A procedural mesh: primitives composed in code. Unit primitives are 1 wide, high and deep, centred.</summary>
public sealed class Mesh
{
    public readonly string name;
    public readonly List<MeshPart> parts = new();
    /// <summary>The renderer's prepared form.</summary>
    public object? prepared;

    public Mesh(string name) => this.name = name;

    public Mesh Add(Shape shape, Vector3 position, Vector3 scale, Color color, Vector3 euler = default)
    {
        parts.Add(new MeshPart(shape, position, scale, color, euler));
        // The prepared form was built from the old list, so it is dropped here. Changing parts
        // directly does not do this.
        prepared = null;
        return this;
    }

    public Mesh Box(Vector3 position, Vector3 size, Color color, Vector3 euler = default) => Add(Shape.Box, position, size, color, euler);
    /// <summary>
    /// Unit primitives are 1 wide, so the radius is doubled into a scale: radius 0.25 and height 2
    /// give (0.5, 2, 0.5).
    /// </summary>
    public Mesh Cylinder(Vector3 position, float radius, float height, Color color, Vector3 euler = default) =>
        Add(Shape.Cylinder, position, new Vector3(radius * 2, height, radius * 2), color, euler);
    public Mesh Sphere(Vector3 position, float radius, Color color) => Add(Shape.Sphere, position, new Vector3(radius * 2), color);
}

public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    /// <summary>Multiplies every part's colour.</summary>
    public Color tint = Color.white;
}

public sealed class BoxCollider : Component
{
    /// <summary>
    /// Centre and size are in the object's local space; the world matrix applies position, rotation
    /// and scale during a ray test.
    /// </summary>
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// Distance counts lengths of direction, so it equals world units only when direction has
    /// length 1.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public BoxCollider collider;
    public Vector3 point;
    public float distance;
    /// <summary>
    /// Valid only after a successful Raycast; on a default hit the collider is null and this
    /// throws.
    /// </summary>
    public readonly SceneObject sceneObject => collider.sceneObject;
}

public static class Physics
{
    /// <summary>The nearest active box collider on the layers of the mask that the ray meets.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        // Starting from the limit lets one comparison serve both range and nearness. It is strict:
        // a box at exactly maxDistance is not hit, and of two equally near boxes the first visited
        // stays.
        float best = maxDistance;
        bool found = false;
        var engine = Engine.Current;
        if (engine == null) return false;
        foreach (var root in engine.scenes.AllRoots())
            Visit(root, ray, layerMask, ref best, ref hit, ref found);
        return found;
    }

    static void Visit(SceneObject o, Ray ray, int mask, ref float best, ref RaycastHit hit, ref bool found)
    {
        // An inactive or destroyed object hides its whole subtree, whereas a layer outside the
        // mask skips only the object's own colliders and its children are still visited.
        if (!o.activeSelf || o.isDestroyed) return;
        if ((mask & (1 << o.layer)) != 0)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not BoxCollider box || !box.enabled) continue;
                if (Intersect(box, ray, out float d, out var point) && d < best)
                {
                    best = d;
                    hit = new RaycastHit { collider = box, point = point, distance = d };
                    found = true;
                }
            }
        }
        for (int i = 0; i < o.childCount; i++) Visit(o.GetChild(i), ray, mask, ref best, ref hit, ref found);
    }

    /// <summary>
    /// Slab test in the box's local space, where the box is axis-aligned whatever its rotation.
    /// Each axis narrows the stretch t0..t1 of the ray that lies inside; an empty stretch is a
    /// miss.
    /// </summary>
    static bool Intersect(BoxCollider box, Ray ray, out float distance, out Vector3 point)
    {
        distance = 0; point = default;
        var world = box.sceneObject.worldMatrix;
        // A world matrix without an inverse, such as one with a zero scale, counts as a miss.
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var o = Vector3.Transform(ray.origin, inv);
        // Left unnormalised so that t means the same along the local and the world ray.
        var d = Vector3.TransformNormal(ray.direction, inv);
        var min = box.center - box.size / 2;
        var max = box.center + box.size / 2;
        // Starting t0 at 0 drops boxes behind the origin. An origin inside the box gives a hit at
        // the origin with distance 0.
        float t0 = 0, t1 = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces never crosses them, so it either lies between
            // them throughout or misses. Handling it here also avoids dividing by nearly zero.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float a = (lo - oa) / da, b = (hi - oa) / da;
            // A negative direction meets the high face first. With faces at -0.5 and 0.5, origin 5
            // and direction -1, a is 5.5 and b is 4.5; swapped, the ray enters at 4.5 and leaves
            // at 5.5.
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        var localHit = o + d * t0;
        point = Vector3.Transform(localHit, world);
        // Measured between world points, so it holds for scaled boxes and for ray directions of
        // any length.
        distance = Vector3.Distance(ray.origin, point);
        return true;
    }
}

/// <summary>A perspective camera. It looks along its local -Z with +Y up; screen points are pixels, origin bottom-left.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60;
    public float nearClipPlane = 0.1f, farClipPlane = 500f;
    public Color backgroundColor = Color.Hex("#7fb6e6");

    static Camera? mainCache;
    // The engine the cached camera was found in: a camera of an earlier engine that was never shut down still qualifies otherwise.
    static Engine? mainCacheEngine;

    /// <summary>The active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            // Kept while it still qualifies: a search walks every object of the scene.
            var engine = Engine.Current;
            var known = mainCache;
            if (known != null && mainCacheEngine == engine && !known.isDestroyed && known.enabled && known.sceneObject.activeInHierarchy
                && known.sceneObject.tag == "MainCamera")
                return known;
            // Only a tagged camera is cached. The fallback below searches again on each call, so a
            // tagged camera that appears later takes over at once.
            var tagged = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
            if (tagged != null && tagged.enabled)
            {
                mainCacheEngine = engine;
                return mainCache = tagged;
            }
            if (engine == null) return null;
            foreach (var root in engine.scenes.AllRoots())
            {
                var c = root.GetComponentInChildren<Camera>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// Widens x only, which makes fieldOfView the vertical angle. A screen of zero height counts as
    /// square.
    /// </summary>
    float aspect => Screen.height == 0 ? 1 : Screen.width / (float)Screen.height;

    Matrix4x4 rotationOnly
    {
        get
        {
            var m = sceneObject.worldMatrix;
            // With row vectors the first three rows are the object's axes in world space.
            // Normalising them removes scale, and the translation row is left out.
            var x = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
            var y = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
            var z = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
            return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        }
    }

    public Vector3 forward => Vector3.TransformNormal(-Vector3.UnitZ, rotationOnly);
    public Vector3 up => Vector3.TransformNormal(Vector3.UnitY, rotationOnly);

    public Ray ScreenPointToRay(Vector2 screen)
    {
        // Degrees times pi / 360 is half the angle in radians: 60 gives tan 30° = 0.577, the half
        // height of the view at depth 1.
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float nx = screen.X / Screen.width * 2 - 1, ny = screen.Y / Screen.height * 2 - 1;
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, -1));
        // The ray starts at the camera's position, not at the near plane, and has unit length. The
        // screen centre gives nx = ny = 0 and thus the forward direction.
        return new Ray(sceneObject.position, Vector3.Normalize(Vector3.TransformNormal(local, rotationOnly)));
    }

    // Every culled object and label asks each frame, and the camera moves a few times a frame at most.
    long viewStamp = -1;
    Matrix4x4 viewInverse;
    Vector3 viewPosition;
    float viewFov = float.NaN, viewTan;

    long projectedFrom = -1;
    float projectedFov = float.NaN;
    int projectedWidth, projectedHeight;
    long projection;
    /// <summary>
    /// Shared by all cameras, so two cameras never carry the same stamp and switching cameras also
    /// shows as a change.
    /// </summary>
    static long projections;

    /// <summary>Changes whenever a world point's screen point may: the camera moved or turned, or its field of view or the screen changed.</summary>
    internal long projectionStamp
    {
        get
        {
            long from = sceneObject.worldStamp;
            int w = Screen.width, h = Screen.height;
            // The field of view is compared by bits because NaN never equals itself and would
            // otherwise yield a new stamp on each read.
            if (from != projectedFrom || w != projectedWidth || h != projectedHeight
                || BitConverter.SingleToInt32Bits(fieldOfView) != BitConverter.SingleToInt32Bits(projectedFov))
            {
                (projectedFrom, projectedWidth, projectedHeight, projectedFov) = (from, w, h, fieldOfView);
                projection = Interlocked.Increment(ref projections);
            }
            return projection;
        }
    }

    /// <summary>x, y in screen pixels and z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        long stamp = sceneObject.worldStamp;
        if (stamp != viewStamp)
        {
            // The inverse and the position belong together and are refreshed under the same stamp,
            // while the tangent depends only on the field of view and has its own check.
            Matrix4x4.Invert(rotationOnly, out viewInverse);
            viewPosition = sceneObject.position;
            viewStamp = stamp;
        }
        if (BitConverter.SingleToInt32Bits(fieldOfView) != BitConverter.SingleToInt32Bits(viewFov))
        {
            viewFov = fieldOfView;
            viewTan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        }
        var v = Vector3.TransformNormal(world - viewPosition, viewInverse);
        float depth = -v.Z;
        float t = viewTan;
        // Keeps the division finite for points in the camera's plane. Behind the camera depth is
        // negative and x and y come out mirrored, so check that z is positive before using them.
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float nx = v.X / (d * t * aspect), ny = v.Y / (d * t);
        return new Vector3((nx + 1) / 2 * Screen.width, (ny + 1) / 2 * Screen.height, depth);
    }

    /// <summary>The world point at screen x, y and z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float nx = screen.X / Screen.width * 2 - 1, ny = screen.Y / Screen.height * 2 - 1;
        // Inverse of WorldToScreenPoint: z is depth along the view axis, not length along the ray.
        // At 60 degrees and z = 10 the top edge lies 5.77 units above the centre.
        var local = new Vector3(nx * t * aspect * screen.Z, ny * t * screen.Z, -screen.Z);
        return sceneObject.position + Vector3.TransformNormal(local, rotationOnly);
    }
}

/// <summary>Scene-wide look: fog, light, sky.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Runs when the module loads, so Reset is registered with ClassWide before other code here
    /// uses the settings.
    /// </summary>
    [ModuleInitializer] internal static void RegisterReset() => ClassWide.Register(Reset);

    public static bool fog;
    public static float fogDensity;
    public static Color fogColor;
    public static Color ambientLight;
    public static Vector3 lightDirection;
    public static Color lightColor;
    public static Color skyTop, skyBottom;

    static RenderSettings() => Reset();

    /// <summary>The plain look, light included: a scene that sets only its sky keeps no map's light.</summary>
    public static void Reset()
    {
        // Assigns every field of the class; a new setting needs a line here, or its value survives
        // a reset.
        fog = true; fogDensity = 0.02f; fogColor = Color.Hex("#9cc4e4");
        ambientLight = new(0.45f, 0.45f, 0.5f);
        lightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.5f));
        lightColor = new(1f, 0.96f, 0.88f);
        skyTop = Color.Hex("#4f8fd6"); skyBottom = Color.Hex("#cfe6f5");
    }
}
