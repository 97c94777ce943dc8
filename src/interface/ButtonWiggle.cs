using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>An attention wiggle: a short sideways bounce, then a pause of 20 seconds.</summary>
public sealed class ButtonWiggle : Behaviour
{
    public Vector3 startPos;
    public float animTime;
    public float animWhen;
    /// <summary>"left" moves the button to positive x, anything else to negative x.</summary>
    public string direction = "left";

    /// <summary>The scene's frame driver, wired by the builder of the button.</summary>
    public IWindowHost? host;

    public override void Start()
    {
        startPos = sceneObject.localPosition;
        animTime = 0;
        animWhen = -1;
    }

    public override void Update(float dt)
    {
        if (animTime < 1)
        {
            animTime += dt;
            float t = animTime;
            float ratio = host?.canvasRatio ?? Canvas.canvasRatio;
            float offset = (MathF.Pow(2, -10 * t) * MathF.Sin((t - 0.1f) * 2 * MathF.PI / 0.4f) + 1) * 10 * ratio;
            float x = direction == "left" ? startPos.X + offset : startPos.X - offset;
            sceneObject.localPosition = startPos with { X = x };
        }
        else if (animWhen <= -1)
        {
            var pos = sceneObject.localPosition;
            if (Vector3.Distance(pos, startPos) > 0.1f)
                sceneObject.localPosition = pos + dt * 20 * (startPos - pos);
            else
                animWhen = 1;
        }

        if (animWhen > 0)
        {
            animWhen -= 0.05f * dt;
        }
        else if (animWhen > -1)
        {
            animTime = 0;
            animWhen = -1;
        }
    }
}
