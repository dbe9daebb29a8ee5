/*
 * Builds the ninja runner's figure and works out its pose for a given moment. Make turns a look
 * into parts hung on bones, adds a cloth callback for the head band, and gives the figure the
 * shared Pose method, so looks differ in shape and colour but not in movement. Pose picks a method
 * by state name; the moves laid over running start from Run or blend into it at the run phase, so
 * the stride carries on when a clip ends. The band reads Flutter, TailLength and TailLift from the
 * pose, so pose methods steer it as well.
 */
using System.Numerics;
using LaneNinja.Engine;
using static LaneNinja.Engine.PoseMath;

namespace LaneNinja.Game.Content;

/// <summary>
/// The runner: a ninja in a suit of the character's colour with a head band, a masked hood and a sword on the
/// back, posed from its animation state. <see cref="Make"/> builds it for a <see cref="NinjaLook"/>, so each
/// character is a look (colours, proportions, gear) over the same moves.
/// </summary>
public static class NinjaFigure
{
    /// <summary>The runner as the game starts it.</summary>
    public static readonly Figure Default = Make(new NinjaLook());

    /// <summary>A figure for <paramref name="look"/>: its parts and proportions, the ninja's poses, the band's
    /// tails as cloth.</summary>
    public static Figure Make(NinjaLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        return new Figure(look.Name, look.Body, Parts(look), Pose) { Cloth = Tails(look) };
    }

    /// <summary>The pose for an animation state (without its layer) at <see cref="AnimationSample.T"/>, its time
    /// over the clip; moves laid over running keep the legs going at the run phase, and things that wave on their
    /// own follow game seconds.</summary>
    public static FigurePose Pose(in AnimationSample anim, double time)
    {
        float t = anim.T, runPhase = anim.RunPhase;
        switch (anim.State)
        {
            // Plain running is timed by its own clip; the moves laid over it take runPhase
            // instead, so their legs match the stride they return to.
            case "Run": return Run(t);
            case "Jump": return Jump(t, runPhase);
            case "Double_Jump": return Somersault(t, runPhase);
            case "Roll": return Roll(t);
            case "Slide": return Slide();
            case "Down": return Falling(time);
            case "LeftTurn": return Turn(t, runPhase, -1f);
            case "RightTurn": return Turn(t, runPhase, 1f);
            // A blow on the left pushes the runner to the right, so the sign is the opposite of
            // the state's name. HitLeft and HitRight below twist towards the side they name.
            case "LeftSideHit": return SideHit(t, runPhase, 1f);
            case "RightSideHit": return SideHit(t, runPhase, -1f);
            case "HitLeft": return Stumble(t, runPhase, -1f);
            case "HitRight": return Stumble(t, runPhase, 1f);
            case "CrashBack": return CrashBack(t);
            case "JetPackJump": return JetPackJump(t, time);
            case "JetPackFly": return JetPackFly(time);
            case "JetPackLand": return JetPackLand(t, runPhase, time);
            case "Idle": return Idle(time);
            // An unknown state name does not throw: the runner simply keeps running at the run
            // phase.
            default: return Run(runPhase);
        }
    }

    /// <summary>Standing ready on the character stage: a slow breath, arms a little out, head looking about.</summary>
    public static FigurePose Idle(double time)
    {
        // One breath takes about 3.7 seconds (Tau / 1.7). Hip height and chest share this value,
        // so they rise and fall together, while the head turns on a slower cycle of its own.
        float b = MathF.Sin((float)(time * 1.7));
        var p = FigurePose.Standing(0.5f + 0.004f * b);
        p.Chest = 0.03f * b;
        p.Head = 0.08f * MathF.Sin((float)(time * 0.6));
        p.ArmL = new Limb(0.08f, 0.18f, 0.35f);
        p.ArmR = new Limb(0.08f, 0.18f, 0.35f);
        p.LegL = new Limb(0f, 0.06f, 0.05f);
        p.LegR = new Limb(0f, 0.06f, 0.05f);
        return p;
    }

