using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>A screen rectangle in pixels, top-left origin.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>Nothing of it can be seen or touched.</summary>
    public bool IsEmpty => !(Width > 0) || !(Height > 0);

    /// <summary>The part both rectangles share (empty, with no size, when they do not meet).</summary>
    public UiRect Intersect(UiRect o)
    {
        float x = MathF.Max(X, o.X);
        float y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right);
        float b = MathF.Min(Bottom, o.Bottom);
        return new UiRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public UiRect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);
}
