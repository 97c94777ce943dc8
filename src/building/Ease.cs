namespace Columna.Building;

public static class Ease
{
    /// <summary>0 at 0, 1 at 1, overshooting above 1 in between (k sets how far).</summary>
    public static float Overshoot(float k, float x)
    {
        float u = x - 1f;
        return u * u * ((k + 1f) * u + k) + 1f;
    }
}
