/*
 * Turns a pose and a set of bone lengths into one matrix per bone. Solve places the whole body
 * first, then works outwards from the hips through spine and limbs, multiplying each bone's own
 * turn and joint offset by its parent's finished frame, so parents must come before children. Row
 * vectors are used: a product reads left to right, from the bone out to the root.
 */
using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// The joint frames of a posed figure, solved from its pose. Each limb frame sits at its joint with the bone
/// hanging along -y, so a part drawn at (0, -length / 2, 0) spans the bone.
/// </summary>
public struct Skeleton
{
    public Matrix4x4 Hips;
    public Matrix4x4 Abdomen;
    public Matrix4x4 Chest;
    public Matrix4x4 Head;
    public Matrix4x4 UpperArmL, UpperArmR, ForearmL, ForearmR;
    public Matrix4x4 ThighL, ThighR, ShinL, ShinR, FootL, FootR;

    /// <summary>The frame of <paramref name="bone"/>.</summary>
    public readonly Matrix4x4 Frame(Bone bone) => bone switch
    {
        Bone.Hips => Hips,
        Bone.Abdomen => Abdomen,
        Bone.Chest => Chest,
        Bone.Head => Head,
        Bone.UpperArmL => UpperArmL,
        Bone.UpperArmR => UpperArmR,
        Bone.ForearmL => ForearmL,
        Bone.ForearmR => ForearmR,
        Bone.ThighL => ThighL,
        Bone.ThighR => ThighR,
        Bone.ShinL => ShinL,
        Bone.ShinR => ShinR,
        Bone.FootL => FootL,
        Bone.FootR => FootR,
        _ => Hips,
    };

    public static Skeleton Solve(in Proportions p, in FigurePose pose, in Matrix4x4 root)
    {
        var s = new Skeleton();
        // Scaling and turning happen with the pivot at the origin, so the pivot itself stays put.
        // Roll is negated because a positive turn about z tips the head towards -x, the left. A
        // Scale of 0 would collapse the body onto the pivot.
        Matrix4x4 body =
            Matrix4x4.CreateTranslation(-pose.Pivot) *
            Matrix4x4.CreateScale(pose.Scale) *
            Matrix4x4.CreateRotationX(pose.Pitch) *
            Matrix4x4.CreateRotationZ(-pose.Roll) *
            Matrix4x4.CreateRotationY(pose.Yaw) *
            Matrix4x4.CreateTranslation(pose.Pivot) * root;
        s.Hips = Matrix4x4.CreateTranslation(pose.Hip) * body;
        // Half the twist goes in here and half at the chest, which inherits this half: 0.6 turns
        // the chest by 0.6, the legs not at all.
        s.Abdomen = Matrix4x4.CreateRotationX(pose.Spine) * Matrix4x4.CreateRotationY(pose.Twist * 0.5f) * s.Hips;
        s.Chest = Matrix4x4.CreateRotationX(pose.Chest) * Matrix4x4.CreateRotationY(pose.Twist * 0.5f) *
                  Matrix4x4.CreateTranslation(0f, p.Abdomen, 0f) * s.Abdomen;
        s.Head = Matrix4x4.CreateRotationX(pose.Head) * Matrix4x4.CreateTranslation(0f, p.Chest + p.Neck, 0f) * s.Chest;

        s.UpperArmL = LimbFrame(pose.ArmL, -1f, new Vector3(-p.ShoulderX, p.ShoulderY, 0f), s.Chest);
        s.UpperArmR = LimbFrame(pose.ArmR, 1f, new Vector3(p.ShoulderX, p.ShoulderY, 0f), s.Chest);
        // A positive turn about x swings a hanging bone backwards, so elbows negate Bend and knees
        // do not.
        s.ForearmL = Matrix4x4.CreateRotationX(-pose.ArmL.Bend) * Matrix4x4.CreateTranslation(0f, -p.UpperArm, 0f) * s.UpperArmL;
        s.ForearmR = Matrix4x4.CreateRotationX(-pose.ArmR.Bend) * Matrix4x4.CreateTranslation(0f, -p.UpperArm, 0f) * s.UpperArmR;

        s.ThighL = LimbFrame(pose.LegL, -1f, new Vector3(-p.HipHalfWidth, 0f, 0f), s.Hips);
        s.ThighR = LimbFrame(pose.LegR, 1f, new Vector3(p.HipHalfWidth, 0f, 0f), s.Hips);
        s.ShinL = Matrix4x4.CreateRotationX(pose.LegL.Bend) * Matrix4x4.CreateTranslation(0f, -p.Thigh, 0f) * s.ThighL;
        s.ShinR = Matrix4x4.CreateRotationX(pose.LegR.Bend) * Matrix4x4.CreateTranslation(0f, -p.Thigh, 0f) * s.ThighR;
        // Feet keep about half of the leg's tilt off, so they neither point at the sky nor dig in.
        s.FootL = Matrix4x4.CreateRotationX((pose.LegL.Swing - pose.LegL.Bend) * 0.5f) * Matrix4x4.CreateTranslation(0f, -p.Shin, 0f) * s.ShinL;
        // Swing 0.4 and bend 1.0 leave the shin 0.6 back; the foot turns 0.3 forward again.
        s.FootR = Matrix4x4.CreateRotationX((pose.LegR.Swing - pose.LegR.Bend) * 0.5f) * Matrix4x4.CreateTranslation(0f, -p.Shin, 0f) * s.ShinR;
        return s;
    }

    /// <summary>
    /// Side mirrors Spread, so a positive value moves either limb outwards. Spread applies before
    /// Swing, which then carries the spread limb about the parent's x axis.
    /// </summary>
    private static Matrix4x4 LimbFrame(in Limb limb, float side, Vector3 joint, in Matrix4x4 parent) =>
        Matrix4x4.CreateRotationZ(side * limb.Spread) * Matrix4x4.CreateRotationX(-limb.Swing) *
        Matrix4x4.CreateTranslation(joint) * parent;
}
