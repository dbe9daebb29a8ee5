namespace LaneNinja.Engine;

public enum UiAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of text.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";

    /// <summary>Letter height in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public Rgba Color { get; set; } = new(255, 255, 255);
    public UiAlign Align { get; set; } = UiAlign.Center;

    /// <summary>A dark edge that keeps the text readable over the world.</summary>
    public bool Shadow { get; set; } = true;
}
