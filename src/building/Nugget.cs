using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Building;

/// <summary>A gold nugget: pops in, bobs, pays at the end of its pop-out if it was tapped.</summary>
public class Nugget : Behaviour
{
    public GameLogic? gameLogic;
    /// <summary>The pool it goes back to: set on the template, carried by copies.</summary>
    public PoolManager? pool;
    public float floatRandomiser;
    public float scale;
    public float scaleGoal;
    public float scaleTime;
    public float duration = 30f;
    public bool dead;
    public bool clicked;
    Action? leave;

    /// <summary>
    /// One delegate is made and reused for each spawn.
    /// </summary>
    public override void Awake() => leave = () => dead = true;

    public override void OnEnable()
    {
        Invoke(leave!, duration);
        floatRandomiser = Rng.Range(3f, 3.5f);
        scaleGoal = Rng.Range(0.7f, 1f);
        scaleTime = 0f;
        scale = 0f;
        sceneObject.localScale = Vector3.Zero;
        if (sceneObject.childCount > 0)
        {
            var c = sceneObject.GetChild(0);
            var e = c.localEulerAngles;
            c.localEulerAngles = new Vector3(e.X, e.Y + Rng.Range(-25f, 25f), e.Z + Rng.Range(-10f, 10f));
        }
        dead = clicked = false;
    }

    public override void OnDisable()
    {
        // Stops a pending timer from ending the object's next use early.
        if (Engine.Current != null) CancelInvoke();
    }

    /// <summary>
    /// A tap: the nugget leaves and will pay at the end of its pop-out. False when it was already
    /// leaving, so a second tap gives neither coins nor gold.
    /// </summary>
    public bool Collect()
    {
        if (dead) return false;
        Services.audio?.Play("NuggetCollect");
        dead = clicked = true;
        GameLogic.statistic.totalNuggetsCollected += 1;
        return true;
    }

    public override void Update(float dt)
    {
        // Bobs along the nugget's own up axis, so a tilted one moves at a slant.
        var up = Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.CreateFromQuaternion(sceneObject.localRotation));
        sceneObject.localPosition += up * (MathF.Sin(Time.time * floatRandomiser) * 0.002f);
        if (!dead && scaleTime < 1f)
        {
            // Popping in takes a third of a second, popping out from full size a sixth.
            scaleTime += dt * 3f;
            scale = Controller.InterpolateOvershoot(5f, MathF.Min(scaleTime, 1f));
        }
        if (dead)
        {
            if (scaleTime > 0f)
            {
                scaleTime -= dt * 6f;
                // Clamped at 0, as the last step may overshoot.
                scale = Controller.InterpolateOvershoot(7f, MathF.Max(scaleTime, 0f));
            }
            if (scaleTime <= 0f)
            {
                Despawn();
                return;
            }
        }
        sceneObject.localScale = new Vector3(scale);
    }

    public void Despawn()
    {
        if (clicked)
        {
            gameLogic?.CollectedNugget();
            clicked = false;
        }
        if (pool != null) pool.Despawn(sceneObject);
        else sceneObject.SetActive(false);
    }
}
