namespace LaneNinja.Engine;

/// <summary>
/// Game time. A frame is always 1/60 s of unscaled time (headless runs frames as fast as they go; the window host
/// runs as many as real time asks for); game time advances by that times the time scale. Physics steps are
/// 0.02 s of game time taken from the accumulated game time at the start of a frame, so 5 steps fall in 6 frames
/// at time scale 1 and none while it is 0.
/// </summary>
public sealed class GameClock
{
    public const float FrameSeconds = 1f / 60f;
    public const float FixedSeconds = 0.02f;

    private double sceneStart;
    private double accumulator;
    private float timeScale = 1f;

    /// <summary>Game seconds since this runtime started running frames.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds since the current scene was loaded.</summary>
    public float TimeSinceSceneLoad => (float)(Time - sceneStart);

    /// <summary>Seconds of game time covered by the current call: frame time x scale in frame updates, 0.02 in physics steps.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime => FrameSeconds;
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? MathF.Min(value, 100f) : 0f;
    }

    /// <summary>How far game time has run into the next physics step, 0 to 1: where drawing stands between the
    /// last two physics states.</summary>
    public float StepFraction => (float)Math.Clamp(accumulator / FixedSeconds, 0.0, 1.0);

    internal void MarkSceneLoaded() => sceneStart = Time;

    /// <summary>
    /// Everything the clock carries from one frame to the next, exactly: with it a fresh runtime's clock stands where
    /// this one stands, so timed calls fall due and physics steps fall in the same frames.
    /// </summary>
    public ClockState Capture() => new(Time, UnscaledTime, FrameCount, accumulator, timeScale, DeltaTime, sceneStart);

    /// <summary>Sets the clock to a captured state (see <see cref="Capture"/>).</summary>
    public void Restore(in ClockState state)
    {
        Time = state.Time;
        UnscaledTime = state.UnscaledTime;
        FrameCount = state.FrameCount;
        accumulator = state.Accumulator;
        TimeScale = state.TimeScale;
        DeltaTime = state.DeltaTime;
        sceneStart = state.SceneStart;
        InPhysicsStep = false;
    }

    internal int BeginFrame()
    {
        FrameCount++;
        UnscaledTime += FrameSeconds;
        accumulator += FrameSeconds * (double)timeScale;
        int steps = 0;
        while (accumulator >= FixedSeconds - 1e-9)
        {
            accumulator -= FixedSeconds;
            steps++;
        }
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void BeginPhysicsStep()
    {
        InPhysicsStep = true;
        DeltaTime = FixedSeconds;
        Time += FixedSeconds;
    }

    internal void EndPhysicsSteps(double frameStartTime)
    {
        InPhysicsStep = false;
        // Game time of the frame is frame-exact; physics steps only borrow it.
        Time = frameStartTime + FrameSeconds * (double)timeScale;
        DeltaTime = FrameSeconds * timeScale;
    }
}
