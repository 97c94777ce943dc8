using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Columna.Platform.Desktop;

// The world: meshes baked once, culled to the view, drawn in one pass with the light and fog.
public sealed unsafe partial class DesktopRenderer
{
    // Every mesh is baked into one vertex buffer (parts placed, coloured per vertex) and drawn
    // with one call: a tower of floors has hundreds of parts, and a call per part was most of the frame.
    sealed class PreparedMesh
    {
        public RL.Mesh gpu;
        public int generation;
        public int parts;
        public bool empty;
        /// <summary>A part is see-through: drawn after the opaque ones.</summary>
        public bool translucent;
        /// <summary>A sphere around every part, in the mesh's space.</summary>
        public Vector3 centre;
        public float radius;
    }

    // The unit primitives with shared corners welded (a software GL shades each index once per
    // draw only when corners are shared), copied once.
    readonly Vector3[][] unitPositions = new Vector3[4][], unitNormals = new Vector3[4][];
    readonly ushort[][] unitIndices = new ushort[4][];

    void CopyPrimitive(Shape shape, RL.Mesh m)
    {
        int n = m.Indices != null ? m.TriangleCount * 3 : m.VertexCount;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var index = new ushort[n];
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        var v = (Vector3*)m.Vertices;
        var nn = (Vector3*)m.Normals;
        // Cylinders and cones are generated standing on y = 0; parts are centred.
        var shift = shape is Shape.Cylinder or Shape.Cone ? new Vector3(0, 0.5f, 0) : Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            int k = m.Indices != null ? m.Indices[i] : i;
            var key = (v[k] - shift, nn[k]);
            if (!seen.TryGetValue(key, out var at))
            {
                at = (ushort)pos.Count;
                seen[key] = at;
                pos.Add(key.Item1);
                nor.Add(key.Item2);
            }
            index[i] = at;
        }
        unitPositions[(int)shape] = pos.ToArray();
        unitNormals[(int)shape] = nor.ToArray();
        unitIndices[(int)shape] = index;
        Raylib.UnloadMesh(m);
    }

    readonly List<(WeakReference<PreparedMesh> owner, RL.Mesh gpu)> baked = new();

    PreparedMesh Prepare(Mesh mesh)
    {
        if (mesh.prepared is PreparedMesh p && p.generation == generation && p.parts == mesh.parts.Count) return p;
        if (mesh.prepared is PreparedMesh old && old.generation == generation) Release(old);

        var parts = mesh.parts;
        int vertices = 0, corners = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            vertices += unitPositions[(int)parts[i].shape].Length;
            corners += unitIndices[(int)parts[i].shape].Length;
        }
        p = new PreparedMesh { generation = generation, parts = parts.Count, empty = corners == 0 };
        for (int i = 0; i < parts.Count; i++) p.translucent |= parts[i].color.a < 1;
        mesh.prepared = p;
        if (p.empty) return p;

        // Indices are 16 bits: a bigger mesh goes as a plain triangle list.
        bool indexed = vertices <= ushort.MaxValue;
        int count = indexed ? vertices : corners;
        var gpu = new RL.Mesh
        {
            VertexCount = count,
            TriangleCount = corners / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 12)),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 12)),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
            Indices = indexed ? (ushort*)Raylib.MemAlloc((uint)(corners * 2)) : null,
        };
        var outPos = (Vector3*)gpu.Vertices;
        var outNor = (Vector3*)gpu.Normals;
        var outCol = gpu.Colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int at = 0, corner = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var local = Matrix4x4.CreateScale(part.scale)
                * Matrix4x4.CreateFromQuaternion(SceneObject.EulerToQuaternion(part.euler)) * Matrix4x4.CreateTranslation(part.position);
            Matrix4x4.Invert(local, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirrored part turns its triangles inside out: swap two corners to keep them facing out.
            bool mirrored = local.GetDeterminant() < 0;
            var c = DesktopText.Convert(part.color);
            var pos = unitPositions[(int)part.shape];
            var nor = unitNormals[(int)part.shape];
            var index = unitIndices[(int)part.shape];
            int first = at;
            int n = indexed ? pos.Length : index.Length;
            for (int k = 0; k < n; k++)
            {
                int src = indexed ? k : index[Corner(k, mirrored)];
                var v = Vector3.Transform(pos[src], local);
                var nv = Vector3.TransformNormal(nor[src], normalMatrix);
                float len = nv.Length();
                outPos[at] = v;
                outNor[at] = len > 1e-12f ? nv / len : Vector3.UnitY;
                outCol[at * 4] = c.R; outCol[at * 4 + 1] = c.G; outCol[at * 4 + 2] = c.B; outCol[at * 4 + 3] = c.A;
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
                at++;
            }
            if (indexed)
                for (int k = 0; k < index.Length; k++) gpu.Indices[corner++] = (ushort)(first + index[Corner(k, mirrored)]);
        }
        p.centre = (min + max) / 2;
        p.radius = (max - min).Length() / 2;
        Raylib.UploadMesh(ref gpu, false);
        // The GPU holds the vertices now; only the indices stay (drawing reads them to choose the indexed call).
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.Normals); gpu.Normals = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        p.gpu = gpu;
        baked.Add((new WeakReference<PreparedMesh>(p), gpu));
        return p;
    }

    static int Corner(int k, bool mirrored) => !mirrored || k % 3 == 0 ? k : k % 3 == 1 ? k + 1 : k - 1;

    /// <summary>A mesh whose parts changed gives its old buffer back at once.</summary>
    void Release(PreparedMesh p)
    {
        for (int i = 0; i < baked.Count; i++)
        {
            if (!baked[i].owner.TryGetTarget(out var t) || t != p) continue;
            Raylib.UnloadMesh(baked[i].gpu);
            baked.RemoveAt(i);
            return;
        }
    }

    Camera? tagged, first;

    void Collect(SceneObject o, in Matrix4x4 parentWorld)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        var world = o.localMatrix * parentWorld;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.isDestroyed) continue;
            if (c is MeshRenderer mr && mr.mesh != null) drawList.Add((mr, world));
            else if (c is Camera cam)
            {
                if (tagged == null && o.tag == "MainCamera") tagged = cam;
                first ??= cam;
            }
        }
        for (int i = 0; i < o.childCount; i++) Collect(o.GetChild(i), world);
    }

    void DrawWorld()
    {
        drawList.Clear();
        tagged = first = null;
        foreach (var root in scenes.AllRoots()) Collect(root, Matrix4x4.Identity);
        var cam = tagged ?? first;
        if (cam == null || drawList.Count == 0) return;
        CanvasStack.Collect(scenes, canvases);
        var (hiddenTop, hiddenBottom) = CoveredRows(canvases, view, ratio);
        int shown = view.h - hiddenTop - hiddenBottom;
        if (shown <= 0) return;
        bool cut = shown < view.h;

        int windowH = Raylib.GetRenderHeight();
        if (supersample)
        {
            int w = view.w * 2, h = view.h * 2;
            if (worldTarget.Id == 0 || worldTarget.Texture.Width != w || worldTarget.Texture.Height != h)
            {
                if (worldTarget.Id != 0) Raylib.UnloadRenderTexture(worldTarget);
                worldTarget = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(worldTarget.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(worldTarget);
            // Cleared whole (the fast clear); only the shown band is drawn and shrunk.
            Raylib.ClearBackground(RL.Color.Blank);
            if (cut) { Rlgl.EnableScissorTest(); Rlgl.Scissor(0, 2 * hiddenBottom, w, 2 * shown); }
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(view.x, windowH - view.y - view.h, view.w, view.h);
            if (cut) { Rlgl.EnableScissorTest(); Rlgl.Scissor(view.x, windowH - view.y - view.h + hiddenBottom, view.w, shown); }
        }
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float near = MathF.Max(cam.nearClipPlane, 1e-3f), far = MathF.Max(cam.farClipPlane, near * 2);
        double top = near * Math.Tan(Math.Clamp(cam.fieldOfView, 1, 179) * Math.PI / 360.0);
        double right = top * view.w / view.h;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = cam.sceneObject.position;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, eye + cam.forward, cam.up));
        Rlgl.EnableDepthTest();

        var light = Vector3.Normalize(RenderSettings.lightDirection);
        SetVec3(locLightDir, light);
        SetVec3(locLightColor, Rgb(RenderSettings.lightColor));
        SetVec3(locAmbient, Rgb(RenderSettings.ambientLight));
        SetVec3(locViewPos, eye);
        SetVec3(locFogColor, Rgb(RenderSettings.fogColor));
        float density = RenderSettings.fog ? RenderSettings.fogDensity : 0;
        Raylib.SetShaderValue(shader, locFogDensity, &density, ShaderUniformDataType.Float);

        SetFrustum(cam, eye, near, far, -1 + 2f * hiddenBottom / view.h, 1 - 2f * hiddenTop / view.h);
        // Opaque meshes nearest first, so the depth test spares the shading of what they cover (the
        // hills and clouds behind the column, at twice the size); see-through ones after, in scene order.
        int opaque = 0, seeThrough = 0;
        if (order.Length < drawList.Count) order = new (float, int)[drawList.Count * 2];
        if (later.Length < drawList.Count) later = new int[drawList.Count * 2];
        var forward = cam.forward;
        for (int i = 0; i < drawList.Count; i++)
        {
            var (mr, world) = drawList[i];
            var p = Prepare(mr.mesh!);
            if (p.empty || !InFrustum(p, world)) continue;
            if (p.translucent || mr.tint.a < 1) later[seeThrough++] = i;
            else order[opaque++] = (Vector3.Dot(Vector3.Transform(p.centre, world) - eye, forward), i);
        }
        // Ties keep scene order, so what is drawn does not hang on which other meshes were culled.
        order.AsSpan(0, opaque).Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.item.CompareTo(b.item));
        for (int k = 0; k < opaque; k++) DrawItem(order[k].item);
        for (int k = 0; k < seeThrough; k++) DrawItem(later[k]);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (cut) Rlgl.DisableScissorTest();
        if (supersample)
        {
            Raylib.EndTextureMode();
            // Half size with bilinear filtering averages each 2 x 2 block; the target holds
            // colour already multiplied by coverage, so it goes over the sky premultiplied.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            if (cut) Raylib.BeginScissorMode(view.x, view.y + hiddenTop, view.w, shown);
            var t = worldTarget.Texture;
            Raylib.DrawTexturePro(t, new RL.Rectangle(0, 0, t.Width, -t.Height), new RL.Rectangle(view.x, view.y, view.w, view.h), Vector2.Zero, 0, RL.Color.White);
            if (cut) Raylib.EndScissorMode();
            Raylib.EndBlendMode();
        }
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), windowH);
    }

    // Smooth edges come from drawing the world at twice the size and shrinking it, not from
    // multisampling: a software GL grants the samples, pays for them on every pixel of the window
    // and smooths nothing. It lasts only while there is time for it: after a settling second, a
    // block of 120 frames with two or more over a 60 Hz frame (plus 1 ms of jitter) drops it for
    // good. Gaps over a quarter second are pauses or loads and do not count.
    bool supersample = true, scaleFixed;
    RenderTexture2D worldTarget;
    long lastFrame;
    int framesSeen, blockFrames, overruns;

    void WatchFrameTime()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = lastFrame == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrame, now).TotalMilliseconds;
        lastFrame = now;
        if (!supersample || scaleFixed || ++framesSeen <= 60 || ms > 250) return;
        if (ms > 1000 / 60.0 + 1) overruns++;
        if (++blockFrames < 120) return;
        if (overruns >= 2) DropSupersampling();
        blockFrames = overruns = 0;
    }

    void DropSupersampling()
    {
        supersample = false;
        if (worldTarget.Id != 0) Raylib.UnloadRenderTexture(worldTarget);
        worldTarget = default;
    }

    /// <summary>
    /// Keeps the world at <paramref name="scale"/> (1 or 2) from now on, whatever the frame times:
    /// a benchmark measures one drawing, not whichever the machine's load chose.
    /// </summary>
    public void FixScale(int scale)
    {
        if (scale == 1 && supersample) DropSupersampling();
        else if (scale == 2) supersample = true;
        scaleFixed = true;
    }

    /// <summary>True while the world is drawn at twice the size.</summary>
    public bool supersampling => supersample;

    readonly Plane[] frustum = new Plane[6];

    /// <summary>The camera's frustum, its lower and upper sides moved in to the band of the view shown (<paramref name="low"/> to <paramref name="high"/>, -1 to 1 when whole).</summary>
    void SetFrustum(Camera cam, Vector3 eye, float near, float far, float low, float high)
    {
        var m = Matrix4x4.CreateLookAt(eye, eye + cam.forward, cam.up)
            * Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(cam.fieldOfView, 1, 179) * MathF.PI / 180f, view.w / (float)view.h, near, far);
        frustum[0] = new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        frustum[1] = new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        frustum[2] = new Plane(m.M12 - low * m.M14, m.M22 - low * m.M24, m.M32 - low * m.M34, m.M42 - low * m.M44);
        frustum[3] = new Plane(high * m.M14 - m.M12, high * m.M24 - m.M22, high * m.M34 - m.M32, high * m.M44 - m.M42);
        frustum[4] = new Plane(m.M13, m.M23, m.M33, m.M43);
        frustum[5] = new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
        for (int i = 0; i < 6; i++) frustum[i] = Plane.Normalize(frustum[i]);
    }

    /// <summary>A tower of many floors draws only the ones the camera can see past the interface.</summary>
    bool InFrustum(PreparedMesh p, in Matrix4x4 world)
    {
        var c = Vector3.Transform(p.centre, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float r = p.radius * scale;
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(frustum[i], c) < -r) return false;
        return true;
    }

    (float depth, int item)[] order = Array.Empty<(float, int)>();
    int[] later = Array.Empty<int>();

    void DrawItem(int i)
    {
        var (mr, world) = drawList[i];
        var p = (PreparedMesh)mr.mesh!.prepared!;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = DesktopText.Convert(mr.tint);
        // raylib multiplies column vectors; System.Numerics rows.
        Raylib.DrawMesh(p.gpu, material, Matrix4x4.Transpose(world));
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
