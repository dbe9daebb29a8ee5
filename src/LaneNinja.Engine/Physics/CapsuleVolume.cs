using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>An upright capsule; contacts treat it as the box around it, which is all a lane runner needs.</summary>
public class CapsuleVolume : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ExtentsChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ExtentsChanged();
        }
    }

    protected override Vector3 LocalHalfExtents => new(radius, MathF.Max(height, 2 * radius) * 0.5f, radius);
}
