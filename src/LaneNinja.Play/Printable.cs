using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>Makes outside text safe to print in a message: no terminal escapes, no reordering marks, one line.</summary>
public static class Printable
{
    /// <summary>Control characters and bidirectional marks shown as escapes (\n, \u001b, ...).</summary>
    public static string Escape(string s) => PrintableText.Escape(s);
}
