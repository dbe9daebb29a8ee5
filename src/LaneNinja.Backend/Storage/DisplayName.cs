using System.Globalization;
using System.Text;

namespace LaneNinja.Backend.Storage;

/// <summary>
/// A player's name as boards show it to everyone: the account's name as the provider gave it, without control or
/// direction-changing characters (which could make a line read as something else), cut to a length a board line
/// holds; an account without a usable name is "Runner" and its number.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 32;

    public static string Of(string? stored, long accountId)
    {
        var kept = new StringBuilder();
        int shown = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(stored ?? "");
        while (e.MoveNext() && shown < MaxLength)
        {
            string element = e.GetTextElement();
            // A line break or a tab is a gap between words, no more.
            if (element.EnumerateRunes().All(Rune.IsWhiteSpace)) element = " ";
            else if (element.EnumerateRunes().Any(Unsafe)) continue;
            kept.Append(element);
            shown++;
        }
        string name = string.Join(' ', kept.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return name.Length > 0 ? name : "Runner " + accountId.ToString(CultureInfo.InvariantCulture);
    }

    // Joiners stay: they hold emoji sequences and some scripts' letters together and turn no text around.
    private static bool Unsafe(Rune r) =>
        r.Value is not (0x200C or 0x200D)
        && (Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator);
}
