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
    private string text = "";
    private bool numberPending;
    private long number;
    private int numberWidth;
    private string numberPrefix = "";

    public string Text
    {
        get
        {
            if (numberPending)
            {
                numberPending = false;
                text = numberPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(numberWidth, '0');
            }
            return text;
        }
        set
        {
            numberPending = false;
            text = value ?? "";
        }
    }

    /// <summary>
    /// Shows a whole number, zero-padded to <paramref name="width"/> digits after <paramref name="prefix"/>. The
    /// text is made only when someone reads it, so a counter that changes every frame costs nothing headless.
    /// </summary>
    public void SetNumber(long value, int width = 0, string prefix = "")
    {
        if (numberPending && value == number && width == numberWidth && ReferenceEquals(prefix, numberPrefix)) return;
        number = value;
        numberWidth = width;
        numberPrefix = prefix;
        numberPending = true;
    }

    /// <summary>Letter height in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public Rgba Color { get; set; } = new(255, 255, 255);
    public UiAlign Align { get; set; } = UiAlign.Center;

    /// <summary>A dark edge that keeps the text readable over the world.</summary>
    public bool Shadow { get; set; } = true;
}
