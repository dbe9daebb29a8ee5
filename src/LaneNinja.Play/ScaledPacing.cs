namespace LaneNinja.Play;

/// <summary>
/// Another pacing's frames, so many times over: a replay watched at x2 to x8 keeps real time as play does and
/// runs two to eight frames for each of play's; times 0 holds it still (paused) while real time goes on being
/// counted, so nothing is caught up when it plays on.
/// </summary>
public sealed class ScaledPacing(IFramePacing inner) : IFramePacing
{
    private int times = 1;

    public IFramePacing Inner { get; } = inner;

    /// <summary>How many frames run for each of the inner pacing's; 0 for none.</summary>
    public int Times
    {
        get => times;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            times = value;
        }
    }

    public int FramesFor(double elapsedSeconds) => Inner.FramesFor(elapsedSeconds) * times;
}
