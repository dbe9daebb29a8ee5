using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>Finds how far below its ground plane a posed figure reaches, without drawing it.</summary>
internal sealed class LowestPoint : IPartSink
{
    public float Y { get; private set; }

    public void Reset() => Y = float.MaxValue;

    public void Part(ShapeKind kind, Vector3 size, in Matrix4x4 frame, Vector3 centre, Rgba color, float glow = 0f)
    {
        Matrix4x4 placement = Matrix4x4.CreateTranslation(centre) * frame;
        if (kind == ShapeKind.Capsule && size.Y > size.X)
        {
            // The lower of the two end balls; the straight wall between them reaches no lower.
            float end = (size.Y - size.X) / 2f;
            var ball = new Vector3(size.X, size.X, size.Z);
            Low(ShapeKind.Sphere, ball, Matrix4x4.CreateTranslation(0f, end, 0f) * placement);
            Low(ShapeKind.Sphere, ball, Matrix4x4.CreateTranslation(0f, -end, 0f) * placement);
            return;
        }
        Low(kind == ShapeKind.Capsule ? ShapeKind.Sphere : kind, size, placement);
    }

    private void Low(ShapeKind kind, Vector3 size, in Matrix4x4 placement)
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
        Y = MathF.Min(Y, m.M42 - half);
    }
}
