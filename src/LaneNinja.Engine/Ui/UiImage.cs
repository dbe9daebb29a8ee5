namespace LaneNinja.Engine;

/// <summary>
/// A picture, tinted and filled from the left up to <see cref="FillAmount"/>: either pixels of its own
/// (<see cref="Pixels"/>, made in code or downloaded) or a picture the game defines by name (see
/// <see cref="UiPictures"/>). With neither it is a flat tinted rectangle.
/// </summary>
public sealed class UiImage : UiElement
{
    private float fill = 1f;

    public string Picture { get; set; } = "";

    /// <summary>Pixels to show, stretched over the element; they take the place of <see cref="Picture"/>.</summary>
    public PixelImage? Pixels { get; set; }

    public Rgba Color { get; set; } = new(255, 255, 255);

    /// <summary>How much of the picture is shown, kept within 0..1.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    protected override bool BlocksPointerByDefault => true;
}
