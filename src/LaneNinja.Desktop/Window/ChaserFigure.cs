/*
 * Turns an animation state and its times into a pose, and a solved skeleton into the solid parts
 * of the figure. FigurePainter calls Pose, solves a Skeleton from Body and that pose, then runs
 * Draw twice: once into a probe that finds the lowest point, once into the real sink. Nothing here
 * changes between calls, so equal inputs give equal parts, which that measuring pass relies on.
 * Angles are in radians, +y is up and +z is the front.
 */
using System.Numerics;
using LaneNinja.Engine;
using static LaneNinja.Desktop.Window.PoseMath;

namespace LaneNinja.Desktop.Window;

/// <summary>The chaser: a bulky armoured brute with a horned helmet, glowing eyes and a club.</summary>
internal static class ChaserFigure
{
    /// <summary>
    /// Fractions of the figure's height: the painter multiplies by size.Y, so at height 2 a thigh
    /// of 0.2 is 0.4 long. Draw, Leg and Arm place some parts from these values, but part sizes and
    /// many offsets are separate literals to adjust with them.
    /// </summary>
    public static readonly Proportions Body = new(
        HipHeight: 0.45f, HipHalfWidth: 0.085f, Thigh: 0.2f, Shin: 0.2f,
        Abdomen: 0.12f, Chest: 0.2f, Neck: 0.025f,
        ShoulderX: 0.215f, ShoulderY: 0.165f, UpperArm: 0.17f, Forearm: 0.16f);

    private static readonly Rgba Under = new(54, 42, 46);
    private static readonly Rgba Boot = new(38, 32, 34);
    private static readonly Rgba Metal = new(124, 122, 130);
    private static readonly Rgba Helmet = new(72, 62, 68);
    private static readonly Rgba Horn = new(230, 218, 188);
    private static readonly Rgba EyeGlow = new(255, 214, 60);
    private static readonly Rgba Visor = new(16, 14, 16);
    private static readonly Rgba Wood = new(116, 76, 44);
    private static readonly Rgba ClubHead = new(88, 56, 34);
    private static readonly Rgba Gold = new(196, 156, 60);

    /// <summary>
    /// Run follows the state's own time; Attack also needs the run phase to blend back into
    /// running. Other states fall back to running on runPhase, so "Idle" with t 0.3 and runPhase
    /// 0.7 gives Run(0.7).
    /// </summary>
    public static FigurePose Pose(string state, float t, float runPhase) => state switch
    {
        "Run" => Run(t),
        "Attack" => Attack(t, runPhase),
        _ => Run(runPhase),
    };

    public static FigurePose Run(float phase)
    {
        float a = phase * Tau;
        float s = MathF.Sin(a);
        // The doubled angle bobs the body twice a cycle, once for each step, between 0.425 and
        // 0.455.
        var p = FigurePose.Standing(0.44f + 0.015f * MathF.Cos(2f * a));
        p.Pitch = 0.2f;
        p.Head = -0.18f;
        p.Twist = -0.12f * s;
        // The knee value runs from 0.3 to 1.2, and the 0.6 offset keeps its peak out of step with
        // the thigh's swing. The right leg is the same motion half a cycle later, hence the
        // flipped signs.
        p.LegL = new Limb(0.5f * s, 0.06f, 0.3f + 0.9f * (0.5f - 0.5f * MathF.Sin(a + 0.6f)));
        p.LegR = new Limb(-0.5f * s, 0.06f, 0.3f + 0.9f * (0.5f + 0.5f * MathF.Sin(a + 0.6f)));
        p.ArmL = new Limb(-0.55f * s, 0.22f, 1.2f);
        // The club arm swings less and keeps the club up in front.
        p.ArmR = new Limb(0.35f + 0.25f * s, 0.25f, 1.1f);
        return p;
    }