    /// <summary>
    /// One full stride for phase 0 to 1. The legs swing in opposition and each arm swings against
    /// the leg on its side. The end of the cycle meets its start, so the phase may wrap freely.
    /// </summary>
    public static FigurePose Run(float phase)
    {
        float a = phase * Tau;
        float s = MathF.Sin(a);
        // The hips bob twice a stride, once for each step: at phase 0 they are highest (0.508), at
        // phase 0.25, with the legs furthest apart, lowest (0.472).
        var p = FigurePose.Standing(0.49f + 0.018f * MathF.Cos(2f * a));
        p.Pitch = 0.16f;
        p.Spine = 0.05f;
        p.Chest = 0.05f;
        p.Head = -0.12f;
        p.Twist = -0.2f * s;
        // A Limb takes swing, spread and bend in radians. At phase 0.25 the left leg swings 0.62
        // forward with its knee bent about 0.36, while the right, half a turn later in Knee,
        // trails at -0.62 bent about 1.35.
        p.LegL = new Limb(0.62f * s, 0.03f, Knee(a));
        p.LegR = new Limb(-0.62f * s, 0.03f, Knee(a + MathF.PI));
        p.ArmL = new Limb(-0.75f * s, 0.12f, 1.55f);
        p.ArmR = new Limb(0.75f * s, 0.12f, 1.55f);
        p.Flutter = 1f;
        return p;
    }

    // The leg reaching forward is nearly straight; the one pushing off folds up behind.
    private static float Knee(float a) => 0.25f + 1.2f * (0.5f - 0.5f * MathF.Sin(a + 0.6f));

    /// <summary>
    /// The knees come up first (tuck, strongest at t 0.3), then the limbs open out (stretch,
    /// strongest at 0.65). The two overlap between 0.4 and 0.75, so there is no still moment
    /// between them.
    /// </summary>
    private static FigurePose Jump(float t, float runPhase)
    {
        float tuck = Bell(t, 0f, 0.3f, 0.75f);
        float stretch = Bell(t, 0.4f, 0.65f, 1f);
        var p = FigurePose.Standing(0.5f);
        p.Pitch = 0.1f + 0.12f * tuck;
        p.Spine = 0.2f * tuck;
        p.Head = -0.15f;
        p.LegL = new Limb(0.25f + 1.05f * tuck - 0.2f * stretch, 0.06f, 0.3f + 1.6f * tuck);
        p.LegR = new Limb(0.05f + 0.9f * tuck + 0.35f * stretch, 0.06f, 0.4f + 1.5f * tuck + 0.2f * stretch);
        p.ArmL = new Limb(0.4f + 1.6f * tuck + 0.5f * stretch, 0.3f + 0.6f * stretch, 0.9f - 0.6f * stretch);
        p.ArmR = new Limb(0.3f + 1.7f * tuck + 0.4f * stretch, 0.3f + 0.6f * stretch, 0.9f - 0.6f * stretch);
        p.Flutter = 0.8f;
        // The last 15 % of the clip fades into the running pose; at t 1 the result is
        // Run(runPhase), so the change back to running shows no jump.
        return FigurePose.Lerp(p, Run(runPhase), Smooth(0.85f, 1f, t));
    }

    /// <summary>
    /// The second jump: one forward flip with the body tucked in through the middle of the clip.
    /// </summary>
    private static FigurePose Somersault(float t, float runPhase)
    {
        float tuck = Bell(t, 0f, 0.25f, 0.85f);
        var p = FigurePose.Standing(0.5f);
        // Turned about a point above the hips: the flip happens in the air, and so the tucked body and the head
        // band's tails stay clear of the ground it took off from.
        p.Pivot = new Vector3(0f, 0.62f, 0f);
        // One whole turn between t 0.05 and 0.8, on top of a slight forward lean of 0.1.
        p.Pitch = Smooth(0.05f, 0.8f, t) * Tau + 0.1f;
        // The tails are drawn at 70 % of their length at full tuck, which keeps them close to the
        // turning body.
        p.TailLength = 1f - 0.3f * tuck;
        p.Spine = 0.5f * tuck;
        p.Chest = 0.3f * tuck;
        p.Head = 0.3f * tuck - 0.1f;
        p.LegL = new Limb(0.2f + 1.6f * tuck, 0.06f, 0.3f + 1.9f * tuck);
        p.LegR = new Limb(0.2f + 1.5f * tuck, 0.06f, 0.3f + 2.0f * tuck);
        p.ArmL = new Limb(0.5f + 0.7f * tuck, 0.2f, 0.6f + 1.0f * tuck);
        p.ArmR = new Limb(0.5f + 0.7f * tuck, 0.2f, 0.6f + 1.0f * tuck);
        p.Flutter = 1f;
        return FigurePose.Lerp(p, Run(runPhase), Smooth(0.88f, 1f, t));
    }

