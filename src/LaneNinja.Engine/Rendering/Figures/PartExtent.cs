using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Engine;

/// <summary>Finds how low and how high a posed figure's parts reach, without drawing it.</summary>
public sealed class PartExtent : IPartSink
{
    public PartExtent() => Reset();

    public float MinY { get; private set; }
    public float MaxY { get; private set; }
    public int Parts { get; private set; }

    public void Reset()
    {
        MinY = float.MaxValue;
        MaxY = float.MinValue;
        Parts = 0;
    }

    public void Part(ShapeKind kind, Vector3 size, in Matrix4x4 frame, Vector3 centre, Rgba color, float glow = 0f)
    {
        Parts++;
        Matrix4x4 placement = Matrix4x4.CreateTranslation(centre) * frame;
        if (kind == ShapeKind.Capsule && size.Y > size.X)
        {
            // The lower of the two end balls; the straight wall between them reaches no lower.
            float end = (size.Y - size.X) / 2f;
            var ball = new Vector3(size.X, size.X, size.Z);
            Extend(ShapeKind.Sphere, ball, Matrix4x4.CreateTranslation(0f, end, 0f) * placement);
            Extend(ShapeKind.Sphere, ball, Matrix4x4.CreateTranslation(0f, -end, 0f) * placement);
            return;
        }
        Extend(kind == ShapeKind.Capsule ? ShapeKind.Sphere : kind, size, placement);
    }

    private void Extend(ShapeKind kind, Vector3 size, in Matrix4x4 placement)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(size) * placement;
        // World y of a unit-mesh point u is u.x*M12 + u.y*M22 + u.z*M32 + M42, with u within half a unit.
        float a = m.M12, b = m.M22, c = m.M32;
        float half = kind switch
        {
            ShapeKind.Sphere => 0.5f * MathF.Sqrt(a * a + b * b + c * c),
            ShapeKind.Cylinder => 0.5f * MathF.Sqrt(a * a + c * c) + 0.5f * MathF.Abs(b),
            _ => 0.5f * (MathF.Abs(a) + MathF.Abs(b) + MathF.Abs(c)),
        };
        MinY = MathF.Min(MinY, m.M42 - half);
        MaxY = MathF.Max(MaxY, m.M42 + half);
    }
}
