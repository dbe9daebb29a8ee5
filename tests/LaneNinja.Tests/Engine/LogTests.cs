/*
 * Feeds one line at a time to a fresh Log and expects the Written subscriber and the kept Lines to
 * hold the same text, with control and direction-changing characters spelled out as visible
 * escapes.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>Every log line reaches its sinks and the kept lines printable, whoever built it from what.</summary>
public sealed class LogTests
{
    /// <summary>
    /// In the last row the backslash is already plain text and must not be doubled, so text escaped
    /// once stays readable.
    /// </summary>
    [Theory]
    [InlineData("web: not opening '\u001b[2Jhttp://x': not a web address", "web: not opening '\\u001b[2Jhttp://x': not a web address")]
    [InlineData("error in Update: line one\nline two\r\n\tend", "error in Update: line one\\nline two\\r\\n\\tend")]
    [InlineData("preferences: \"\u202egnp.exe\" holds 9", "preferences: \"\\u202egnp.exe\" holds 9")]
    [InlineData("sound: no clip named \"\u0007\u009b31m\"", "sound: no clip named \"\\u0007\\u009b31m\"")]
    [InlineData("already shown as \\u001b stays as it is", "already shown as \\u001b stays as it is")]
    public void A_line_with_control_characters_is_written_and_kept_escaped(string line, string shown)
    {
        var log = new Log();
        var written = new List<string>();
        log.Written += written.Add;

        log.Info(line);

        Assert.Equal([shown], written);
        Assert.Equal([shown], log.Lines);
    }
}
