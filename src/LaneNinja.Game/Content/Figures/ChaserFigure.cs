/*
 * Describes the chaser as a jointed figure: its proportions, the shapes hung on each bone, and the
 * functions that pose the bones for a moment of animation. Default ties these together, building
 * the part list once and passing Pose as the function to call. Pose picks Run or Attack by state
 * name, and Attack fades into Run at its end so the two join without a jump. Poses are computed
 * afresh from their arguments and keep no state between calls. In bone space +Z is the front, the
 * limbs extend along -Y and the trunk and head along +Y.
 */
using System.Numerics;
using LaneNinja.Engine;
using static LaneNinja.Engine.PoseMath;

namespace LaneNinja.Game.Content;

/// <summary>The chaser: a bulky armoured brute (armour in the shape's own colour) with a horned helmet,
/// glowing eyes and a club.</summary>
public static class ChaserFigure
{
    /// <summary>
    /// Parts reads the limb lengths and shoulder position from here, so changing those moves the
    /// matching shapes too; the other sizes and offsets there are plain numbers and need adjusting
    /// by hand.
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
    /// Must stay below Body and the colours: static initialisers run in textual order, and Parts()
    /// reads those fields while this one is being set. Placed higher, it would build the figure
    /// from default values.
    /// </summary>
    public static readonly Figure Default = new("chaser", Body, Parts(), Pose);

    /// <summary>
    /// In "Run", T itself is the stride phase; in "Attack", T is the progress of the blow and
    /// RunPhase the stride to return to. An unknown state falls back to running on RunPhase. The
    /// result does not depend on time.
    /// </summary>
    public static FigurePose Pose(in AnimationSample anim, double time) => anim.State switch
    {
        "Run" => Run(anim.T),
        "Attack" => Attack(anim.T, anim.RunPhase),
        _ => Run(anim.RunPhase),
    };

    public static FigurePose Run(float phase)
    {
        // One unit of phase is a full stride of two steps. Every term below repeats after Tau, so
        // phase 1 gives the same pose as phase 0 and the loop has no seam.
        float a = phase * Tau;
        float s = MathF.Sin(a);
        // The doubled angle makes the hips bob once per step: 0.455 at phase 0, 0.425 at 0.25, and
        // 0.455 again at 0.5.
        var p = FigurePose.Standing(0.44f + 0.015f * MathF.Cos(2f * a));
        p.Pitch = 0.2f;
        // Nearly cancels the forward lean (0.2 - 0.18 = 0.02), so the face stays level.
        p.Head = -0.18f;
        p.Twist = -0.12f * s;
        // The knee bend runs between 0.3 and 1.2, opposite on the two legs. At phase 0.25 the left
        // leg is swung forward 0.5 with a bend of about 0.38, while the right trails at -0.5 with
        // about 1.12, lifting its foot.
        p.LegL = new Limb(0.5f * s, 0.06f, 0.3f + 0.9f * (0.5f - 0.5f * MathF.Sin(a + 0.6f)));
        p.LegR = new Limb(-0.5f * s, 0.06f, 0.3f + 0.9f * (0.5f + 0.5f * MathF.Sin(a + 0.6f)));
        p.ArmL = new Limb(-0.55f * s, 0.22f, 1.2f);
        // The club arm swings less and keeps the club up in front.
        p.ArmR = new Limb(0.35f + 0.25f * s, 0.25f, 1.1f);
        return p;
    }

    /// <summary>
    /// The overhead blow: wind-up until t = 0.42, strike until 0.58, the struck pose held until
    /// 0.7, then a fade into the run.
    /// </summary>
    private static FigurePose Attack(float t, float runPhase)
    {
        // raise stays at 1 after the wind-up and strike is added on top, so each strike factor
        // must also undo the raise. The club arm goes from 0.4 to 3.0, then 0.4 + 2.6 - 2.4 = 0.6;
        // the twist goes from 0 to 0.25 to -0.2.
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
        // At t = 1 the weight is 1 and the result is exactly the run pose for runPhase, so
        // switching back to "Run" at that phase shows no jump.
        return FigurePose.Lerp(p, Run(runPhase), Smooth(0.7f, 1f, t));
    }