    /// <summary>Curled into a ball of half the figure's height that turns over twice along the clip.</summary>
    private static FigurePose Roll(float t)
    {
        var p = FigurePose.Standing(0f);
        p.Pivot = new Vector3(0f, 0.25f, 0f);
        p.Hip = new Vector3(0f, 0.19f, -0.23f);
        // The turning speed is constant: t 0.25 is upside down, t 0.5 one whole turn, t 1 two. The
        // pivot at 0.25 is the middle of a ball 0.5 high, so it stays level on the ground while it
        // turns.
        p.Pitch = t * 2f * Tau;
        p.Scale = 0.76f;
        p.TailLength = 0.45f;
        p.Spine = 0.85f;
        p.Chest = 0.75f;
        p.Head = 0.7f;
        p.LegL = new Limb(2.3f, 0.1f, 2.55f);
        p.LegR = new Limb(2.2f, 0.1f, 2.6f);
        p.ArmL = new Limb(1.1f, 0.2f, 1.6f);
        p.ArmR = new Limb(1.1f, 0.2f, 1.6f);
        p.Flutter = 0.2f;
        return p;
    }

    /// <summary>
    /// A held pose without time: only the head band moves while the runner slides.
    /// </summary>
    private static FigurePose Slide()
    {
        var p = FigurePose.Standing(0.14f);
        // Turning about the hips keeps them at 0.14 above the ground while the body leans back by
        // 1.25, about 72 degrees.
        p.Pivot = p.Hip;
        p.Pitch = -1.25f;
        p.Spine = 0.1f;
        p.Chest = 0.12f;
        p.Head = 0.45f;
        p.LegR = new Limb(0.3f, 0.04f, 0.05f);
        p.LegL = new Limb(0.5f, 0.14f, 0.65f);
        p.ArmL = new Limb(-0.75f, 0.45f, 0.2f);
        p.ArmR = new Limb(0.6f, 0.4f, 0.8f);
        p.Flutter = 1f;
        return p;
    }

    private static FigurePose Falling(double time)
    {
        // The remainder is taken in double before the cast, so the wave stays smooth when the game
        // seconds have grown large. The arms use w with opposite signs and so flail against each
        // other; the legs do the same with l.
        float w = MathF.Sin((float)(time * 9.0 % Tau));
        float l = MathF.Sin((float)(time * 5.0 % Tau));
        var p = FigurePose.Standing(0.5f);
        p.Pitch = -0.1f;
        p.Head = -0.25f;
        p.ArmL = new Limb(2.7f + 0.15f * w, 0.35f, 0.35f);
        p.ArmR = new Limb(2.7f - 0.15f * w, 0.35f, 0.35f);
        p.LegL = new Limb(0.25f + 0.2f * l, 0.08f, 0.45f + 0.15f * l);
        p.LegR = new Limb(0.05f - 0.2f * l, 0.08f, 0.6f - 0.15f * l);
        p.Flutter = 0.9f;
        return p;
    }

    /// <param name="side">+1 to the right, -1 to the left.</param>
    private static FigurePose Turn(float t, float runPhase, float side)
    {
        // Zero at both ends and 1 at t 0.5, so the lean and the turn of the body grow out of the
        // running pose and sink back into it.
        float e = MathF.Sin(MathF.PI * Clamp01(t));
        FigurePose p = Run(runPhase);
        p.Roll += side * 0.32f * e;
        p.Yaw += side * 0.22f * e;
        return p;
    }

