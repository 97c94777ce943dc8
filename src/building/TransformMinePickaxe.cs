using System.Numerics;

namespace Columna.Building;

/// <summary>How a pickaxe model sits in a worker's hand (rotations in degrees).</summary>
public class TransformMinePickaxe
{
    public Vector3 position;
    public Vector3 rotationLeft;
    public Vector3 rotationRight;
    public Vector3 scale = Vector3.One;

    /// <summary>For definitions that bring none: the head forward, the handle in the fist.</summary>
    public static readonly TransformMinePickaxe standard = new()
    {
        position = new Vector3(0f, -0.02f, 0f),
        rotationLeft = new Vector3(0f, 180f, 0f),
        rotationRight = Vector3.Zero,
        scale = Vector3.One,
    };
}
