using System.Numerics;
using Columna.Platform;

namespace Columna.Building;

/// <summary>Drifts left by a fixed step per frame and starts over on the right.</summary>
public class CloudGroup : Behaviour
{
    public float xStart = 35f;
    public float xEnd = -35f;
    public float spd;
    protected virtual float minSpd => 0.001f;
    protected virtual float maxSpd => 0.004f;

    public override void Awake() => NewSpd();

    public void NewSpd() => spd = Rng.Range(minSpd, maxSpd);

    public override void Update(float dt)
    {
        var p = sceneObject.localPosition;
        if (p.X > xEnd) sceneObject.localPosition = new Vector3(p.X - spd, p.Y, p.Z);
        else
        {
            sceneObject.localPosition = new Vector3(xStart, p.Y, p.Z);
            NewSpd();
        }
    }
}

/// <summary>A fish crossing the underwater map, slower than clouds.</summary>
public class Fish : CloudGroup
{
    public Fish()
    {
        xStart = 7f;
        xEnd = -3.5f;
    }

    protected override float minSpd => 0.0003f;
    protected override float maxSpd => 0.001f;
}

/// <summary>The crane's rope wheel.</summary>
public class CraneWheel : Behaviour
{
    public override void Update(float dt)
    {
        var e = sceneObject.localEulerAngles;
        sceneObject.localEulerAngles = new Vector3(e.X, e.Y, e.Z + dt * 150f);
    }
}

/// <summary>Stretches the rope so it always ends at its target, however far the platform is.</summary>
public class RopeScaling : Behaviour
{
    public SceneObject? targetPosition;
    public float factor = 5f;
    public Vector3 newScale;

    public override void Awake()
    {
        newScale = sceneObject.localScale;
        float world = sceneObject.lossyScale.Y;
        factor = world == 0f ? 1f : sceneObject.localScale.Y / world;
    }

    public override void Update(float dt)
    {
        if (targetPosition == null) return;
        newScale.Y = factor * (targetPosition.position.Y - sceneObject.position.Y);
        sceneObject.localScale = newScale;
    }
}

/// <summary>The worker on the crane cheers every two seconds.</summary>
public class WorkerWriter : Behaviour
{
    public WorkerAnimation? animator;

    public override void Awake()
    {
        animator ??= sceneObject.GetComponent<WorkerAnimation>();
        InvokeRepeating(Cheer, 2f, 2f);
    }

    public void Cheer() => animator?.SetTrigger("isCheering");
}