    /// <param name="away">The side the blow pushes the runner to: +1 right (hit on its left), -1 left.</param>
    private static FigurePose SideHit(float t, float runPhase, float away)
    {
        // The blow lands fast and wears off slowly: up to 1 over the first 18 % of the clip, then
        // back to 0 at its end, where plain running is left.
        float knock = t < 0.18f ? Smooth(0f, 0.18f, t) : 1f - Smooth(0.18f, 1f, t);
        FigurePose p = Run(runPhase);
        // The offsets below are written for a push to the right. For a push to the left the
        // running pose is mirrored first and the result mirrored back, so the offsets change sides
        // but the legs keep the stride of runPhase.
        if (away < 0f) p = p.Mirrored();
        p.Roll += 0.55f * knock;
        p.Hip.X += 0.06f * knock;
        p.Yaw -= 0.2f * knock;
        p.ArmL.Spread += 1.3f * knock;
        // Scaled rather than added to, so the elbow opens without bending backwards: at full knock
        // 1.55 becomes 0.62.
        p.ArmL.Bend *= 1f - 0.6f * knock;
        p.ArmR.Spread += 0.5f * knock;
        return away < 0f ? p.Mirrored() : p;
    }

    /// <param name="side">The side the runner twists to as it trips.</param>
    private static FigurePose Stumble(float t, float runPhase, float side)
    {
        float e = Bell(t, 0f, 0.3f, 1f);
        FigurePose p = Run(runPhase);
        p.Pitch += 0.45f * e;
        p.Yaw += side * 0.35f * e;
        p.Hip.Y -= 0.04f * e;
        p.Head -= 0.3f * e;
        // The arms are drawn from their running swing to a fixed reach forward, fully so at e 1.
        // The legs below get only extra bend, so their stride goes on through the stumble.
        p.ArmL = Limb.Lerp(p.ArmL, new Limb(1.1f, 0.4f, 0.4f), e);
        p.ArmR = Limb.Lerp(p.ArmR, new Limb(1.0f, 0.45f, 0.4f), e);
        p.LegL.Bend += 0.3f * e;
        p.LegR.Bend += 0.3f * e;
        return p;
    }

    /// <summary>
    /// The runner falls flat on its back and stays there: unlike the moves over running, this one
    /// never blends back into Run.
    /// </summary>
    private static FigurePose CrashBack(float t)
    {
        // Squaring makes the fall speed up as it goes: at t 0.21 f is 0.5 and the body is a
        // quarter of the way down; at t 0.42 it lies flat and stays clamped there.
        float f = Clamp01(t / 0.42f);
        float fall = f * f;
        float bounce = Bell(t, 0.42f, 0.5f, 0.62f);
        float settle = Smooth(0.5f, 0.85f, t);
        var p = FigurePose.Standing(0.5f);
        // Turned about a point at the height of the back's thickness, so the runner ends lying on it.
        p.Pivot = new Vector3(0f, 0.1f, 0f);
        // Negative pitch leans back, a quarter turn at the end of the fall. The bounce lifts the
        // body by up to 0.12 around t 0.5.
        p.Pitch = -MathF.PI / 2f * fall + 0.12f * bounce;
        p.Head = 0.2f * fall;
        // During the fall the arms reach forward; as settle goes to 1 they drop out to the sides,
        // and the legs straighten with them.
        p.ArmL = new Limb(1.6f * (1f - settle) + 0.1f, 0.4f + 0.9f * settle, 0.5f);
        p.ArmR = new Limb(1.3f * (1f - settle) + 0.1f, 0.5f + 0.8f * settle, 0.6f);
        p.LegL = new Limb(0.45f * (1f - settle) + 0.15f, 0.12f, 0.5f * (1f - settle) + 0.15f);
        p.LegR = new Limb(0.25f * (1f - settle) + 0.05f, 0.14f, 0.3f * (1f - settle) + 0.1f);
        p.Flutter = 0.5f * (1f - settle);
        // Lying on its back, the tails spread on the ground beyond the head instead of under it.
        p.TailLift = 2.9f * fall;
        return p;
    }

