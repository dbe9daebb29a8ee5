namespace LaneNinja.Play;

/// <summary>
/// Play's pacing: how many fixed game frames a pass of the window's loop runs, from the real time since the last pass:
/// the game keeps real time when drawing is slow, up to <see cref="MaxFramesPerPass"/> frames at once; time
/// beyond that is let go (the game slows down rather than spiralling). Each game frame stays 1/60 s of game
/// time, so what a run does depends only on its input, never on how fast it was drawn.
/// </summary>
public sealed class FramePacer : IFramePacing
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>At most this many frames between two drawings: below 12 drawn frames a second the game slows.</summary>
    public const int MaxFramesPerPass = 5;

    /// <summary>A pass this close to a whole frame counts as one: the display's pacing wobbles by a little either
    /// way, and without this slack that wobble turns into a frame run twice, then none.</summary>
    public const double Slack = 0.002;

    // Real time owed to the game, in seconds; the first pass runs a frame at once.
    private double owed = FrameSeconds;

    /// <summary>Frames run beyond the first of their pass, to catch up with real time.</summary>
    public long CaughtUp { get; private set; }

    /// <summary>Frames' worth of real time let go because a pass was over the cap.</summary>
    public long Dropped { get; private set; }

    /// <summary>Passes (drawn frames) so far.</summary>
    public long Passes { get; private set; }

    /// <summary>Game frames given out so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames to run for a pass that came <paramref name="elapsedSeconds"/> of real time after the
    /// last; a clock that stands still or runs backwards gives none, a long pause no more than the cap.</summary>
    public int FramesFor(double elapsedSeconds)
    {
        Passes++;
        if (double.IsFinite(elapsedSeconds) && elapsedSeconds > 0) owed += elapsedSeconds;
        int frames = 0;
        while (owed >= FrameSeconds - Slack && frames < MaxFramesPerPass)
        {
            owed -= FrameSeconds;
            frames++;
        }
        if (owed >= FrameSeconds - Slack)
        {
            long behind = (long)Math.Floor((owed + Slack) / FrameSeconds);
            Dropped += behind;
            owed -= behind * FrameSeconds;
        }
        if (frames > 1) CaughtUp += frames - 1;
        Frames += frames;
        return frames;
    }
}
