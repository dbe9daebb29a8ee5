namespace LaneNinja.Play;

/// <summary>
/// The same number of frames every pass, whatever the clock says: one frame a drawing lets drawing be timed as fast
/// as it goes, with the world changing under it as it does in play; none holds the game still while it is drawn.
/// </summary>
public sealed class FixedFrames : IFramePacing
{
    public FixedFrames(int perPass)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(perPass);
        PerPass = perPass;
    }

    public int PerPass { get; }

    public int FramesFor(double elapsedSeconds) => PerPass;
}