    /// <summary>
    /// Hovering follows game seconds instead of clip time, so the flight can last any length
    /// without a seam. The body bobs and the legs sway at different rates, which keeps the movement
    /// from looking mechanical.
    /// </summary>
    private static FigurePose JetPackFly(double time)
    {
        float b = MathF.Sin((float)(time * 6.0 % Tau));
        float s = MathF.Sin((float)(time * 4.0 % Tau));
        var p = FigurePose.Standing(0.5f + 0.012f * b);
        p.Pitch = 0.1f;
        p.Head = -0.1f;
        p.LegL = new Limb(0.08f + 0.05f * s, 0.015f, 0.22f);
        p.LegR = new Limb(0.04f - 0.05f * s, 0.015f, 0.28f);
        p.ArmL = new Limb(0.35f, 0.12f, 1.7f);
        p.ArmR = new Limb(0.35f, 0.12f, 1.7f);
        p.Flutter = 1f;
        return p;
    }

    /// <summary>
    /// Starts in a full crouch and straightens into the flying pose by t 0.35; from there on it
    /// equals JetPackFly at the same time, so flight follows without a jump.
    /// </summary>
    private static FigurePose JetPackJump(float t, double time)
    {
        float crouch = 1f - Smooth(0f, 0.35f, t);
        FigurePose p = JetPackFly(time);
        p.Hip.Y -= 0.08f * crouch;
        p.LegL.Swing += 0.5f * crouch;
        p.LegR.Swing += 0.5f * crouch;
        p.LegL.Bend += 0.9f * crouch;
        p.LegR.Bend += 0.9f * crouch;
        return p;
    }

    private static FigurePose JetPackLand(float t, float runPhase, double time)
    {
        float crouch = Bell(t, 0.3f, 0.55f, 1f);
        // The crouch is added after the blend and has faded out at t 1, so it does not disturb the
        // running pose the clip ends in.
        FigurePose p = FigurePose.Lerp(JetPackFly(time), Run(runPhase), Smooth(0.2f, 1f, t));
        p.Hip.Y -= 0.08f * crouch;
        p.LegL.Swing += 0.45f * crouch;
        p.LegR.Swing += 0.45f * crouch;
        p.LegL.Bend += 0.8f * crouch;
        p.LegR.Bend += 0.8f * crouch;
        return p;
    }

