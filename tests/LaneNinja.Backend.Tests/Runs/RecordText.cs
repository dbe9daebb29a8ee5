using System.Security.Cryptography;
using System.Text;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>A record's lines, to change as someone crafting a record would, and seal again so that only the change shows.</summary>
public sealed class RecordText
{
    private RecordText(List<string> lines) => Lines = lines;

    /// <summary>Every line but the seal.</summary>
    public List<string> Lines { get; }

    public static RecordText Of(byte[] record)
    {
        List<string> lines = Encoding.UTF8.GetString(record).TrimEnd('\n').Split('\n').ToList();
        Assert.StartsWith("check ", lines[^1]);
        lines.RemoveAt(lines.Count - 1);
        return new RecordText(lines);
    }

    public int IndexOf(string prefix) => Lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The line that starts with <paramref name="prefix"/>, replaced.</summary>
    public RecordText Set(string prefix, string line)
    {
        int at = IndexOf(prefix);
        Assert.True(at >= 0, $"no line starts with \"{prefix}\"");
        Lines[at] = line;
        return this;
    }

    public RecordText InsertBefore(string prefix, string line)
    {
        int at = IndexOf(prefix);
        Assert.True(at >= 0, $"no line starts with \"{prefix}\"");
        Lines.Insert(at, line);
        return this;
    }

    /// <summary>The input lines (after "inputs").</summary>
    public int FirstInput => IndexOf("inputs") + 1;

    public byte[] Sealed()
    {
        byte[] body = Encoding.UTF8.GetBytes(string.Concat(Lines.Select(l => l + "\n")));
        return [.. body, .. Encoding.ASCII.GetBytes("check " + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n")];
    }
}
