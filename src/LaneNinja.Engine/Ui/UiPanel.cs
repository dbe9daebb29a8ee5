namespace LaneNinja.Engine;

/// <summary>A filled, optionally rounded rectangle; also a plain container for other elements.</summary>
public sealed class UiPanel : UiElement
{
    public Rgba Color { get; set; } = new(0, 0, 0, 0);

    /// <summary>Corner roundness 0..1.</summary>
    public float Roundness { get; set; }

    public Rgba Outline { get; set; } = new(0, 0, 0, 0);

    // A see-through container lets the pointer through to what lies beneath it.
    protected override bool BlocksPointerByDefault => Color.A > 0 || Outline.A > 0;
}
