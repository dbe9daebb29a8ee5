using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// The game's icon, as shapes on a unit square (x right, y down): a dusk badge with the setting sun, the three
/// lanes running into it and the ninja's masked head in front. The desktop paints it at any size, for the window
/// and for the packages' icon files; every shape after the badge stays inside the badge.
/// </summary>
public static class AppIcon
{
    public enum ShapeKind
    {
        /// <summary>A disc of <see cref="Shape.Radius"/> around <see cref="Shape.A"/>.</summary>
        Circle,

        /// <summary>A rectangle from <see cref="Shape.A"/> to <see cref="Shape.B"/> with corners rounded by <see cref="Shape.Radius"/>.</summary>
        RoundRect,

        /// <summary>The triangle <see cref="Shape.A"/>, <see cref="Shape.B"/>, <see cref="Shape.C"/>, either winding.</summary>
        Triangle,
    }

    public readonly record struct Shape(ShapeKind Kind, Rgba Color, Vector2 A, Vector2 B = default, Vector2 C = default, float Radius = 0f);

    private static readonly Rgba Night = Rgba.Hex(0x1E1B3A);
    private static readonly Rgba Dusk = Rgba.Hex(0x3B2E5A);
    private static readonly Rgba Sun = Rgba.Hex(0xF28C38);
    private static readonly Rgba SunCore = Rgba.Hex(0xFFC15E);
    private static readonly Rgba Way = Rgba.Hex(0x2A2D45);
    private static readonly Rgba LaneLine = Rgba.Hex(0xB9B3D6);
    private static readonly Rgba Mask = Rgba.Hex(0x101020);
    private static readonly Rgba Band = Rgba.Hex(0xD93A3A);
    private static readonly Rgba Eye = Rgba.Hex(0xF4F1FA);

    public static IReadOnlyList<Shape> Shapes { get; } =
    [
        new(ShapeKind.RoundRect, Night, new(0.04f, 0.04f), new(0.96f, 0.96f), Radius: 0.2f),
        new(ShapeKind.RoundRect, Dusk, new(0.04f, 0.04f), new(0.96f, 0.5f)),
        new(ShapeKind.Circle, Sun, new(0.5f, 0.5f), Radius: 0.33f),
        new(ShapeKind.Circle, SunCore, new(0.5f, 0.5f), Radius: 0.25f),
        // The way, narrowing toward the horizon, with the two lines between its three lanes.
        new(ShapeKind.Triangle, Way, new(0.0f, 1.0f), new(1.0f, 1.0f), new(0.5f, 0.56f)),
        new(ShapeKind.RoundRect, Way, new(0.0f, 0.62f), new(1.0f, 1.0f)),
        new(ShapeKind.Triangle, LaneLine, new(0.30f, 1.0f), new(0.345f, 1.0f), new(0.47f, 0.62f)),
        new(ShapeKind.Triangle, LaneLine, new(0.655f, 1.0f), new(0.70f, 1.0f), new(0.53f, 0.62f)),
        // The ninja: a masked head, the headband and its tails, the eye slit.
        new(ShapeKind.Circle, Mask, new(0.5f, 0.6f), Radius: 0.2f),
        new(ShapeKind.Triangle, Band, new(0.66f, 0.5f), new(0.88f, 0.42f), new(0.84f, 0.52f)),
        new(ShapeKind.Triangle, Band, new(0.66f, 0.53f), new(0.86f, 0.58f), new(0.80f, 0.64f)),
        new(ShapeKind.RoundRect, Band, new(0.29f, 0.47f), new(0.71f, 0.54f), Radius: 0.02f),
        new(ShapeKind.RoundRect, Eye, new(0.37f, 0.59f), new(0.63f, 0.66f), Radius: 0.035f),
        new(ShapeKind.Circle, Mask, new(0.44f, 0.625f), Radius: 0.022f),
        new(ShapeKind.Circle, Mask, new(0.56f, 0.625f), Radius: 0.022f),
    ];
}
