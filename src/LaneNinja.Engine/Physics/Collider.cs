using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>A physics volume on a scene object: solid or trigger, on the object's layer.</summary>
public abstract class Collider : Component
{
    internal int id;

    // Broad-phase bookkeeping, owned by the physics world.
    internal int cellMinX, cellMinZ, cellMaxX, cellMaxZ;
    internal bool inGrid;
    internal bool oversize;
    internal bool queuedMove;
    internal bool registered;
    internal int queryStamp;

    private Vector3 center;
    private Aabb bounds;
    private bool boundsValid;

    public bool IsTrigger { get; set; }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ExtentsChanged();
        }
    }

    public int Layer => Owner.Layer;

    /// <summary>True when the volume takes part in contacts and ray casts right now.</summary>
    public bool IsLive => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    protected abstract Vector3 LocalHalfExtents { get; }

    /// <summary>World bounds; rotated volumes are bounded by the box around them. Kept until something moves.</summary>
    public Aabb Bounds
    {
        get
        {
            if (!boundsValid)
            {
                bounds = ComputeBounds();
                boundsValid = true;
                Owner.BoundsRefreshed();
            }
            return bounds;
        }
    }

    /// <summary>The volume's own size or centre changed: its bounds are stale.</summary>
    protected void ExtentsChanged()
    {
        boundsValid = false;
        if (Owner is not null && registered) Physics.QueueMove(this);
    }

    internal override void OnTransformChanged()
    {
        boundsValid = false;
        if (registered) Owner.Scene.Runtime.Physics.QueueMove(this);
    }

    private Aabb ComputeBounds()
    {
        Vector3 scale = Vector3.Abs(Owner.LossyScale);
        Vector3 half = LocalHalfExtents * scale;
        Quaternion rot = Owner.Rotation;
        Vector3 centre = Owner.TransformPoint(center);
        if (rot == Quaternion.Identity) return Aabb.FromCenter(centre, half);
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rot);
        var h = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return Aabb.FromCenter(centre, h);
    }
}