    /// <summary>
    /// Lists the parts in their bones' own spaces. Shaded parts take the suit's colour, the rest a
    /// fixed colour from the look. Widths grow with Bulk, lengths come from the proportions, so a
    /// broad build still fits its skeleton.
    /// </summary>
    private static List<FigurePart> Parts(NinjaLook look)
    {
        Proportions b = look.Body;
        float w = look.Bulk;
        var parts = new List<FigurePart>();
        // Shades of the suit against a plain 1: darker for legs, hips and neck, lighter for the
        // wrappings on shins and forearms.
        const float Dark = 0.78f, Light = 1.35f;

        // Legs and feet.
        foreach ((Bone thigh, Bone shin, Bone foot) in new[] { (Bone.ThighL, Bone.ShinL, Bone.FootL), (Bone.ThighR, Bone.ShinR, Bone.FootR) })
        {
            parts.Add(FigurePart.Span(thigh, b.Thigh, 0.092f * w, default) with { Shade = Dark });
            parts.Add(FigurePart.Span(shin, b.Shin, 0.076f * w, default) with { Shade = Dark });
            parts.Add(FigurePart.Tinted(shin, ShapeKind.Cylinder, Wide(0.086f, 0.085f, 0.086f, w), new Vector3(0f, -0.15f, 0f), Light));
            parts.Add(new FigurePart(foot, ShapeKind.Box, new Vector3(0.075f, 0.05f, 0.14f), new Vector3(0f, -0.025f, 0.03f), look.Tabi));
        }

        // Hips, belly and belt.
        parts.Add(FigurePart.Tinted(Bone.Hips, ShapeKind.Box, Wide(0.19f, 0.1f, 0.13f, w), new Vector3(0f, 0.01f, 0f), Dark));
        parts.Add(FigurePart.Tinted(Bone.Abdomen, ShapeKind.Box, Wide(0.185f, 0.13f, 0.122f, w), new Vector3(0f, 0.075f, 0f)));
        parts.Add(new FigurePart(Bone.Abdomen, ShapeKind.Box, Wide(0.205f, 0.036f, 0.138f, w), new Vector3(0f, 0.035f, 0f), look.Belt));
        // Its offset grows with the bulk like the belt itself, so it stays on the belt's front: at
        // bulk 1 the belt ends at 0.069 and this block is centred at 0.07.
        parts.Add(new FigurePart(Bone.Abdomen, ShapeKind.Box, new Vector3(0.05f, 0.06f, 0.02f), new Vector3(0.04f * w, 0.02f, 0.07f * w), look.Belt));

        // Chest with rounded shoulders.
        parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Box, Wide(0.235f, 0.18f, 0.14f, w), new Vector3(0f, 0.08f, 0f)));
        // The balls sit by the skeleton's shoulder joints, 0.01 inwards; bulk changes their size
        // but not their place, or the arms would come away from them.
        parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Sphere, new Vector3(0.085f * w), new Vector3(-b.ShoulderX + 0.01f, b.ShoulderY, 0f)));
        parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Sphere, new Vector3(0.085f * w), new Vector3(b.ShoulderX - 0.01f, b.ShoulderY, 0f)));
        parts.Add(FigurePart.Tinted(Bone.Chest, ShapeKind.Cylinder, new Vector3(0.06f, 0.05f, 0.06f), new Vector3(0f, 0.185f, 0f), Dark));

        if (look.Sword)
        {
            // Across the back, hilt over the right shoulder.
            Matrix4x4 sword = Matrix4x4.CreateRotationZ(-0.62f) * Matrix4x4.CreateTranslation(0f, 0.07f, -0.09f * w);
            // The four pieces share one frame and are stacked along its y axis, so the sword tilts
            // as a whole. The scabbard reaches 0.18, where the guard starts; the grip runs from
            // 0.195 to 0.295 and the knob caps it.
            parts.Add(new FigurePart(Bone.Chest, ShapeKind.Box, new Vector3(0.04f, 0.36f, 0.03f), Vector3.Zero, look.Scabbard) { Frame = sword });
            parts.Add(new FigurePart(Bone.Chest, ShapeKind.Box, new Vector3(0.075f, 0.014f, 0.045f), new Vector3(0f, 0.187f, 0f), look.Gold) { Frame = sword });
            parts.Add(new FigurePart(Bone.Chest, ShapeKind.Cylinder, new Vector3(0.03f, 0.1f, 0.03f), new Vector3(0f, 0.245f, 0f), look.HiltWrap) { Frame = sword });
            parts.Add(new FigurePart(Bone.Chest, ShapeKind.Sphere, new Vector3(0.036f), new Vector3(0f, 0.3f, 0f), look.Gold) { Frame = sword });
        }

        // Head: a hooded mask with an open eye slit, and the band.
        parts.Add(FigurePart.Tinted(Bone.Head, ShapeKind.Sphere, new Vector3(0.19f), new Vector3(0f, 0.095f, 0f)));
        // Set so that its front lies at the surface of the head ball (0.08 + 0.015 = 0.095). The
        // eyes reach 0.101 and so show in front of it. Head sizes ignore the bulk.
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Box, new Vector3(0.13f, 0.036f, 0.03f), new Vector3(0f, 0.104f, 0.08f), look.Skin));
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Box, new Vector3(0.024f, 0.02f, 0.01f), new Vector3(-0.03f, 0.104f, 0.096f), look.Eyes));
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Box, new Vector3(0.024f, 0.02f, 0.01f), new Vector3(0.03f, 0.104f, 0.096f), look.Eyes));
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Cylinder, new Vector3(0.198f, 0.032f, 0.198f), new Vector3(0f, 0.128f, 0f), look.Band));
        parts.Add(new FigurePart(Bone.Head, ShapeKind.Sphere, new Vector3(0.042f), Knot, look.Band));

        // Arms.
        foreach ((Bone upper, Bone fore) in new[] { (Bone.UpperArmL, Bone.ForearmL), (Bone.UpperArmR, Bone.ForearmR) })
        {
            parts.Add(FigurePart.Span(upper, b.UpperArm, 0.066f * w, default) with { Shade = 1f });
            parts.Add(FigurePart.Span(fore, b.Forearm, 0.058f * w, default) with { Shade = 1f });
            parts.Add(FigurePart.Tinted(fore, ShapeKind.Cylinder, Wide(0.064f, 0.05f, 0.064f, w), new Vector3(0f, -0.1f, 0f), Light));
            // Placed from the forearm's length, so the hand stays at the arm's end whatever the
            // proportions.
            parts.Add(new FigurePart(fore, ShapeKind.Sphere, new Vector3(0.058f * w), new Vector3(0f, -b.Forearm - 0.018f, 0f), look.Glove));
        }

        // Extras come last and are added as they are: the bulk is not applied to them.
        parts.AddRange(look.Extras);
        return parts;
    }

    /// <summary>
    /// Where the band is tied, shared by the knot's ball and the roots of the tails. It is computed
    /// on each use because Default is built by the first static initialiser; a static field down
    /// here would still be zero at that time.
    /// </summary>
    private static Vector3 Knot => new(0f, 0.128f, -0.1f);

    /// <summary>
    /// Bulk widens x and z but leaves the height y alone, so parts still meet along the bones:
    /// 0.235 x 0.18 x 0.14 at bulk 1.2 becomes 0.282 x 0.18 x 0.168.
    /// </summary>
    private static Vector3 Wide(float x, float y, float z, float bulk) => new(x * bulk, y, z * bulk);

    /// <summary>The head band's two tails: light cloth streaming back as the runner runs, hanging when it stops.</summary>
    private static FigureCloth Tails(NinjaLook look)
    {
        Rgba band = look.Band;
        return (IPartSink sink, in Skeleton k, in FigurePose pose, Rgba _, double time) =>
        {
            // Different yaws spread the two tails apart, and the second one's phase keeps them
            // from waving in step.
            Tail(sink, k.Head, -0.28f, 0f, pose, time, band);
            Tail(sink, k.Head, 0.22f, 2.1f, pose, time, band);
        };
    }

    /// <summary>
    /// Draws one tail as a chain of three flat boxes, each hinged on the end of the one before.
    /// </summary>
    private static void Tail(IPartSink sink, in Matrix4x4 head, float yaw, float phase, in FigurePose pose, double time, Rgba band)
    {
        float flutter = pose.Flutter;
        float length = 0.075f * pose.TailLength;
        // With full flutter the tail streams nearly level (-0.12); with none it hangs steeply
        // (-1.25). TailLift is added on top: 2.9 with no flutter gives 1.65, which points it past
        // the top of the head.
        float hang = -1.25f + 1.13f * flutter + pose.TailLift;
        Matrix4x4 frame = Matrix4x4.CreateRotationX(hang) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(Knot) * head;
        for (int i = 0; i < 3; i++)
        {
            // A fast wave, weighted by flutter, gives way to a slow, small sway as the flutter
            // dies down. The step in i delays each box against the one before, so the wave travels
            // along the tail.
            float wave = 0.34f * flutter * MathF.Sin((float)((time * 13.0 + i * 1.4 + phase) % Tau)) +
                         0.1f * (1f - flutter) * MathF.Sin((float)((time * 3.0 + i) % Tau));
            // Multiplied on the left, the turn applies in the box's own space, so bends add up
            // from the knot to the tip.
            frame = Matrix4x4.CreateRotationX(wave) * frame;
            sink.Part(ShapeKind.Box, new Vector3(0.034f, 0.009f, length), frame, new Vector3(0f, 0f, -length * 0.5f), band);
            // Moves the hinge to the far end of this box, where the next one begins.
            frame = Matrix4x4.CreateTranslation(0f, 0f, -length) * frame;
        }
    }
}