    private static List<FigurePart> Parts()
    {
        var parts = new List<FigurePart>();
        // Shade factors for the tinted parts, which follow the shape's own colour; the other parts
        // keep their fixed colours.
        const float Dark = 0.62f, Bright = 1.22f;

        foreach ((Bone thigh, Bone shin, Bone foot) in new[] { (Bone.ThighL, Bone.ShinL, Bone.FootL), (Bone.ThighR, Bone.ShinR, Bone.FootR) })
        {
            parts.Add(FigurePart.Span(thigh, Body.Thigh, 0.13f, Under));
            parts.Add(FigurePart.Span(shin, Body.Shin, 0.1f, Under));
            parts.Add(FigurePart.Tinted(shin, ShapeKind.Box, new Vector3(0.115f, 0.13f, 0.1f), new Vector3(0f, -0.11f, 0.018f)));
            // The box is 0.07 high and centred 0.035 down, so its top meets the ankle; the shift
            // in z puts more of it in front as toes.
            parts.Add(new FigurePart(foot, ShapeKind.Box, new Vector3(0.11f, 0.07f, 0.17f), new Vector3(0f, -0.035f, 0.035f), Boot));
        }

        // Hips with an armoured skirt, belly, belt.
        parts.Add(new FigurePart(Bone.Hips, ShapeKind.Box, new Vector3(0.27f, 0.11f, 0.19f), Vector3.Zero, Under));
        parts.Add(FigurePart.Tinted(Bone.Hips, ShapeKind.Box, new Vector3(0.31f, 0.1f, 0.22f), new Vector3(0f, -0.035f, 0f), Dark));
        parts.Add(new FigurePart(Bone.Abdomen, ShapeKind.Box, new Vector3(0.28f, 0.14f, 0.2f), new Vector3(0f, 0.07f, 0f), Under));
        parts.Add(new FigurePart(Bone.Abdomen, ShapeKind.Box, new Vector3(0.3f, 0.045f, 0.215f), new Vector3(0f, 0.025f, 0f), Boot));
        parts.Add(new FigurePart(Bone.Abdomen, ShapeKind.Box, new Vector3(0.06f, 0.05f, 0.02f), new Vector3(0f, 0.025f, 0.11f), Gold));

        // Breastplate, back plate and shoulder guards with spikes.
        parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Box, new Vector3(0.42f, 0.2f, 0.26f), new Vector3(0f, 0.1f, 0f)));
        // Narrower than the plate above but 0.02 deeper, so it shows as a raised panel standing
        // out 0.01 at front and back.
        parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Box, new Vector3(0.34f, 0.15f, 0.28f), new Vector3(0f, 0.1f, 0f), Bright));
        parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Box, new Vector3(0.05f, 0.19f, 0.03f), new Vector3(0f, 0.1f, -0.14f), Dark));
        for (int side = -1; side <= 1; side += 2)
        {
            // The guards hang on the chest, not the upper arms, so they keep still when an arm
            // swings.
            var shoulder = new Vector3(side * (Body.ShoulderX + 0.01f), Body.ShoulderY + 0.01f, 0f);
            parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Sphere, new Vector3(0.18f, 0.14f, 0.18f), shoulder));
            // Row-vector order: tilt first, then move to the shoulder. The sign of side leans both
            // spikes outwards.
            Matrix4x4 spike = Matrix4x4.CreateRotationZ(-side * 0.5f) * Matrix4x4.CreateTranslation(shoulder + new Vector3(side * 0.03f, 0.06f, 0f));
            parts.Add(new FigurePart(Bone.Chest, ShapeKind.Capsule, new Vector3(0.03f, 0.09f, 0.03f), new Vector3(0f, 0.03f, 0f), Metal) { Frame = spike });
        }
        parts.Add(new FigurePart(Bone.Chest, ShapeKind.Cylinder, new Vector3(0.1f, 0.05f, 0.1f), new Vector3(0f, 0.215f, 0f), Under));

        // Helmet with a visor, glowing eyes and curved horns.
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Sphere, new Vector3(0.17f, 0.17f, 0.18f), new Vector3(0f, 0.08f, 0f), Helmet));
        parts.Add(FigurePart.Tinted(Bone.Head, ShapeKind.Cylinder, new Vector3(0.182f, 0.03f, 0.19f), new Vector3(0f, 0.06f, 0f)));
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Box, new Vector3(0.12f, 0.05f, 0.03f), new Vector3(0f, 0.075f, 0.078f), Visor));
        // At z 0.093 the eyes are centred on the visor's front face (0.078 + 0.015), so half of
        // each stands out; further back they would sink into it.
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Sphere, new Vector3(0.032f, 0.018f, 0.014f), new Vector3(-0.03f, 0.08f, 0.093f), EyeGlow) { Glow = 1f });
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Sphere, new Vector3(0.032f, 0.018f, 0.014f), new Vector3(0.03f, 0.08f, 0.093f), EyeGlow) { Glow = 1f });
        for (int side = -1; side <= 1; side += 2)
        {
            Matrix4x4 root = Matrix4x4.CreateRotationZ(-side * 1.1f) * Matrix4x4.CreateTranslation(side * 0.075f, 0.12f, 0f);
            parts.Add(new FigurePart(Bone.Head, ShapeKind.Capsule, new Vector3(0.046f, 0.11f, 0.046f), new Vector3(0f, 0.04f, 0f), Horn) { Frame = root });
            // Chained onto root, so it starts 0.08 along the lower horn and follows it. The turns
            // add up to 0.95 - 1.1 = -0.15 per side, leaving the tip almost upright above a base
            // that leans far outwards.
            Matrix4x4 tip = Matrix4x4.CreateRotationZ(side * 0.95f) * Matrix4x4.CreateTranslation(0f, 0.08f, 0f) * root;
            parts.Add(new FigurePart(Bone.Head, ShapeKind.Capsule, new Vector3(0.032f, 0.1f, 0.032f), new Vector3(0f, 0.04f, 0f), Horn) { Frame = tip });
        }

        foreach ((Bone upper, Bone fore) in new[] { (Bone.UpperArmL, Bone.ForearmL), (Bone.UpperArmR, Bone.ForearmR) })
        {
            parts.Add(FigurePart.Span(upper, Body.UpperArm, 0.115f, Under));
            parts.Add(FigurePart.Span(fore, Body.Forearm, 0.1f, Under));
            parts.Add(new FigurePart(fore, ShapeKind.Cylinder, new Vector3(0.115f, 0.08f, 0.115f), new Vector3(0f, -0.1f, 0f), Metal));
            parts.Add(new FigurePart(fore, ShapeKind.Sphere, new Vector3(0.095f), new Vector3(0f, -Body.Forearm - 0.02f, 0f), Boot));
        }

        // The club, gripped in the right fist and pointing forward and up when the arm hangs.
        Matrix4x4 club = Matrix4x4.CreateRotationX(1.0f) * Matrix4x4.CreateTranslation(0f, -Body.Forearm - 0.02f, 0f);
        // The club's pieces share one frame whose origin is the fist's centre, so moving the fist
        // means moving the frame too. The handle runs from -0.08 to 0.18, where the metal ring
        // covers its join with the head.
        parts.Add(new FigurePart(Bone.ForearmR, ShapeKind.Cylinder, new Vector3(0.038f, 0.26f, 0.038f), new Vector3(0f, 0.05f, 0f), Wood) { Frame = club });
        parts.Add(new FigurePart(Bone.ForearmR, ShapeKind.Cylinder, new Vector3(0.11f, 0.025f, 0.11f), new Vector3(0f, 0.18f, 0f), Metal) { Frame = club });
        parts.Add(new FigurePart(Bone.ForearmR, ShapeKind.Capsule, new Vector3(0.105f, 0.24f, 0.105f), new Vector3(0f, 0.29f, 0f), ClubHead) { Frame = club });
        for (int i = 0; i < 4; i++)
        {
            // Four studs a quarter turn apart, alternating between heights 0.26 and 0.30. Their
            // radius of 0.055 is just over the head's 0.0525, so each stays partly sunk in the
            // wood.
            float a = i * MathF.PI / 2f + 0.4f;
            var at = new Vector3(MathF.Cos(a) * 0.055f, 0.26f + 0.04f * (i & 1), MathF.Sin(a) * 0.055f);
            parts.Add(new FigurePart(Bone.ForearmR, ShapeKind.Box, new Vector3(0.032f), at, Metal) { Frame = club });
        }
        return parts;
    }
}
