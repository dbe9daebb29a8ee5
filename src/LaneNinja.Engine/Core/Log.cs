namespace LaneNinja.Engine;

/// <summary>
/// Diagnostic lines as plain text. Keeps the last lines for reports; sinks write them out. Lines carry outside text
/// (paths, script lines, store keys, replies, exception messages), so each is made printable here, once for every
/// sink: nothing reaches a terminal, the log file or the report as a control character.
/// </summary>
public sealed class Log
{
    private const int Keep = 5000;
    // Room for every line kept, made with the log: a line written when the log is longer than ever before
    // (the chaser's attack at a crash, say) then grows nothing.
    private readonly Queue<string> lines = new(Keep);

    public event Action<string>? Written;

    public int TotalLines { get; private set; }

    public IReadOnlyCollection<string> Lines => lines;

    public void Info(string line)
    {
        line = PrintableText.Escape(line);
        TotalLines++;
        if (lines.Count == Keep) lines.Dequeue();
        lines.Enqueue(line);
        Written?.Invoke(line);
    }
}
