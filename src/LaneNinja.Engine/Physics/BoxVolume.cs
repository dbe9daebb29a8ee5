using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>A box volume of the given size (local units), centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxVolume : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    protected override Vector3 LocalHalfExtents => Size * 0.5f;
}
