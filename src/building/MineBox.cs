/*
 * Eases the box's scale back to mainScale and, once MineScript.TiltBox sets tilt, swings it to 90
 * degrees and back, then clears the flags.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Building;

/// <summary>The stone box of a mine floor: springs back from a squash and tips over when emptied.</summary>
public class MineBox : Behaviour
{
    public Controller? controller;
    public float fixedYRotation;
    public Vector3 mainScale = new(0.05f);
    public bool tilt;
    public bool movingBack;
    public float rotationX;

    public override void Update(float dt)
    {
        var s = sceneObject.localScale;
        // Once within 1e-5 of the goal, the scale is no longer written.
        if (Vector3.DistanceSquared(s, mainScale) >= 1e-10f)
            sceneObject.localScale = s + (mainScale - s) * dt * 16f;
        if (!tilt) return;
        if (!movingBack)
        {
            // Aims past 90, because easing towards 90 itself would only creep up on it; the return
            // aims at -5 likewise.
            rotationX += (95f - rotationX) * dt * 8f;
            if (rotationX >= 90f)
            {
                movingBack = true;
                MineScript.PlayWood(0.7f);
            }
        }
        else
        {
            rotationX += (-5f - rotationX) * dt * 8f;
            if (rotationX <= 0f)
            {
                rotationX = 0f;
                tilt = movingBack = false;
            }
        }
        sceneObject.localEulerAngles = new Vector3(rotationX, fixedYRotation, 0f);
    }
}
