namespace LaneNinja.Play;

/// <summary>How a <see cref="PacedLoop"/> run ended.</summary>
public enum PacedLoopEnd
{
    /// <summary>The run had no frame left.</summary>
    Finished,

    /// <summary>The host went away (its window was closed).</summary>
    Closed,

    /// <summary>The passes or the real time the loop was given ran out.</summary>
    Limit,

    /// <summary>The host could not finish a pass (a drawing failed).</summary>
    Failed,
}

/// <summary>
/// The loop of a host that draws: each pass reads the host's devices, runs as many fixed frames as the pacing gives
/// for the real time since the last pass, then updates the host's outputs and draws. Play paces by real time with a
/// capped catch-up (<see cref="FramePacer"/>); a measurement of drawing takes one frame a pass
/// (<see cref="FixedFrames"/>); either way every pass reads input and updates the outputs, so what is measured is
/// the loop that plays. Headless runs need no passes: they step the frame loop as fast as it goes.
/// </summary>
public sealed class PacedLoop
{
    private readonly TimeProvider clock;
    private long started;
    private long last;
    private bool letTimeGo;

    /// <param name="clock">Real time; the system's clock unless a test brings its own.</param>
    public PacedLoop(IFramePacing pacing, TimeProvider? clock = null)
    {
        Pacing = pacing;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>How the coming passes take their frames; a host may change it between passes.</summary>
    public IFramePacing Pacing { get; set; }

    /// <summary>Passes run so far, over every <see cref="Run"/>.</summary>
    public long Passes { get; private set; }

    /// <summary>Frames run so far, over every <see cref="Run"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Real time since the last <see cref="Run"/> began.</summary>
    public TimeSpan Elapsed => clock.GetElapsedTime(started);

    /// <summary>
    /// The time since the last pass is owed to nobody: the next pass counts from now. For a host that spent a
    /// while outside the loop (showing a replay) and would otherwise have the game catch up with it.
    /// </summary>
    public void LetTimeGo() => letTimeGo = true;

    /// <summary>
    /// Runs passes until <paramref name="run"/> is finished, the host closes or fails, or the loop has run
    /// <paramref name="passLimit"/> passes or <paramref name="duration"/> of real time in this call.
    /// </summary>
    public PacedLoopEnd Run(ISteppable run, IPassHost host, int? passLimit = null, TimeSpan? duration = null)
    {
        if (passLimit is < 1) throw new ArgumentOutOfRangeException(nameof(passLimit), passLimit, "a limited run has at least one pass");
        started = last = clock.GetTimestamp();
        letTimeGo = false;
        for (long passes = 1; ; passes++)
        {
            if (host.Closing) return PacedLoopEnd.Closed;
            host.BeforeFrames();
            long now = clock.GetTimestamp();
            if (letTimeGo)
            {
                last = now;
                letTimeGo = false;
            }
            int frames = Pacing.FramesFor(clock.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            for (int i = 0; i < frames && !run.Finished; i++)
            {
                run.Step();
                Frames++;
            }
            Passes++;
            bool finished = run.Finished;
            bool end = finished || passes >= passLimit || (duration is { } d && clock.GetElapsedTime(started) >= d);
            if (!host.AfterFrames(end)) return PacedLoopEnd.Failed;
            if (end) return finished ? PacedLoopEnd.Finished : PacedLoopEnd.Limit;
        }
    }
}
