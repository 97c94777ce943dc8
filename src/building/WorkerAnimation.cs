using System.Numerics;
using Columna.Platform;

namespace Columna.Building;

/// <summary>
/// The worker's animation player: turns the arm (and nods the body) in a loop; a trigger plays
/// the cheer once. Only child angles change, so re-targeting a floor costs nothing.
/// </summary>
public class WorkerAnimation : Behaviour
{
    public enum Motion { Dig, Write, Idle }

    public Motion motion = Motion.Dig;
    public float speed = 1f;
    public SceneObject? arm;
    public SceneObject? otherArm;
    /// <summary>The end of the right arm, where a tool hangs.</summary>
    public SceneObject? hand;
    public SceneObject? body;
    /// <summary>Seconds per loop at speed 1.</summary>
    public float period = 1f;
    public float phase;
    float cheer;

    public void SetTrigger(string name)
    {
        if (name == "isCheering") cheer = 1.2f;
    }

    public bool cheering => cheer > 0f;

    public override void Update(float dt)
    {
        phase += dt * speed / period;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        if (cheer > 0f)
        {
            cheer -= dt;
            float wave = MathF.Sin(cheer * 14f) * 12f;
            SetZ(arm, 160f + wave);
            SetZ(otherArm, -160f - wave);
            if (body != null) body.localPosition = new Vector3(body.localPosition.X, MathF.Abs(MathF.Sin(cheer * 7f)) * 0.05f, body.localPosition.Z);
            return;
        }
        if (body != null && body.localPosition.Y != 0f) body.localPosition = new Vector3(body.localPosition.X, 0f, body.localPosition.Z);
        switch (motion)
        {
            case Motion.Dig:
                // Slow lift over the shoulder, quick strike down at the rock.
                float a = phase < 0.7f ? Smooth(phase / 0.7f) : 1f - (phase - 0.7f) / 0.3f;
                SetZ(arm, -20f + a * 150f);
                SetZ(otherArm, 10f + a * 30f);
                if (body != null) body.localEulerAngles = new Vector3(0, 0, a * 8f - 6f);
                break;
            case Motion.Write:
                SetZ(arm, -55f + MathF.Sin(phase * MathF.PI * 2f * 3f) * 8f);
                SetZ(otherArm, 30f);
                if (body != null) body.localEulerAngles = new Vector3(0, 0, MathF.Sin(phase * MathF.PI * 2f) * 3f);
                break;
            default:
                SetZ(arm, 8f);
                SetZ(otherArm, -8f);
                break;
        }
    }

    static float Smooth(float x) => x * x * (3f - 2f * x);

    static void SetZ(SceneObject? o, float z)
    {
        if (o == null) return;
        var e = o.localEulerAngles;
        o.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
