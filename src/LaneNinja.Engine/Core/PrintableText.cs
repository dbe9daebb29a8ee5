using System.Globalization;
using System.Text;

namespace LaneNinja.Engine;

/// <summary>Makes outside text safe to print: no terminal escapes, no reordering or invisible marks, one line.</summary>
public static class PrintableText
{
    /// <summary>
    /// Control characters, bidirectional marks and the byte-order mark shown as escapes (\n, \u001b, ...). Text
    /// that needs none comes back as it is, without a copy. A backslash is left alone, so escaping twice changes
    /// nothing more.
    /// </summary>
    public static string Escape(string s)
    {
        int i = 0;
        while (i < s.Length && !NeedsEscape(s[i])) i++;
        if (i == s.Length) return s;
        var b = new StringBuilder(s.Length + 16);
        b.Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (!NeedsEscape(c)) b.Append(c);
            else if (c == '\t') b.Append("\\t");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\n') b.Append("\\n");
            else b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\ufeff' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
