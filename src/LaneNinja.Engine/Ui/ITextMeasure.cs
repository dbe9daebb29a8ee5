using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// How wide and tall a text is drawn at a letter height in pixels, with its line breaks. The window measures with
/// the font it draws with; headless, a close, slightly generous estimate stands in.
/// </summary>
public interface ITextMeasure
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}
