using Columna.Economy;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;
using Columna.Scenes;

namespace Columna.Tests;

/// <summary>A map opened the way the game opens it, on a data folder that may hold earlier saves.</summary>
public sealed class SavedMap : IDisposable
{
    public static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0);
    public readonly string dataDir;
    public TestGame game;

    public GameLogic logic => Find<GameLogic>();
    public ApplicationScript app => Find<ApplicationScript>();
    public Inventory inventory => Find<Inventory>();
    public Columna.Building.Building building => Find<Columna.Building.Building>();
    public IdleWindow idle => logic.idleWindow!;
    /// <summary>The map's context, as its scene builder wired it.</summary>
    public MapContext context => logic.map!;
    public PrefsStore prefs => game.engine.prefs;

    /// <param name="seed">writes the store before the game opens it</param>
    /// <param name="beforeStart">runs once the map is built, before its first frame (the loading)</param>
    public SavedMap(string scene = "MainScene", DateTime? start = null, string? dataDir = null,
        Action<PrefsStore>? seed = null, Action<SavedMap>? beforeStart = null, bool firstFrame = true)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "columna-test-" + Guid.NewGuid().ToString("N"));
        if (dataDir == null) Globals.Reset();
        if (seed != null)
            using (var s = PrefsStore.Open(Path.Combine(this.dataDir, "prefs.db")))
                seed(s);
        game = Open(scene, start ?? T0);
        beforeStart?.Invoke(this);
        if (firstFrame) game.Frame();
    }

    /// <summary>The name other fixtures know it by: class-wide records as a fresh run starts them.</summary>
    public static void ResetClassWide() => Globals.Reset();

    TestGame Open(string scene, DateTime start) => new(e =>
    {
        SceneList.RegisterAll(e.scenes);
        e.scenes.LoadNow(scene);
    }, dataDir: dataDir, start: start);

    /// <summary>Closes the game as a player would and starts it again on the same folder.</summary>
    public void Reopen(string scene = "MainScene", DateTime? start = null, Action<SavedMap>? beforeStart = null)
    {
        game.host.EndAsPlayerWould();
        game.engine.Shutdown();
        Globals.Reset();
        game = Open(scene, start ?? game.engine.clock.Now);
        beforeStart?.Invoke(this);
        game.Frame();
    }

    static T Find<T>() where T : class => SceneObject.FindWithTag("GameController")!.GetComponent<T>()!;

    public static void Put<T>(PrefsStore s, string key, T record, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) =>
        s.SetString(key, SaveJson.Write(record, info));

    public T Stored<T>(string key, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class =>
        SaveJson.Read(prefs.GetString(key), info)!;

    public void Dispose() => game.Dispose();
}
