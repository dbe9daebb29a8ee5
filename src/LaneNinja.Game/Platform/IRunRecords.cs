namespace LaneNinja.Game.Platform;

/// <summary>
/// The host's run records, as the game's submissions need them: the record of the run just played, and the runs
/// kept until they can be sent (finished signed out or offline). Kept runs are records, never progress.
/// </summary>
public interface IRunRecords
{
    /// <summary>The record of the run under way as far as it has gone, else the last one that ended; null before the first.</summary>
    byte[]? LatestRun();

    /// <summary>The runs kept for sending, oldest first, by name.</summary>
    IReadOnlyList<KeyValuePair<string, byte[]>> Pending();

    /// <summary>Keeps a run to send later; written without holding the frame.</summary>
    void KeepPending(string name, byte[] record);

    /// <summary>Forgets a kept run (sent, or refused for good); removed without holding the frame.</summary>
    void DropPending(string name);
}
