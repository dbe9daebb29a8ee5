namespace LaneNinja.Game.Platform;

/// <summary>
/// A host that can play a run again for the player to watch (the window): the run just played, from the end-of-run
/// screen, or any board's run fetched from the backend. The screens offer watching only while one is there.
/// </summary>
public interface IRunWatcher
{
    /// <summary>Asks to watch the run of the loaded scene from its start; the host plays it once the frame is over.</summary>
    void WatchRun();

    /// <summary>Asks to watch a run from its record's bytes (untrusted: the host reads them strictly), once the frame is over.</summary>
    void WatchRecord(byte[] record);
}
