namespace LaneNinja.Game.Run;

/// <summary>Where a run stands, or how it ended.</summary>
public enum RunEnding
{
    /// <summary>The scene holds no run (the menu, the splash).</summary>
    NoRun,

    /// <summary>Still going, paused included.</summary>
    Running,

    /// <summary>The runner crashed and the continue offer (or the note that coins are short) is up.</summary>
    ContinueOffered,

    /// <summary>The end-of-run screen is up: the run is over.</summary>
    Over,

    /// <summary>The player left the run for the menu, or started another, before it was over.</summary>
    Left,
}
