using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// A figure's pose in its own units (height 1, feet at y = 0, facing +z, +x to its right). The whole body turns
/// about <see cref="Pivot"/>: <see cref="Pitch"/> tips the head forward, <see cref="Roll"/> leans to the right,
/// <see cref="Yaw"/> turns to the right. Spine, chest and head bends are forward.
/// </summary>
public struct FigurePose
{
    public Vector3 Hip;
    public Vector3 Pivot;
    public float Pitch;
    public float Roll;
    public float Yaw;
    public float Spine;
    public float Chest;
    public float Head;
    public float Twist;
    public Limb ArmL;
    public Limb ArmR;
    public Limb LegL;
    public Limb LegR;

    /// <summary>0: the head band's tails hang, 1: they stream straight back.</summary>
    public float Flutter;

    /// <summary>Size of the whole body about <see cref="Pivot"/>: a ball rolls tighter than limbs alone can fold.</summary>
    public float Scale;

    /// <summary>Length of the head band's tails, 1 in full.</summary>
    public float TailLength;

    /// <summary>Turns the tails up over the back of the head (radians), for poses lying on it.</summary>
    public float TailLift;

    public static FigurePose Standing(float hipHeight) => new() { Hip = new Vector3(0f, hipHeight, 0f), Scale = 1f, TailLength = 1f };

    public static FigurePose Lerp(in FigurePose a, in FigurePose b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new FigurePose
        {
            Hip = Vector3.Lerp(a.Hip, b.Hip, t),
            Pivot = Vector3.Lerp(a.Pivot, b.Pivot, t),
            Pitch = a.Pitch + (b.Pitch - a.Pitch) * t,
            Roll = a.Roll + (b.Roll - a.Roll) * t,
            Yaw = a.Yaw + (b.Yaw - a.Yaw) * t,
            Spine = a.Spine + (b.Spine - a.Spine) * t,
            Chest = a.Chest + (b.Chest - a.Chest) * t,
            Head = a.Head + (b.Head - a.Head) * t,
            Twist = a.Twist + (b.Twist - a.Twist) * t,
            ArmL = Limb.Lerp(a.ArmL, b.ArmL, t),
            ArmR = Limb.Lerp(a.ArmR, b.ArmR, t),
            LegL = Limb.Lerp(a.LegL, b.LegL, t),
            LegR = Limb.Lerp(a.LegR, b.LegR, t),
            Flutter = a.Flutter + (b.Flutter - a.Flutter) * t,
            Scale = a.Scale + (b.Scale - a.Scale) * t,
            TailLength = a.TailLength + (b.TailLength - a.TailLength) * t,
            TailLift = a.TailLift + (b.TailLift - a.TailLift) * t,
        };
    }

    /// <summary>Swaps left and right, so one routine serves both sides of a move.</summary>
    public FigurePose Mirrored() => this with
    {
        Hip = new Vector3(-Hip.X, Hip.Y, Hip.Z),
        Pivot = new Vector3(-Pivot.X, Pivot.Y, Pivot.Z),
        Roll = -Roll,
        Yaw = -Yaw,
        Twist = -Twist,
        ArmL = ArmR,
        ArmR = ArmL,
        LegL = LegR,
        LegR = LegL,
    };
}
