namespace LaneNinja.Engine;

/// <summary>
/// A picture drawn by the host from its name (the game's pictures are painted in code), tinted, and filled
/// from the left up to <see cref="FillAmount"/>. Without a picture name it is a flat tinted rectangle.
/// </summary>
public sealed class UiImage : UiElement
{
    private float fill = 1f;

    public string Picture { get; set; } = "";
    public Rgba Color { get; set; } = new(255, 255, 255);

    /// <summary>How much of the picture is shown, kept within 0..1.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }
}
