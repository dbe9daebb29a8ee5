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
            value ??= "";
            if (!showsNumber && string.Equals(value, text, StringComparison.Ordinal)) return;
            showsNumber = false;
            numberText = null;
            text = value;
            contentVersion++;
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
        contentVersion++;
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

    /// <summary>Letter height in reference units: the most the label is drawn at.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>
    /// The least letter height, in reference units, the label shrinks to when its text is too wide for its
    /// rectangle; zero: half of <see cref="FontSize"/>.
    /// </summary>
    public float MinFontSize
    {
        get => minFontSize;
        set => Refit(ref minFontSize, value);
    }

    /// <summary>
    /// Room kept clear at the rectangle's edges, in reference units: at both sides of centred text, at the far
    /// side of text held to the left or right (so it keeps to the edge it was placed by). Negative: a third of
    /// the letter height, at most 12 units and a tenth of the rectangle's width, so a label never runs to its
    /// button's edge.
    /// </summary>
    public float Padding
    {
        get => padding;
        set => Refit(ref padding, value);
    }

    /// <summary>
    /// A text too wide for one line may break at a space into two lines, when the rectangle is tall enough for
    /// that to draw it larger than one shrunken line would.
    /// </summary>
    public bool Wrap
    {
        get => wrap;
        set
        {
            if (wrap == value) return;
            wrap = value;
            contentVersion++;
        }
    }

    /// <summary>
    /// Labels that share a group name (a row of buttons) are drawn at one size: the share of its size that the
    /// tightest of them, on show, needs to fit.
    /// </summary>
    public string? FitGroup { get; set; }

    private float minFontSize;
    private float padding = -1f;
    private bool wrap;
    private UiAlign align = UiAlign.Center;

    private void Refit(ref float field, float value)
    {
        if (field.Equals(value)) return;
        field = value;
        contentVersion++;
    }

    // Bumped whenever the characters or the way they fit change, so the fitted size is measured again only then.
    private int contentVersion;
    private int fittedVersion = -1;
    private ITextMeasure? fittedMeasure;
    private UiRect fittedRect;
    private float fittedScale, fittedFrom, fittedSize;
    // The text broken into two lines, made when the text changes and wrapping draws it larger.
    private string? wrapped;
    private bool drawWrapped;
    private int wrappedVersion = -1;

    /// <summary>
    /// The characters as drawn: the text itself, or broken into two lines when <see cref="Wrap"/> chose that at
    /// the last <see cref="FittedPixelSize"/>.
    /// </summary>
    public ReadOnlySpan<char> DrawnChars => drawWrapped && wrapped is not null && wrappedVersion == contentVersion ? wrapped : Chars;

    /// <summary>The least letter height in pixels at a scale of the interface (reference units to pixels).</summary>
    public float MinPixelSize(float scale) =>
        (MinFontSize > 0 ? MathF.Min(MinFontSize, FontSize) : FontSize * 0.5f) * scale * MathF.Abs(Owner.LossyScale.Y);

    /// <summary>The room kept clear at each side, in pixels, for the rectangle the label has now.</summary>
    public float PaddingPixels(float scale)
    {
        float sx = MathF.Abs(Owner.LossyScale.X);
        float pad = Padding >= 0 ? Padding * scale * sx : MathF.Min(MathF.Min(FontSize / 3f, 12f) * scale * sx, ScreenRect.Width * 0.1f);
        return MathF.Max(0f, pad);
    }

    /// <summary>The width the text may take: the rectangle less its padding.</summary>
    public float AvailableWidth(float scale) => MathF.Max(0f, ScreenRect.Width - (Align == UiAlign.Center ? 2f : 1f) * PaddingPixels(scale));

    /// <summary>
    /// The letter height in pixels the label is drawn at: <see cref="FontSize"/> scaled to the screen, made smaller
    /// when the text would be wider than its rectangle less the padding, or taller than the rectangle, but never
    /// below <see cref="MinPixelSize"/>. Measured again only when the text, the rectangle or the scale changes.
    /// </summary>
    public float FittedPixelSize(ITextMeasure measure, float scale)
    {
        float full = FontSize * scale * MathF.Abs(Owner.LossyScale.Y);
        UiRect r = ScreenRect;
        if (fittedVersion == contentVersion && ReferenceEquals(fittedMeasure, measure) && fittedRect == r && fittedScale == scale && fittedFrom == full)
            return fittedSize;
        fittedVersion = contentVersion;
        fittedMeasure = measure;
        fittedRect = r;
        fittedScale = scale;
        fittedFrom = full;
        float width = AvailableWidth(scale), least = MinPixelSize(scale);
        ReadOnlySpan<char> chars = Chars;
        fittedSize = Fit(measure, chars, full, width, r.Height, least);
        drawWrapped = false;
        if (Wrap && fittedSize < full)
        {
            if (wrappedVersion != contentVersion)
            {
                wrapped = BreakNearMiddle(chars);
                wrappedVersion = contentVersion;
            }
            if (wrapped is not null)
            {
                float two = Fit(measure, wrapped, full, width, r.Height, least);
                if (two > fittedSize && measure.Measure(wrapped, two).X <= width + 0.05f)
                {
                    fittedSize = two;
                    drawWrapped = true;
                }
            }
        }
        return fittedSize;
    }

    // The text with its space nearest the middle made a line break; null for a single word or text already in lines.
    private static string? BreakNearMiddle(ReadOnlySpan<char> chars)
    {
        if (chars.IndexOf('\n') >= 0) return null;
        int best = -1;
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] == ' ' && (best < 0 || Math.Abs(i - chars.Length / 2) < Math.Abs(best - chars.Length / 2))) best = i;
        if (best <= 0 || best >= chars.Length - 1) return null;
        return string.Concat(chars[..best], "\n", chars[(best + 1)..]);
    }

    private static float Fit(ITextMeasure measure, ReadOnlySpan<char> chars, float size, float width, float height, float least)
    {
        if (chars.IsEmpty || !(size > 0)) return size;
        least = MathF.Min(least, size);
        // Widths grow almost in proportion to the letter height; a few steps settle what rounding leaves over.
        for (int step = 0; step < 4; step++)
        {
            System.Numerics.Vector2 m = measure.Measure(chars, size);
            float over = 1f;
            // A twentieth of a pixel over is rounding, not a misfit.
            if (m.X > width + 0.05f && m.X > 0) over = MathF.Min(over, width / m.X);
            if (height > 0 && m.Y > height + 0.05f && m.Y > 0) over = MathF.Min(over, height / m.Y);
            if (over >= 1f) break;
            float next = size * over * (step == 0 ? 1f : 0.99f);
            if (next <= least) return least;
            size = next;
        }
        return size;
    }

    public Rgba Color { get; set; } = new(255, 255, 255);
    public UiAlign Align
    {
        get => align;
        set
        {
            if (align == value) return;
            align = value;
            contentVersion++;
        }
    }

    /// <summary>A dark edge that keeps the text readable over the world.</summary>
    public bool Shadow { get; set; } = true;
}
