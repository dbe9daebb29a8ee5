using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// A capsule that moves with collision and slide: each axis of a move (up/down first, then sideways, then
/// forward) stops at the first solid volume in the way, so the rest of the move slides along it. It reports
/// whether it stands on ground and which volumes it ran into; those reports reach the object's components
/// after the physics step's own updates.
/// </summary>
public sealed class CharacterMover : CapsuleVolume
{
    /// <summary>Touching within this distance counts as contact.</summary>
    public const float Skin = 0.01f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags LastFlags { get; private set; }
    public Vector3 Velocity { get; private set; }

    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            motion = Vector3.Zero;
        PhysicsWorld world = Physics;
        Aabb b = Bounds;
        world.QueueOverlapHits(this, b, motion);
        Vector3 applied = Vector3.Zero;
        CollisionFlags flags = CollisionFlags.None;
        for (int pass = 0; pass < 3; pass++)
        {
            int axis = pass == 0 ? 1 : pass == 1 ? 0 : 2;
            float d = Get(motion, axis);
            if (d == 0f) continue;
            Collider? blocker = world.SweepAxis(this, b, axis, ref d);
            Vector3 step = Vector3.Zero;
            Set(ref step, axis, d);
            b = b.Offset(step);
            applied += step;
            if (blocker is null) continue;
            float sign = Get(motion, axis) > 0 ? 1f : -1f;
            if (axis == 1) flags |= sign < 0 ? CollisionFlags.Below : CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            var normal = Vector3.Zero;
            Set(ref normal, axis, -sign);
            Vector3 point = b.Center;
            Set(ref point, axis, sign > 0 ? Get(b.Max, axis) : Get(b.Min, axis));
            world.QueueMoverHit(new MoverHit(this, blocker, point, normal, motion));
        }
        Owner.Position += applied;
        LastFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? applied / dt : Vector3.Zero;
        return flags;
    }

    internal static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }
}
