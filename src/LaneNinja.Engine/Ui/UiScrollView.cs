using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// A window onto content larger than itself: its children are laid out in the content rectangle, shifted by
/// <see cref="ScrollOffset"/>, and clipped to the view. The mouse wheel over it and a drag on it scroll it; the
/// keyboard and gamepad focus scrolls the focused child into view, and a view with no buttons inside takes
/// the focus itself and scrolls by the arrow keys.
/// </summary>
public sealed class UiScrollView : UiElement
{
    private Vector2 offset;
    private bool limitsKnown;

    /// <summary>
    /// Size of the content in reference units. A zero component fits the content to the children on that
    /// axis (measured from the content's top-left, so anchor fitted children to the top or left).
    /// </summary>
    public Vector2 ContentSize { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Reference units scrolled by one wheel notch or one arrow press.</summary>
    public float Step { get; set; } = 60f;

    /// <summary>A view with nothing to press inside takes the focus, so keyboard and gamepad players can scroll it.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>How far the content is scrolled, in reference units from its top-left; kept within the content.</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        // Before the first layout the limits are unknown: keep the wish and clamp it then.
        set => offset = limitsKnown ? Clamp(value) : new Vector2(Finite(value.X), Finite(value.Y));
    }

    /// <summary>Furthest <see cref="ScrollOffset"/> the content allows on each axis.</summary>
    public Vector2 MaxScroll { get; private set; }

    /// <summary>Content size in effect (reference units): the set size, or the fitted one.</summary>
    public Vector2 EffectiveContentSize { get; internal set; }

    /// <summary>The content rectangle on screen, in pixels.</summary>
    public UiRect ContentRect { get; internal set; }

    public bool CanScroll => MaxScroll.X > 0 || MaxScroll.Y > 0;

    /// <summary>Scrolls by reference units (positive: towards the content's end); true when it moved.</summary>
    public bool ScrollBy(Vector2 delta)
    {
        Vector2 before = offset;
        ScrollOffset = offset + delta;
        return offset != before;
    }

    /// <summary>The content has been measured at least once (or needs no measuring): its limits can be trusted.</summary>
    internal bool measured;

    internal void SetLimits(Vector2 viewSize, Vector2 contentSize)
    {
        EffectiveContentSize = contentSize;
        MaxScroll = new Vector2(
            Horizontal ? MathF.Max(0, contentSize.X - viewSize.X) : 0,
            Vertical ? MathF.Max(0, contentSize.Y - viewSize.Y) : 0);
        // A fitted view's first layout does not know its content yet; an offset asked for before stays until it does.
        if (!measured && (ContentSize.X <= 0 || ContentSize.Y <= 0)) return;
        limitsKnown = true;
        offset = Clamp(offset);
    }

    private Vector2 Clamp(Vector2 v)
    {
        float x = float.IsFinite(v.X) ? Math.Clamp(v.X, 0, MaxScroll.X) : 0;
        float y = float.IsFinite(v.Y) ? Math.Clamp(v.Y, 0, MaxScroll.Y) : 0;
        return new Vector2(x, y);
    }

    private static float Finite(float v) => float.IsFinite(v) ? MathF.Max(0, v) : 0;

    protected override bool BlocksPointerByDefault => true;
}
