namespace LaneNinja.Engine;

/// <summary>One arm or leg: <see cref="Swing"/> forward from hanging, <see cref="Spread"/> out to its own side,
/// <see cref="Bend"/> at the elbow (forearm forward) or knee (shin back). Radians.</summary>
public struct Limb
{
    public float Swing;
    public float Spread;
    public float Bend;

    public Limb(float swing, float spread, float bend)
    {
        Swing = swing;
        Spread = spread;
        Bend = bend;
    }

    public static Limb Lerp(in Limb a, in Limb b, float t) =>
        new(a.Swing + (b.Swing - a.Swing) * t, a.Spread + (b.Spread - a.Spread) * t, a.Bend + (b.Bend - a.Bend) * t);
}
