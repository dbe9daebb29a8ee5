using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>A physics volume on a scene object: solid or trigger, on the object's layer.</summary>
public abstract class Collider : Component
{
    internal int id;

    public bool IsTrigger { get; set; }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public int Layer => Owner.Layer;

    /// <summary>True when the volume takes part in contacts and ray casts right now.</summary>
    public bool IsLive => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    protected abstract Vector3 LocalHalfExtents { get; }

    /// <summary>World bounds; rotated volumes are bounded by the box around them.</summary>
    public Aabb Bounds
    {
        get
        {
            Vector3 scale = Vector3.Abs(Owner.LossyScale);
            Vector3 half = LocalHalfExtents * scale;
            Quaternion rot = Owner.Rotation;
            Vector3 centre = Owner.TransformPoint(Center);
            if (rot == Quaternion.Identity) return Aabb.FromCenter(centre, half);
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rot);
            var h = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return Aabb.FromCenter(centre, h);
        }
    }
}
