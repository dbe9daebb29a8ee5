using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// Text widths without a font: each character's advance by its kind, set a little wider than a bold sans-serif's,
/// so a label that fits by this estimate fits in the window too. Letters are spaced by 4 % of their height, as
/// the window draws them.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    public const float Spacing = 0.04f;

    /// <summary>Space between two lines, in letter heights.</summary>
    public const float LineGap = 0.1f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0, line = 0;
        int lines = 1, inLine = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, Close(line, inLine));
                line = 0;
                inLine = 0;
                lines++;
                continue;
            }
            line += Advance(c);
            inLine++;
        }
        widest = MathF.Max(widest, Close(line, inLine));
        return new Vector2(widest * fontSize, (lines + LineGap * (lines - 1)) * fontSize);
    }

    // Advances in letter heights, and the spacing between the characters of a line.
    private static float Close(float advances, int count) => count == 0 ? 0 : advances + Spacing * (count - 1);

    /// <summary>A character's advance as a share of the letter height.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.34f,
        'i' or 'j' or 'l' or 'I' or 'J' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' or '`' => 0.36f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '/' or '\\' => 0.46f,
        'm' or 'w' => 0.98f,
        'M' or 'W' => 0.98f,
        >= 'a' and <= 'z' => 0.62f,
        >= 'A' and <= 'Z' => 0.70f,
        >= '0' and <= '9' => 0.66f,
        '%' or '@' or '&' => 1.05f,
        < (char)0x80 => 0.72f,
        _ => 1.0f,
    };
}
