using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// One shape of a figure, carried by a bone: <see cref="Size"/> centred at <see cref="Centre"/> in the bone's
/// frame, first turned and moved by <see cref="Frame"/> (a sword slung at an angle, a horn on the helmet).
/// </summary>
public sealed record FigurePart(Bone Bone, ShapeKind Kind, Vector3 Size, Vector3 Centre, Rgba Color)
{
    /// <summary>Where the part's own frame sits in the bone's (row vectors: applied before the bone's).</summary>
    public Matrix4x4 Frame { get; init; } = Matrix4x4.Identity;

    /// <summary>Above 0: the part takes the figure's own colour (the shape's, which the game may change, such as a
    /// suit) scaled by this, instead of <see cref="Color"/>.</summary>
    public float Shade { get; init; }

    /// <summary>1 draws the part unlit (glowing eyes).</summary>
    public float Glow { get; init; }

    /// <summary>A part in the figure's own colour, scaled by <paramref name="shade"/>.</summary>
    public static FigurePart Tinted(Bone bone, ShapeKind kind, Vector3 size, Vector3 centre, float shade = 1f) =>
        new(bone, kind, size, centre, default) { Shade = shade };

    /// <summary>A capsule spanning a bone from its joint to <paramref name="length"/> along -y.</summary>
    public static FigurePart Span(Bone bone, float length, float thickness, Rgba color) =>
        new(bone, ShapeKind.Capsule, new Vector3(thickness, length + thickness, thickness), new Vector3(0f, -length * 0.5f, 0f), color);

    /// <summary>The colour drawn for a figure whose own colour is <paramref name="figureColor"/>.</summary>
    public Rgba ColorFor(Rgba figureColor) => Shade > 0f ? figureColor.Scale(Shade) : Color;
}
