/*
 * Animates the pickaxe cursor as one cycle driven by Update: swing forward and back, wait for the
 * timer, then sink, fade and deactivate. ShowAt only places the object and sets clicked; the next
 * Update calls Reset, which starts the swing. The swing and the timer run independently, and a new
 * tap during any phase restarts the cycle.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Building;

/// <summary>The pickaxe cursor: swings where the player taps, then sinks and fades away.</summary>
public class Pickaxe : Behaviour
{
    public Controller? controller;
    public bool clicked;
    public float timer;
    public bool hammer;
    public bool movingBack;
    public float startZ = 8f;
    public float goalZ = 100f;
    public float alpha = 1f;
    public bool retract;
    public Vector3 retractGoal;
    public Vector3 scaleInit;
    public MeshRenderer? pickaxeRenderer;
    bool initialised;
    const float FrontZ = 0.75f;

    public override void Awake() => Init();

    void Init()
    {
        // ShowAt may come before Awake, so both call this; the guard keeps scaleInit from being
        // captured again while the scale is being animated.
        if (initialised) return;
        initialised = true;
        scaleInit = sceneObject.localScale;
        pickaxeRenderer ??= sceneObject.GetComponent<MeshRenderer>() ?? sceneObject.GetComponentInChildren<MeshRenderer>(true);
    }

    /// <summary>A tap on a mine at a world point: the cursor appears there and swings.</summary>
    public void ShowAt(Vector3 point)
    {
        Init();
        // In front of the floor's columns and timber, wherever on the floor the ray met it.
        sceneObject.position = new Vector3(point.X, point.Y, MathF.Max(point.Z, FrontZ));
        timer = 1.1f;
        clicked = true;
        sceneObject.SetActive(true);
    }

    public override void Update(float dt)
    {
        if (clicked)
        {
            Reset();
            clicked = false;
        }
        if (hammer)
        {
            float z = sceneObject.localEulerAngles.Z;
            if (!movingBack)
            {
                // Easing aims 5 degrees past each end, because easing towards startZ itself would
                // only creep closer and never satisfy the test that ends the swing.
                z += (goalZ + 5f - z) * dt * 25f;
                if (z >= goalZ - 10f) movingBack = true;
            }
            else
            {
                z += (startZ - 5f - z) * dt * 12f;
                if (z <= startZ) hammer = false;
            }
            SetZ(z);
        }
        var s = sceneObject.localScale;
        if (Vector3.DistanceSquared(s, scaleInit) >= 1e-10f) sceneObject.localScale = s + (scaleInit - s) * dt * 16f;

        timer -= dt;
        // The retract flag lets this run once per cycle, so the sound plays once and the goal
        // stays fixed while the position moves.
        if (timer <= 0f && !retract)
        {
            Services.audio?.Play("PickaxeDown");
            retract = true;
            retractGoal = sceneObject.position - new Vector3(0f, 0.6f, 0f);
            sceneObject.localScale += new Vector3(0.05f);
        }
        if (retract)
        {
            var p = sceneObject.position;
            p += (retractGoal - p) * dt * 16f;
            sceneObject.position = p;
            float d = Vector3.Distance(p, retractGoal);
            // Of the 0.6 drop, the first 0.2 is opaque. Easing from 0.4 to 0.05 takes about
            // ln(8)/16 = 0.13 s, in which alpha loses about 1.
            if (d < 0.4f) alpha -= dt * 8f;
            if (pickaxeRenderer != null) pickaxeRenderer.tint = new Color(1f, 1f, 1f, MathF.Max(alpha, 0f));
            if (d < 0.05f)
            {
                Reset();
                sceneObject.SetActive(false);
            }
        }
    }

    public void Reset()
    {
        // Relative shift: it builds up over repeated calls unless ShowAt sets the position in
        // between.
        sceneObject.position += new Vector3(0.31f, 0.2f, 0f);
        SetZ(startZ);
        sceneObject.localScale = scaleInit;
        hammer = true;
        movingBack = false;
        alpha = 1f;
        if (pickaxeRenderer != null) pickaxeRenderer.tint = Color.white;
        retract = false;
    }

    void SetZ(float z)
    {
        var e = sceneObject.localEulerAngles;
        sceneObject.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
