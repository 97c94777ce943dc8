using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Columna.Platform.Desktop;

/// <summary>The game view's pixel rectangle inside the window (origin top-left).</summary>
public readonly record struct ViewRect(int x, int y, int w, int h)
{
    /// <summary>The largest 9:16 rectangle centred in the window.</summary>
    public static ViewRect Letterbox(int windowW, int windowH)
    {
        windowW = Math.Max(windowW, 9); windowH = Math.Max(windowH, 16);
        int w, h;
        if (windowW * 16 > windowH * 9) { h = windowH; w = (int)MathF.Round(windowH * 9 / 16f); }
        else { w = windowW; h = (int)MathF.Round(windowW * 16 / 9f); }
        return new ViewRect((windowW - w) / 2, (windowH - h) / 2, w, h);
    }
}

/// <summary>Draws a frame: sky, the world through the main camera with light and fog, then every canvas.</summary>
public sealed unsafe class DesktopRenderer : IDisposable
{
    const string vertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string fragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        // The renderer's tint.
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec4 albedo = fragColor * colDiffuse;
            vec3 lit = albedo.rgb * (ambient + lightColor * diffuse);
            float d = fogDensity * length(fragPosition - viewPos);
            float visible = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, visible), albedo.a);
        }
        """;

    // Pictures keep their texture across frames; a new window (a new GL context) uploads again.
    static int contextGeneration;

    readonly int generation;
    readonly Shader shader;
    Material material;
    readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogDensity;
    readonly DesktopText text;

    SceneManager scenes = null!;
    readonly List<(MeshRenderer renderer, Matrix4x4 world)> drawList = new();
    byte[] scratch = Array.Empty<byte>();

    // Per frame: where the view is and how the canvas maps onto it.
    ViewRect view;
    float ratio;
    bool clipping;
    RL.Rectangle clip;

    public DesktopRenderer(DesktopText text)
    {
        this.text = text;
        generation = ++contextGeneration;
        CopyPrimitive(Shape.Box, Raylib.GenMeshCube(1, 1, 1));
        // Fourteen sides: round parts are a few dozen pixels across in the portrait view and still
        // read as round, at just over half the vertices of 24 (the software GL's vertex work is serial).
        CopyPrimitive(Shape.Cylinder, Raylib.GenMeshCylinder(0.5f, 1, 14));
        CopyPrimitive(Shape.Sphere, Raylib.GenMeshSphere(0.5f, 9, 14));
        CopyPrimitive(Shape.Cone, Raylib.GenMeshCone(0.5f, 1, 14));
        shader = Raylib.LoadShaderFromMemory(vertexShader, fragmentShader);
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>
    /// A scene built at the end of this frame has not laid itself out yet (no captions, pictures still
    /// at their first state, no floors): the window keeps showing the last frame presented until
    /// the scene has run a frame of its own.
    /// </summary>
    public static bool ReadyToPresent(Engine engine) => engine.scenes.loadedAtFrame < engine.time.frameCount;

    public void Draw(Engine engine, ViewRect view)
    {
        this.view = view;
        ratio = Canvas.canvasRatio;
        Raylib.ClearBackground(RL.Color.Black);
        Raylib.DrawRectangleGradientV(view.x, view.y, view.w, view.h,
            DesktopText.Convert(RenderSettings.skyTop), DesktopText.Convert(RenderSettings.skyBottom));

        WatchFrameTime();
        long t0 = Stopwatch.GetTimestamp();
        scenes = engine.scenes;
        DrawWorld();
        long t1 = Stopwatch.GetTimestamp();
        DrawInterface();
        SweepTextures();
        // Flushed here so the interface's own batch counts to it, not to presenting.
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        worldMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        interfaceMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
    }

    /// <summary>What the last frame's world and interface took to hand to GL (the benchmark reports them).</summary>
    public double worldMs, interfaceMs;

    // ---- world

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
            Raylib.ClearBackground(RL.Color.Blank);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(view.x, windowH - view.y - view.h, view.w, view.h);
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

        SetFrustum(cam, eye, near, far);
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
        order.AsSpan(0, opaque).Sort(static (a, b) => a.depth.CompareTo(b.depth));
        for (int k = 0; k < opaque; k++) DrawItem(order[k].item);
        for (int k = 0; k < seeThrough; k++) DrawItem(later[k]);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (supersample)
        {
            Raylib.EndTextureMode();
            // Half size with bilinear filtering averages each 2 x 2 block; the target holds
            // colour already multiplied by coverage, so it goes over the sky premultiplied.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var t = worldTarget.Texture;
            Raylib.DrawTexturePro(t, new RL.Rectangle(0, 0, t.Width, -t.Height), new RL.Rectangle(view.x, view.y, view.w, view.h), Vector2.Zero, 0, RL.Color.White);
            Raylib.EndBlendMode();
        }
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), windowH);
    }

    // Smooth edges come from drawing the world at twice the size and shrinking it, not from
    // multisampling: a software GL grants the samples, pays for them on every pixel of the window
    // and smooths nothing. It lasts only while there is time for it: after a settling second, a
    // block of 120 frames with two or more over a 60 Hz frame (plus 1 ms of jitter) drops it for
    // good. Gaps over a quarter second are pauses or loads and do not count.
    bool supersample = true;
    RenderTexture2D worldTarget;
    long lastFrame;
    int framesSeen, blockFrames, overruns;

    void WatchFrameTime()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = lastFrame == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrame, now).TotalMilliseconds;
        lastFrame = now;
        if (!supersample || ++framesSeen <= 60 || ms > 250) return;
        if (ms > 1000 / 60.0 + 1) overruns++;
        if (++blockFrames < 120) return;
        if (overruns >= 2)
        {
            supersample = false;
            if (worldTarget.Id != 0) Raylib.UnloadRenderTexture(worldTarget);
            worldTarget = default;
        }
        blockFrames = overruns = 0;
    }

    /// <summary>True while the world is drawn at twice the size.</summary>
    public bool supersampling => supersample;

    readonly Plane[] frustum = new Plane[6];

    void SetFrustum(Camera cam, Vector3 eye, float near, float far)
    {
        var m = Matrix4x4.CreateLookAt(eye, eye + cam.forward, cam.up)
            * Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(cam.fieldOfView, 1, 179) * MathF.PI / 180f, view.w / (float)view.h, near, far);
        frustum[0] = new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        frustum[1] = new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        frustum[2] = new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        frustum[3] = new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        frustum[4] = new Plane(m.M13, m.M23, m.M33, m.M43);
        frustum[5] = new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
        for (int i = 0; i < 6; i++) frustum[i] = Plane.Normalize(frustum[i]);
    }

    /// <summary>A tower of many floors draws only the ones the camera can see.</summary>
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

    // ---- interface

    readonly List<Canvas> canvases = new();

    void DrawInterface()
    {
        CanvasStack.Collect(scenes, canvases);
        var whole = new RL.Rectangle(view.x, view.y, view.w, view.h);
        bool letterboxed = view.x != 0 || view.y != 0 || view.w != Raylib.GetScreenWidth() || view.h != Raylib.GetScreenHeight();
        clipping = letterboxed;
        clip = whole;
        if (letterboxed) Raylib.BeginScissorMode(view.x, view.y, view.w, view.h);
        var full = new Vector2(UiLayout.canvasWidth, UiLayout.canvasHeight);
        for (int i = 0; i < canvases.Count; i++)
            Walk(canvases[i].sceneObject, UiAffine.identity, full, Vector2.Zero, 1, true);
        if (clipping) Raylib.EndScissorMode();
        clipping = false;
    }

    RL.Rectangle ToWindow(UiRect r) =>
        new(view.x + r.x * ratio, view.y + view.h - (r.y + r.h) * ratio, r.w * ratio, r.h * ratio);

    void Walk(SceneObject o, UiAffine a, Vector2 size, Vector2 pivot, float alpha, bool isRoot)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Math.Clamp(group.alpha, 0, 1);
        if (alpha <= 0.002f) return;
        var rect = ToWindow(a.Apply(-pivot * size, size));

        bool masked = false;
        bool wasClipping = clipping;
        var oldClip = clip;
        if (!isRoot && o.GetComponent<RectMask>() is { enabled: true })
        {
            var next = clipping ? Intersect(clip, rect) : rect;
            masked = true;
            clipping = true;
            clip = next;
            Raylib.BeginScissorMode((int)MathF.Round(next.X), (int)MathF.Round(next.Y), (int)MathF.Round(next.Width), (int)MathF.Round(next.Height));
        }
        if (!clipping || Overlaps(clip, rect))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.enabled || c.isDestroyed) continue;
                if (c is Image img) DrawImage(img, rect, alpha);
                else if (c is Text t) text.Draw(t, rect, ratio, alpha);
            }
        }
        for (int i = 0; i < o.childCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.activeSelf) continue;
            var (ca, cs, cp) = UiLayout.Place(child, a, size, pivot);
            Walk(child, ca, cs, cp, alpha, false);
        }
        if (masked)
        {
            clipping = wasClipping;
            clip = oldClip;
            if (wasClipping)
                Raylib.BeginScissorMode((int)MathF.Round(clip.X), (int)MathF.Round(clip.Y), (int)MathF.Round(clip.Width), (int)MathF.Round(clip.Height));
            else Raylib.EndScissorMode();
        }
    }

    static RL.Rectangle Intersect(RL.Rectangle a, RL.Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RL.Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static bool Overlaps(RL.Rectangle a, RL.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    void DrawImage(Image img, RL.Rectangle dst, float alpha)
    {
        var c = img.color;
        float a = c.a * alpha;
        if (a <= 0.002f || dst.Width <= 0 || dst.Height <= 0) return;
        var tint = DesktopText.Convert(c with { a = a });
        float fill = Math.Clamp(img.fillAmount, 0, 1);
        var sprite = img.sprite;
        if (img.fillMethod == FillMethod.Radial && fill < 1)
        {
            if (fill > 0) Radial(sprite == null ? Rlgl.GetTextureIdDefault() : TextureOf(sprite).Id, dst, fill, tint);
            return;
        }
        if (sprite == null)
        {
            Fill(img.fillMethod, fill, ref dst);
            if (dst.Width > 0 && dst.Height > 0) Raylib.DrawRectangleRec(dst, tint);
            return;
        }
        var tex = TextureOf(sprite);
        var src = new RL.Rectangle(0, 0, sprite.width, sprite.height);
        if (img.preserveAspect)
        {
            float k = MathF.Min(dst.Width / sprite.width, dst.Height / sprite.height);
            float w = sprite.width * k, h = sprite.height * k;
            dst = new RL.Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        bool filled = img.fillMethod is FillMethod.Horizontal or FillMethod.Vertical && fill < 1;
        if (sprite.border > 0 && !filled)
        {
            NineSlice(tex, sprite, dst, tint);
            return;
        }
        if (filled)
        {
            Fill(img.fillMethod, fill, ref dst);
            Fill(img.fillMethod, fill, ref src);
            if (dst.Width <= 0 || dst.Height <= 0) return;
        }
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Horizontal fills grow from the left, vertical ones from the bottom.</summary>
    static void Fill(FillMethod method, float amount, ref RL.Rectangle r)
    {
        if (method == FillMethod.Horizontal) r.Width *= amount;
        else if (method == FillMethod.Vertical)
        {
            // Rows run downwards in pictures and windows alike: keep the lower part of both.
            float h = r.Height * amount;
            r.Y += r.Height - h;
            r.Height = h;
        }
    }

    readonly Vector2[] arc = new Vector2[8];

    /// <summary>
    /// A clockwise sweep from the bottom centre over fill x 360 degrees: triangles from the centre to
    /// the rectangle's edge, one per stretch of edge between corners.
    /// </summary>
    void Radial(uint textureId, RL.Rectangle d, float fill, RL.Color tint)
    {
        var c = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
        // Angles on screen (y down), clockwise from straight down; the corners lie between.
        float end = fill * MathF.Tau;
        int n = 0;
        arc[n++] = Edge(d, c, 0);
        float cornerBase = MathF.Atan2(d.Width / 2, d.Height / 2);
        float[] corners = cornerAngles;
        corners[0] = cornerBase; corners[1] = MathF.PI - cornerBase; corners[2] = MathF.PI + cornerBase; corners[3] = MathF.Tau - cornerBase;
        for (int i = 0; i < 4 && corners[i] < end; i++) arc[n++] = Edge(d, c, corners[i]);
        arc[n++] = Edge(d, c, end);
        Rlgl.CheckRenderBatchLimit(4 * n);
        // Quads with one corner twice, as raylib draws its own triangles: a change of draw mode would drop the texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise as raylib's own quads, so culling keeps them.
            Vertex(d, c); Vertex(d, arc[i + 1]); Vertex(d, arc[i]); Vertex(d, arc[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly float[] cornerAngles = new float[4];

    static Vector2 Edge(RL.Rectangle d, Vector2 c, float angle)
    {
        // Clockwise on a y-down screen starting downwards: (-sin, cos).
        var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : d.Width / 2 / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : d.Height / 2 / MathF.Abs(dir.Y);
        return c + dir * MathF.Min(tx, ty);
    }

    static void Vertex(RL.Rectangle d, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - d.X) / d.Width, (p.Y - d.Y) / d.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Corners keep their size in canvas units; edges and middle stretch.</summary>
    void NineSlice(Texture2D tex, Picture p, RL.Rectangle d, RL.Color tint)
    {
        float b = MathF.Min(p.border, MathF.Min(p.width, p.height) / 2f);
        float db = b * ratio;
        // A rectangle smaller than its two corners shrinks them evenly.
        float k = MathF.Min(1, MathF.Min(d.Width / (2 * db), d.Height / (2 * db)));
        db *= k;
        float sx1 = b, sx2 = p.width - b, sy1 = b, sy2 = p.height - b;
        float dx1 = d.X + db, dx2 = d.X + d.Width - db, dy1 = d.Y + db, dy2 = d.Y + d.Height - db;
        for (int row = 0; row < 3; row++)
        {
            float sy = row == 0 ? 0 : row == 1 ? sy1 : sy2, sh = row == 0 ? b : row == 1 ? sy2 - sy1 : p.height - sy2;
            float dy = row == 0 ? d.Y : row == 1 ? dy1 : dy2, dh = row == 0 ? db : row == 1 ? dy2 - dy1 : d.Y + d.Height - dy2;
            if (sh <= 0 || dh <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float sx = col == 0 ? 0 : col == 1 ? sx1 : sx2, sw = col == 0 ? b : col == 1 ? sx2 - sx1 : p.width - sx2;
                float dx = col == 0 ? d.X : col == 1 ? dx1 : dx2, dw = col == 0 ? db : col == 1 ? dx2 - dx1 : d.X + d.Width - dx2;
                if (sw <= 0 || dw <= 0) continue;
                Raylib.DrawTexturePro(tex, new RL.Rectangle(sx, sy, sw, sh), new RL.Rectangle(dx, dy, dw, dh), Vector2.Zero, 0, tint);
            }
        }
    }

    // Pictures and meshes that are gone give their texture or buffer back now and then.
    readonly List<(WeakReference<Picture> picture, Texture2D texture)> uploaded = new();
    int framesSinceSweep;

    void SweepTextures()
    {
        if (++framesSinceSweep < 600) return;
        framesSinceSweep = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].picture.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(uploaded[i].texture);
            uploaded.RemoveAt(i);
        }
        for (int i = baked.Count - 1; i >= 0; i--)
        {
            if (baked[i].owner.TryGetTarget(out _)) continue;
            Raylib.UnloadMesh(baked[i].gpu);
            baked.RemoveAt(i);
        }
    }

    sealed class GpuPicture
    {
        public Texture2D texture;
        public int generation;
    }

    Texture2D TextureOf(Picture p)
    {
        if (p.texture is GpuPicture g && g.generation == generation && p.textureVersion == p.version) return g.texture;
        var pixels = Bleed(p);
        fixed (byte* data = pixels)
        {
            if (p.texture is GpuPicture same && same.generation == generation)
            {
                Raylib.UpdateTexture(same.texture, data);
                p.textureVersion = p.version;
                return same.texture;
            }
            var image = new RL.Image { Data = data, Width = p.width, Height = p.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            p.texture = new GpuPicture { texture = tex, generation = generation };
            uploaded.Add((new WeakReference<Picture>(p), tex));
            p.textureVersion = p.version;
            return tex;
        }
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtering at an
    /// edge blends towards the shape's colour instead of a dark fringe.
    /// </summary>
    byte[] Bleed(Picture p)
    {
        int n = p.rgba.Length;
        if (scratch.Length < n) scratch = new byte[n];
        Buffer.BlockCopy(p.rgba, 0, scratch, 0, n);
        int w = p.width, h = p.height;
        var src = p.rgba;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (src[i + 3] != 0) continue;
                int r = 0, gg = 0, b = 0, count = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= (uint)h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)w) continue;
                        int j = (yy * w + xx) * 4;
                        if (src[j + 3] == 0) continue;
                        r += src[j]; gg += src[j + 1]; b += src[j + 2]; count++;
                    }
                }
                if (count == 0) continue;
                scratch[i] = (byte)(r / count); scratch[i + 1] = (byte)(gg / count); scratch[i + 2] = (byte)(b / count);
            }
        return scratch;
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in baked) Raylib.UnloadMesh(gpu);
        baked.Clear();
        if (worldTarget.Id != 0) Raylib.UnloadRenderTexture(worldTarget);
        Raylib.UnloadShader(shader);
    }
}
