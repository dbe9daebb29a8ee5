namespace LaneNinja.Engine;

/// <summary>Diagnostic lines as plain text. Keeps the last lines for reports; sinks write them out.</summary>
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
        TotalLines++;
        if (lines.Count == Keep) lines.Dequeue();
        lines.Enqueue(line);
        Written?.Invoke(line);
    }
}
