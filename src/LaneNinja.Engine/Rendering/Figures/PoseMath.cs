namespace LaneNinja.Engine;

/// <summary>Easing helpers for the figures' poses.</summary>
public static class PoseMath
{
    public const float Tau = MathF.Tau;

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Rises from 0 at <paramref name="start"/> to 1 at <paramref name="peak"/>, back to 0 at <paramref name="end"/>.</summary>
    public static float Bell(float x, float start, float peak, float end) =>
        x <= peak ? Smooth(start, peak, x) : 1f - Smooth(peak, end, x);

    /// <summary>The fractional part, for phases that keep running through negative times too.</summary>
    public static float Frac(double x) => (float)(x - Math.Floor(x));
}
