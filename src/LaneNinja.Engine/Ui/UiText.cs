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
    /// <summary>Zero-padding beyond this many digits is not a counter any more.</summary>
    public const int MaxNumberWidth = 64;

    private string text = "";
    private bool showsNumber;
    private long number;
    private int numberWidth;
    private string numberPrefix = "";

    // A number is written into this buffer, which is reused from one value to the next; a string is made only
    // for callers of Text, once per value.
    private char[] digits = Array.Empty<char>();
    private int digitCount;
    private bool digitsStale;
    private string? numberText;

    public string Text
    {
        get
        {
            if (!showsNumber) return text;
            return numberText ??= new string(Chars);
        }
        set
        {
            showsNumber = false;
            numberText = null;
            text = value ?? "";
        }
    }

    /// <summary>The text as characters, without making a string: what a renderer reads every frame.</summary>
    public ReadOnlySpan<char> Chars
    {
        get
        {
            if (!showsNumber) return text;
            if (digitsStale) FormatNumber();
            return digits.AsSpan(0, digitCount);
        }
    }

    /// <summary>
    /// Shows a whole number, zero-padded to <paramref name="width"/> digits after <paramref name="prefix"/>. The
    /// text is made only when someone reads it, so a counter that changes every frame costs nothing headless,
    /// and a renderer reading <see cref="Chars"/> costs no allocation either.
    /// </summary>
    public void SetNumber(long value, int width = 0, string prefix = "")
    {
        prefix ??= "";
        width = Math.Clamp(width, 0, MaxNumberWidth);
        if (showsNumber && value == number && width == numberWidth && string.Equals(prefix, numberPrefix, StringComparison.Ordinal)) return;
        showsNumber = true;
        number = value;
        numberWidth = width;
        numberPrefix = prefix;
        digitsStale = true;
        numberText = null;
    }

    private void FormatNumber()
    {
        digitsStale = false;
        Span<char> raw = stackalloc char[20];
        number.TryFormat(raw, out int rawLength, default, System.Globalization.CultureInfo.InvariantCulture);
        // The same text as the number's invariant digits padded on the left with zeros (so a minus sign, if
        // any, stays inside the padding, as string padding would put it).
        int pad = Math.Max(0, numberWidth - rawLength);
        int length = numberPrefix.Length + pad + rawLength;
        if (digits.Length < length) digits = new char[Math.Max(length, 16)];
        numberPrefix.CopyTo(digits);
        digits.AsSpan(numberPrefix.Length, pad).Fill('0');
        raw[..rawLength].CopyTo(digits.AsSpan(numberPrefix.Length + pad));
        digitCount = length;
    }

    /// <summary>Letter height in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public Rgba Color { get; set; } = new(255, 255, 255);
    public UiAlign Align { get; set; } = UiAlign.Center;

    /// <summary>A dark edge that keeps the text readable over the world.</summary>
    public bool Shadow { get; set; } = true;
}
