namespace LaneNinja.Play;

/// <summary>
/// How a host that draws spreads fixed game frames over its passes: for each pass, how many frames the real time
/// since the last pass is worth. A game frame is 1/60 s of game time whatever the pacing, so a run plays the same
/// under every pacing; only how its frames meet the drawings differs.
/// </summary>
public interface IFramePacing
{
    /// <summary>Frames the coming pass runs, <paramref name="elapsedSeconds"/> of real time after the last pass.</summary>
    int FramesFor(double elapsedSeconds);
}