    private static FigurePose Attack(float t, float runPhase)
    {
        // Raise stays at 1 while strike runs, so strike terms are added on top of the full raise.
        // The club arm's first value goes from 0.4 to 0.4 + 2.6 = 3.0 at t 0.42, then to 3.0 - 2.4
        // = 0.6 at t 0.58.
        float raise = Smooth(0f, 0.42f, t);
        float strike = Smooth(0.42f, 0.58f, t);
        var p = FigurePose.Standing(0.43f - 0.03f * strike);
        p.Pitch = 0.1f + 0.15f * strike;
        p.Spine = -0.15f * raise + 0.35f * strike;
        p.Chest = -0.1f * raise + 0.25f * strike;
        p.Head = -0.1f - 0.2f * strike;
        p.Twist = 0.25f * raise - 0.45f * strike;
        p.ArmR = new Limb(0.4f + 2.6f * raise - 2.4f * strike, 0.25f - 0.1f * raise, 0.9f - 0.3f * raise + 0.1f * strike);
        p.ArmL = new Limb(0.3f + 0.4f * raise - 0.5f * strike, 0.5f, 0.8f);
        p.LegL = new Limb(0.35f, 0.15f, 0.5f);
        p.LegR = new Limb(-0.25f, 0.15f, 0.35f);
        // The last 30% of the attack fades into the current run pose, reaching it fully at t 1.
        return FigurePose.Lerp(p, Run(runPhase), Smooth(0.7f, 1f, t));
    }

