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
public sealed unsafe partial class DesktopRenderer : IDisposable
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
    /// at their first state, no floors), and in its first frame it loads its records after some of its
    /// objects have run: what they show of them (the floors' labels, the booster badge) follows in the
    /// second. The window keeps showing the last frame presented until the scene has run both.
    /// </summary>
    public static bool ReadyToPresent(Engine engine) => engine.scenes.loadedAtFrame + 1 < engine.time.frameCount;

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

    // Pictures and meshes that are gone give their texture or buffer back now and then.
    readonly List<(WeakReference<Picture> picture, Texture2D texture)> uploaded = new();
    int framesSinceSweep;

    /// <summary>The GL objects alive, for the memory report.</summary>
    public string Counts() => $"textures {uploaded.Count}, render targets {(worldTarget.Id != 0 ? 1 : 0)}, meshes {baked.Count}";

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
        using var profile = StartupProfile.Begin("textures");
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
