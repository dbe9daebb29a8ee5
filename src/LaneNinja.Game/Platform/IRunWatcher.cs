namespace LaneNinja.Game.Platform;

/// <summary>
/// A host that can play the run just played again for the player to watch (the window, from the end-of-run
/// screen). The end-of-run screen offers "WATCH" only while one is there.
/// </summary>
public interface IRunWatcher
{
    /// <summary>Asks to watch the run of the loaded scene from its start; the host plays it once the frame is over.</summary>
    void WatchRun();
}
