namespace Columna.Platform;

public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;
    public readonly List<SceneObject> roots = new();
    /// <summary>What the scene's builder wired its objects through, for code outside the scene (scripts, benchmarks).</summary>
    public object? context;

    public Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }
}

/// <summary>Plain code that creates a scene's objects and sets its scene data.</summary>
public interface ISceneBuilder
{
    string name { get; }
    int buildIndex { get; }
    void Build(Scene scene);
}

public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, ISceneBuilder> builders = new();
    readonly Scene persistent = new("DontDestroyOnLoad", -1);
    string? pending;

    public Scene? active { get; private set; }
    internal Scene? building { get; private set; }

    internal SceneManager(Engine engine) => this.engine = engine;

    public void Register(ISceneBuilder builder) => builders[builder.name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>The build number of a scene of the build; -1 for a name that is not in it.</summary>
    public int BuildIndexOf(string name) => builders.TryGetValue(name, out var b) ? b.buildIndex : -1;

    public IEnumerable<string> Names => builders.Keys;

    public static Scene GetActiveScene() => Engine.Current!.scenes.active ?? new Scene("", -1);

    /// <summary>Opens the named scene at the end of the current frame.</summary>
    public static void LoadScene(string name) => Engine.Current!.scenes.Request(name);

    public static void LoadScene(int buildIndex)
    {
        var sm = Engine.Current!.scenes;
        foreach (var b in sm.builders.Values)
            if (b.buildIndex == buildIndex) { sm.Request(b.name); return; }
        Log.Error("Scene with build index " + buildIndex + " couldn't be loaded");
    }

    void Request(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it is not in the build");
            return;
        }
        pending = name;
    }

    public bool loadPending => pending != null;

    /// <summary>The frame count when the active scene was built; its first own frame comes after it.</summary>
    public long loadedAtFrame { get; private set; } = -1;

    /// <summary>Opens a scene now: used by hosts for the first scene and by tests.</summary>
    public void LoadNow(string name)
    {
        pending = null;
        var builder = builders[name];
        if (active != null) EndScene(active);
        var scene = new Scene(builder.name, builder.buildIndex);
        active = scene;
        loadedAtFrame = engine.time.frameCount;
        building = scene;
        engine.BeginBatch();
        try { builder.Build(scene); }
        finally
        {
            building = null;
            engine.EndBatch();
        }
        Log.Info("Scene loaded: " + name);
    }

    internal void ProcessPendingLoad()
    {
        if (pending != null) LoadNow(pending);
    }

    void EndScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray())
        {
            if (root.survivesSceneLoad)
            {
                scene.roots.Remove(root);
                persistent.roots.Add(root);
                continue;
            }
            SceneObject.Destroy(root);
        }
        scene.roots.Clear();
    }

    internal void DestroyAll()
    {
        if (active != null) EndScene(active);
        foreach (var root in persistent.roots.ToArray()) SceneObject.Destroy(root);
        persistent.roots.Clear();
        active = null;
    }

    /// <summary>Roots of the surviving services first, then of the active scene.</summary>
    // A struct walk by index: lookups, rays and drawing run every frame and must not allocate, nor
    // copy the roots into a list that grows whenever the scene holds more roots than before.
    public RootList AllRoots() => new(persistent.roots, active?.roots);

    public readonly struct RootList(List<SceneObject> first, List<SceneObject>? second) : IEnumerable<SceneObject>
    {
        public Enumerator GetEnumerator() => new(first, second);
        IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>By index, so a root added or removed while walking does not break the walk.</summary>
        public struct Enumerator(List<SceneObject> first, List<SceneObject>? second) : IEnumerator<SceneObject>
        {
            int index = -1;
            bool inSecond;

            public SceneObject Current { get; private set; } = null!;
            object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (!inSecond)
                {
                    if (++index < first.Count) { Current = first[index]; return true; }
                    inSecond = true;
                    index = -1;
                }
                if (second != null && ++index < second.Count) { Current = second[index]; return true; }
                return false;
            }

            public void Reset() { index = -1; inSecond = false; }
            public readonly void Dispose() { }
        }
    }
}
