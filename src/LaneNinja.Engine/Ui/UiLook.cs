namespace LaneNinja.Engine;

/// <summary>
/// How a host draws what the interface's elements do not colour themselves: the edge round the focused button, the
/// bars of a scroll view, the shadow under shadowed text, and how far a held button darkens. A game's content sets
/// its own; an interface without one is drawn plainly.
/// </summary>
public sealed record UiLook
{
    /// <summary>The steady edge round the focused button; its glow breathes in the same colour.</summary>
    public Rgba Focus { get; init; } = new(255, 255, 255);

    /// <summary>A scroll view's track (all there is) and thumb (where the view stands).</summary>
    public Rgba ScrollTrack { get; init; } = new(255, 255, 255, 36);
    public Rgba ScrollThumb { get; init; } = new(255, 255, 255, 150);

    public Rgba TextShadow { get; init; } = new(0, 0, 0, 150);

    /// <summary>A button held down under the pointer is drawn in its colour times this.</summary>
    public float PressedShade { get; init; } = 0.8f;

    public static UiLook Plain { get; } = new();
}
