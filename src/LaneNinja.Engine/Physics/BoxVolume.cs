using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>A box volume of the given size (local units), centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxVolume : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ExtentsChanged();
        }
    }

    protected override Vector3 LocalHalfExtents => size * 0.5f;
}
