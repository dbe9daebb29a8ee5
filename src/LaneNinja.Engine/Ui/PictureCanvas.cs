using System.Numerics;

namespace LaneNinja.Engine;

public enum PictureShape : byte
{
    Circle,
    Ring,
    Sector,
    Rect,
    RoundedRect,
    Triangle,
    Line,
    Text,
}

/// <summary>One shape of a painted picture, in screen pixels.</summary>
public readonly record struct PictureCommand(PictureShape Shape, Vector2 A, Vector2 B, Vector2 C, float F1, float F2, float F3, float F4, Rgba Color, string? Text);

/// <summary>
/// What a picture painter draws into: flat shapes in screen pixels, collected in order for the host to draw.
/// The painter is told the element's box, its centre and size (the box's shorter side), the time, the tint
/// and the fill amount. Reused from one picture to the next, so painting allocates nothing.
/// </summary>
public sealed class PictureCanvas
{
    private readonly List<PictureCommand> commands = new();

    public UiRect Box { get; private set; }
    public Vector2 Center => Box.Center;

    /// <summary>The box's shorter side: pictures are drawn square in the middle of their box.</summary>
    public float Size => MathF.Min(Box.Width, Box.Height);

    /// <summary>Seconds of unscaled game time, for pictures that move.</summary>
    public float Time { get; private set; }

    /// <summary>Radians the element's object is turned about the screen's normal, for pictures that turn with it.</summary>
    public float Spin { get; private set; }

    public Rgba Tint { get; private set; }
    public float Fill { get; private set; }

    public IReadOnlyList<PictureCommand> Commands => commands;

    /// <summary>Starts a new picture (hosts and tests call this before handing the canvas to a painter).</summary>
    public void Begin(UiRect box, float time, Rgba tint, float fill, float spin = 0f)
    {
        Spin = spin;
        commands.Clear();
        Box = box;
        Time = time;
        Tint = tint;
        Fill = fill;
    }

    public void Circle(Vector2 center, float radius, Rgba color) =>
        commands.Add(new(PictureShape.Circle, center, default, default, radius, 0, 0, 0, color, null));

    /// <summary>A ring between two radii from one angle to another, in degrees clockwise from the right.</summary>
    public void Ring(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, Rgba color) =>
        commands.Add(new(PictureShape.Ring, center, default, default, inner, outer, startDegrees, endDegrees, color, null));

    public void Sector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color) =>
        commands.Add(new(PictureShape.Sector, center, default, default, radius, 0, startDegrees, endDegrees, color, null));

    public void Rect(float x, float y, float width, float height, Rgba color) =>
        commands.Add(new(PictureShape.Rect, new Vector2(x, y), new Vector2(width, height), default, 0, 0, 0, 0, color, null));

    /// <summary>A rectangle with rounded corners; roundness 0..1 of the shorter side.</summary>
    public void RoundedRect(float x, float y, float width, float height, float roundness, Rgba color) =>
        commands.Add(new(PictureShape.RoundedRect, new Vector2(x, y), new Vector2(width, height), default, roundness, 0, 0, 0, color, null));

    /// <summary>A filled triangle; either winding draws.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) =>
        commands.Add(new(PictureShape.Triangle, a, b, c, 0, 0, 0, 0, color, null));

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) =>
        commands.Add(new(PictureShape.Line, from, to, default, thickness, 0, 0, 0, color, null));

    /// <summary>Text centred on a point, <paramref name="size"/> pixels high, in the interface's font.</summary>
    public void Text(string text, Vector2 center, float size, Rgba color) =>
        commands.Add(new(PictureShape.Text, center, default, default, size, 0, 0, 0, color, text));
}