    public static void Draw(IPartSink sink, in Skeleton k, Rgba armour)
    {
        // Only these two shades and armour itself follow the caller's colour; the palette fields
        // stay fixed.
        Rgba dark = armour.Scale(0.62f);
        Rgba bright = armour.Scale(1.22f);

        Leg(sink, k.ThighL, k.ShinL, k.FootL, armour);
        Leg(sink, k.ThighR, k.ShinR, k.FootR, armour);

        // Hips with an armoured skirt, belly, belt.
        sink.Part(ShapeKind.Box, new Vector3(0.27f, 0.11f, 0.19f), k.Hips, Vector3.Zero, Under);
        // Wider and deeper than the hip box and spanning y -0.085 to 0.015, so just the top of the
        // hips shows above it.
        sink.Part(ShapeKind.Box, new Vector3(0.31f, 0.1f, 0.22f), k.Hips, new Vector3(0f, -0.035f, 0f), dark);
        sink.Part(ShapeKind.Box, new Vector3(0.28f, 0.14f, 0.2f), k.Abdomen, new Vector3(0f, 0.07f, 0f), Under);
        sink.Part(ShapeKind.Box, new Vector3(0.3f, 0.045f, 0.215f), k.Abdomen, new Vector3(0f, 0.025f, 0f), Boot);
        sink.Part(ShapeKind.Box, new Vector3(0.06f, 0.05f, 0.02f), k.Abdomen, new Vector3(0f, 0.025f, 0.11f), Gold);

        // Breastplate, back plate and shoulder guards with spikes.
        sink.Part(ShapeKind.Box, new Vector3(0.42f, 0.2f, 0.26f), k.Chest, new Vector3(0f, 0.1f, 0f), armour);
        // Narrower than the breastplate but deeper, so it stands 0.01 proud as a raised panel on
        // both front and back.
        sink.Part(ShapeKind.Box, new Vector3(0.34f, 0.15f, 0.28f), k.Chest, new Vector3(0f, 0.1f, 0f), bright);
        sink.Part(ShapeKind.Box, new Vector3(0.05f, 0.19f, 0.03f), k.Chest, new Vector3(0f, 0.1f, -0.14f), dark);
        for (int side = -1; side <= 1; side += 2)
        {
            var shoulder = new Vector3(side * (Body.ShoulderX + 0.01f), Body.ShoulderY + 0.01f, 0f);
            sink.Part(ShapeKind.Sphere, new Vector3(0.18f, 0.14f, 0.18f), k.Chest, shoulder, armour);
            // Matrices apply left to right: tilt, move to the shoulder, then follow the chest. For
            // side 1 the angle is -0.5, which turns straight up into about (0.48, 0.88), leaning
            // outwards.
            Matrix4x4 spike = Matrix4x4.CreateRotationZ(-side * 0.5f) * Matrix4x4.CreateTranslation(shoulder + new Vector3(side * 0.03f, 0.06f, 0f)) * k.Chest;
            sink.Part(ShapeKind.Capsule, new Vector3(0.03f, 0.09f, 0.03f), spike, new Vector3(0f, 0.03f, 0f), Metal);
        }
        sink.Part(ShapeKind.Cylinder, new Vector3(0.1f, 0.05f, 0.1f), k.Chest, new Vector3(0f, 0.215f, 0f), Under);

        // Helmet with a visor, glowing eyes and curved horns.
        sink.Part(ShapeKind.Sphere, new Vector3(0.17f, 0.17f, 0.18f), k.Head, new Vector3(0f, 0.08f, 0f), Helmet);
        sink.Part(ShapeKind.Cylinder, new Vector3(0.182f, 0.03f, 0.19f), k.Head, new Vector3(0f, 0.06f, 0f), armour);
        sink.Part(ShapeKind.Box, new Vector3(0.12f, 0.05f, 0.03f), k.Head, new Vector3(0f, 0.075f, 0.078f), Visor);
        // The visor's front face lies at 0.078 + 0.015 = 0.093, so each eye is centred on it and
        // its front half stays visible.
        sink.Part(ShapeKind.Sphere, new Vector3(0.032f, 0.018f, 0.014f), k.Head, new Vector3(-0.03f, 0.08f, 0.093f), EyeGlow, 1f);
        sink.Part(ShapeKind.Sphere, new Vector3(0.032f, 0.018f, 0.014f), k.Head, new Vector3(0.03f, 0.08f, 0.093f), EyeGlow, 1f);
        for (int side = -1; side <= 1; side += 2)
        {
            Matrix4x4 root = Matrix4x4.CreateRotationZ(-side * 1.1f) * Matrix4x4.CreateTranslation(side * 0.075f, 0.12f, 0f) * k.Head;
            sink.Part(ShapeKind.Capsule, new Vector3(0.046f, 0.11f, 0.046f), root, new Vector3(0f, 0.04f, 0f), Horn);
            // The tip builds on the root's frame and bends back against it. For side 1 the angles
            // add up to -1.1 + 0.95 = -0.15, so the horn leaves the helmet sideways and ends
            // almost upright.
            Matrix4x4 tip = Matrix4x4.CreateRotationZ(side * 0.95f) * Matrix4x4.CreateTranslation(0f, 0.08f, 0f) * root;
            sink.Part(ShapeKind.Capsule, new Vector3(0.032f, 0.1f, 0.032f), tip, new Vector3(0f, 0.04f, 0f), Horn);
        }

        Arm(sink, k.UpperArmL, k.ForearmL);
        Arm(sink, k.UpperArmR, k.ForearmR);

        // The club, gripped in the right fist and pointing forward and up when the arm hangs.
        Matrix4x4 club = Matrix4x4.CreateRotationX(1.0f) * Matrix4x4.CreateTranslation(0f, -Body.Forearm - 0.02f, 0f) * k.ForearmR;
        sink.Part(ShapeKind.Cylinder, new Vector3(0.038f, 0.26f, 0.038f), club, new Vector3(0f, 0.05f, 0f), Wood);
        sink.Part(ShapeKind.Cylinder, new Vector3(0.11f, 0.025f, 0.11f), club, new Vector3(0f, 0.18f, 0f), Metal);
        sink.Part(ShapeKind.Capsule, new Vector3(0.105f, 0.24f, 0.105f), club, new Vector3(0f, 0.29f, 0f), ClubHead);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + 0.4f;
            // Studs sit a quarter turn apart at radius 0.055, just outside the head's 0.0525, so
            // each is about half sunk. The low bit of i alternates their height between 0.26 and
            // 0.30.
            var at = new Vector3(MathF.Cos(a) * 0.055f, 0.26f + 0.04f * (i & 1), MathF.Sin(a) * 0.055f);
            sink.Part(ShapeKind.Box, new Vector3(0.032f), club, at, Metal);
        }
    }

    private static void Leg(IPartSink sink, in Matrix4x4 thigh, in Matrix4x4 shin, in Matrix4x4 foot, Rgba armour)
    {
        NinjaFigure.Bone(sink, thigh, Body.Thigh, 0.13f, Under);
        NinjaFigure.Bone(sink, shin, Body.Shin, 0.1f, Under);
        // Shifted forward, the guard spans z -0.032 to 0.068, covering the front of the shin more
        // than the calf.
        sink.Part(ShapeKind.Box, new Vector3(0.115f, 0.13f, 0.1f), shin, new Vector3(0f, -0.11f, 0.018f), armour);
        sink.Part(ShapeKind.Box, new Vector3(0.11f, 0.07f, 0.17f), foot, new Vector3(0f, -0.035f, 0.035f), Boot);
    }

    private static void Arm(IPartSink sink, in Matrix4x4 upper, in Matrix4x4 fore)
    {
        NinjaFigure.Bone(sink, upper, Body.UpperArm, 0.115f, Under);
        NinjaFigure.Bone(sink, fore, Body.Forearm, 0.1f, Under);
        sink.Part(ShapeKind.Cylinder, new Vector3(0.115f, 0.08f, 0.115f), fore, new Vector3(0f, -0.1f, 0f), Metal);
        sink.Part(ShapeKind.Sphere, new Vector3(0.095f), fore, new Vector3(0f, -Body.Forearm - 0.02f, 0f), Boot);
    }
}
