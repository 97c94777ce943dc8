using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Building;

/// <summary>Spins a coin face by narrowing it; its speed is what the coin's flight ramps up.</summary>
public class CoinSpin : Behaviour
{
    public float speed;
    public SceneObject? face;
    float angle;

    public override void Update(float dt)
    {
        if (face == null) return;
        // The angle is in radians: speed 0.7 turns it by 6.3 a second, and as the width is |cos|,
        // that is about two face-on views a second.
        angle += dt * speed * 9f;
        float w = MathF.Abs(MathF.Cos(angle));
        // The lower bound keeps a thin sliver visible when the coin is edge-on.
        face.localScale = new Vector3(MathF.Max(w, 0.08f), 1f, 1f);
    }
}

/// <summary>An interface coin flying to the gold counter; every distance and speed scales with the interface.</summary>
public class CoinUI : Behaviour
{
    public Controller? controller;
    /// <summary>The pool it goes back to: set on the template, carried by copies.</summary>
    public PoolManager? pool;
    public SceneObject? goalObject;
    public Vector3 vel;
    public float appearTime;
    public float appearScale;
    public bool scaleSet;
    public CoinSpin? animator;

    static readonly string[] SpawnSounds = { "CoinSpawn1", "CoinSpawn2", "CoinSpawn3" };
    static readonly string[] ArriveSounds = { "Coin1", "Coin2", "Coin3" };

    /// <summary>The canvas coins fly on: the frame driver's interface canvas.</summary>
    public static SceneObject? Canvas(Controller? controller) =>
        controller?.canvasObject is { isDestroyed: false } own ? own : null;

    /// <summary>The gold counter's icon, else the gold label.</summary>
    public static SceneObject? Goal(Controller? controller) =>
        controller?.coinUI ?? controller?.gameLogic?.goldTxt?.sceneObject;

    /// <summary>Starts a pooled coin at a canvas point, behind the rest of the interface.</summary>
    public static void Launch(SceneObject coin, Vector2 canvasPoint, Controller? controller)
    {
        // The parent is set first because localPosition is relative to it; activation comes last,
        // so the coin is in place when its flight starts.
        var canvas = Canvas(controller);
        if (canvas != null && coin.parent != canvas) coin.SetParent(canvas);
        if (canvas != null) coin.SetSiblingIndex(0);
        coin.localPosition = new Vector3(canvasPoint, 0f);
        coin.localEulerAngles = Vector3.Zero;
        coin.SetActive(true);
    }

    public override void Awake()
    {
        // A goal assigned beforehand is kept; otherwise the controller must already be set for the
        // lookup to find one.
        goalObject ??= Goal(controller);
        animator ??= sceneObject.GetComponent<CoinSpin>();
    }

    /// <summary>
    /// A pooled coin comes back with the values of its last flight, so scale, timers, velocity and
    /// spin all start over here.
    /// </summary>
    public override void OnEnable()
    {
        vel = new Vector3(Rng.Range(-10f, 10f), 0f, 0f);
        Services.audio?.Play(SpawnSounds[Rng.Range(0, 3)], 0.2f);
        scaleSet = false;
        appearTime = appearScale = 0f;
        sceneObject.localScale = Vector3.Zero;
        if (animator != null) animator.speed = 0f;
    }

    /// <summary>Screen pixels of a canvas object's centre.</summary>
    static Vector3 ScreenOf(SceneObject o) => new(UiLayout.CanvasToScreen(UiLayout.RectOf(o).center), 0f);

    public override void Update(float dt)
    {
        float c = Platform.Canvas.canvasRatio;
        if (appearTime < 1f)
        {
            appearTime += dt * 3f;
            appearScale = Controller.InterpolateOvershoot(6f, MathF.Min(appearTime, 1f));
            sceneObject.localScale = new Vector3(appearScale);
            return;
        }
        if (!scaleSet)
        {
            scaleSet = true;
            sceneObject.localScale = Vector3.One;
        }
        if (animator != null && animator.speed < 0.7f) animator.speed += dt * 10f;
        if (goalObject == null)
        {
            pool?.Despawn(sceneObject);
            return;
        }
        var g = ScreenOf(goalObject) + new Vector3(20f * c, 0f, 0f);
        // The coin sits on the canvas root anchored at its corner: its position is in canvas units.
        var p = sceneObject.localPosition * c;
        if (Vector3.Distance(p, g) < 20f * c)
        {
            Services.audio?.Play(ArriveSounds[Rng.Range(0, 3)]);
            if (pool != null) pool.Despawn(sceneObject);
            else sceneObject.SetActive(false);
            return;
        }
        var d = g - p;
        d = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        vel += d * dt * 40f * c;
        p += vel * dt * 80f * c;
        vel += (Vector3.Zero - vel) * dt * 5f * c;
        sceneObject.localPosition = new Vector3(p.X / c, p.Y / c, 0f);
    }
}

/// <summary>The world-space coin: flies towards the gold counter's place in the world.</summary>
public class Coin : Behaviour
{
    public Controller? controller;
    /// <summary>The pool it goes back to: set on the template, carried by copies.</summary>
    public PoolManager? pool;
    public SceneObject? goalObject;
    public Vector3 vel;

    static readonly string[] SpawnSounds = { "CoinSpawn1", "CoinSpawn2", "CoinSpawn3" };
    static readonly string[] ArriveSounds = { "Coin1", "Coin2", "Coin3" };

    public override void Awake()
    {
        goalObject ??= CoinUI.Goal(controller);
    }

    public override void OnEnable()
    {
        vel = new Vector3(Rng.Range(-4f, 4f), 1f, -5f);
        Services.audio?.Play(SpawnSounds[Rng.Range(0, 3)], 0.2f);
    }

    public override void Update(float dt)
    {
        var cam = Camera.main;
        if (cam == null || goalObject == null) return;
        var screen = UiLayout.CanvasToScreen(UiLayout.RectOf(goalObject).center);
        // Worked out anew each frame, as the counter's place in the world shifts with the camera.
        var g = cam.ScreenToWorldPoint(new Vector3(screen, 7f));
        var p = sceneObject.position;
        if (Vector3.Distance(p, g) < 0.1f)
        {
            Services.audio?.Play(ArriveSounds[Rng.Range(0, 3)]);
            Return();
            return;
        }
        var d = g - p;
        d = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        // Pull 16 against drag 4 levels off at about 4 world units a second.
        vel += d * 16f * dt;
        p += vel * dt;
        vel += (Vector3.Zero - vel) * 4f * dt;
        sceneObject.position = p;
        var e = sceneObject.localEulerAngles;
        sceneObject.localEulerAngles = new Vector3(e.X, e.Y - 300f * dt, e.Z);
        // Rising above the goal also ends the flight, without the arrival sound, so a coin that
        // misses the 0.1 radius doesn't circle.
        if (p.Y > g.Y) Return();
    }

    void Return()
    {
        if (pool != null) pool.Despawn(sceneObject);
        else sceneObject.SetActive(false);
    }
}
