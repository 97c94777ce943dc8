using System.Numerics;
using Columna.Platform;

namespace Columna.Items;

/// <summary>A chest model's animation player: the boolean "isOpening" swings the lid up and lets it fall shut again.</summary>
public sealed class ChestAnimator : Behaviour
{
    public const float OpenAngle = -110f;
    public SceneObject? lid;
    public bool isOpening;
    /// <summary>The lid's angle about the hinge, degrees; 0 is shut.</summary>
    public float angle;
    float pop;

    public void SetBool(string name, bool value)
    {
        if (name != "isOpening" || value == isOpening) return;
        isOpening = value;
        if (value) pop = 1f;
    }

    public bool GetBool(string name) => name == "isOpening" && isOpening;

    public override void Update(float dt)
    {
        float target = isOpening ? OpenAngle : 0f;
        // Flung open fast, closed at a gentler pace.
        angle += (target - angle) * MathF.Min(1f, dt * (isOpening ? 9f : 6f));
        if (lid != null) lid.localEulerAngles = new Vector3(angle, 0, 0);
        if (pop > 0f)
        {
            pop = MathF.Max(0f, pop - dt * 3f);
            // The chest jumps a little as the lid bursts open.
            float s = 1f + MathF.Sin(pop * MathF.PI) * 0.08f;
            sceneObject.localScale = new Vector3(s, 2f - s, s);
        }
        else if (sceneObject.localScale != Vector3.One) sceneObject.localScale = Vector3.One;
    }
}

/// <summary>
/// The stand's animation player: its trigger "next" drops the shown chest out of view, tells the
/// chest (the chest screen then puts the next one up) and brings the stand back.
/// </summary>
public sealed class StandAnimator : Behaviour
{
    public const float LeaveSeconds = 0.35f, EnterSeconds = 0.45f, LeaveDrop = 2.4f;
    public SceneObject? holder;
    public Chest? chest;
    /// <summary>Seconds into the leave-and-return, or −1 when still.</summary>
    public float t = -1f;
    Vector3 home;
    bool homeKnown, toldOut;

    public bool playing => t >= 0f;

    public void SetTrigger(string name)
    {
        if (name != "next" || holder == null) return;
        if (!homeKnown) { home = holder.localPosition; homeKnown = true; }
        // A second trigger while the chest is still on its way out changes nothing.
        if (t >= 0f && !toldOut) return;
        t = 0f;
        toldOut = false;
    }

    /// <summary>Puts the stand back where it rests, mid-move or not (the screen was left).</summary>
    public void Stop()
    {
        if (t >= 0f && holder != null && homeKnown) holder.localPosition = home;
        t = -1f;
    }

    public override void Update(float dt)
    {
        if (t < 0f || holder == null) return;
        t += dt;
        if (t < LeaveSeconds)
        {
            float u = t / LeaveSeconds;
            holder.localPosition = home - new Vector3(0, LeaveDrop * u * u, 0);
            return;
        }
        if (!toldOut)
        {
            toldOut = true;
            holder.localPosition = home - new Vector3(0, LeaveDrop, 0);
            chest?.OnChestOutOfVision();
        }
        float v = MathF.Min(1f, (t - LeaveSeconds) / EnterSeconds);
        // Comes down from above and settles with a small bounce.
        float y = (1f - Columna.Interface.Controller.InterpolateOvershoot(2.5f, v)) * LeaveDrop;
        holder.localPosition = home + new Vector3(0, y, 0);
        if (v >= 1f)
        {
            holder.localPosition = home;
            t = -1f;
        }
    }
}

/// <summary>The burst of sparks shortly after a chest opens: each spark flies out from the chest's mouth and fades.</summary>
public sealed class ChestParticles : Behaviour
{
    public const float Life = 1.1f;
    public SceneObject[] sparks = [];
    public Vector3[] velocity = [];
    public MeshRenderer?[] renderers = [];
    public Color[] colours = [];
    float age;

    public override void OnEnable()
    {
        age = 0f;
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i].localPosition = Vector3.Zero;
            sparks[i].SetActive(true);
        }
    }

    public override void Update(float dt)
    {
        if (age >= Life) return;
        age += dt;
        float fade = MathF.Max(0f, 1f - age / Life);
        for (int i = 0; i < sparks.Length; i++)
        {
            var s = sparks[i];
            var v = velocity[i];
            // Thrown up and out, pulled back down.
            s.localPosition = new Vector3(v.X * age, v.Y * age - 1.6f * age * age, v.Z * age);
            s.localEulerAngles = new Vector3(0, age * 400f + i * 30f, age * 300f);
            var r = renderers[i];
            if (r != null) r.tint = colours[i].WithAlpha(fade);
        }
        if (age >= Life)
            for (int i = 0; i < sparks.Length; i++) sparks[i].SetActive(false);
    }
}

/// <summary>The light behind the shown chest: rays turning slowly and breathing.</summary>
public sealed class ChestGlow : Behaviour
{
    public float speed = 14f;
    float time;

    public override void Update(float dt)
    {
        time += dt;
        if (time > 1000f) time -= 1000f;
        float s = 1f + MathF.Sin(time * 2f) * 0.06f;
        sceneObject.localEulerAngles = new Vector3(0, 0, time * speed % 360f);
        sceneObject.localScale = new Vector3(s, s, 1f);
    }
}
