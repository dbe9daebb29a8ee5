using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>
/// Plays a runtime's scene frame by frame: before each frame the input source writes that frame's input, then
/// the frame runs and its cost is measured. Every host plays through it, the window a pass at a time (see
/// <see cref="PacedLoop"/>), headless as fast as the machine allows, so the same seed and input give the same
/// frames in each.
/// </summary>
public sealed class FrameLoop : ISteppable
{
    /// <param name="firstFrame">The number of the first frame: a replay counts its frames as the session it replays did.</param>
    public FrameLoop(Runtime runtime, IInputSource input, int? frameLimit = null, int firstFrame = 0)
    {
        if (frameLimit is < 1) throw new ArgumentOutOfRangeException(nameof(frameLimit), frameLimit, "a run has at least one frame");
        ArgumentOutOfRangeException.ThrowIfNegative(firstFrame);
        Runtime = runtime;
        Seed = runtime.Random.Seed;
        Input = input;
        FrameLimit = frameLimit;
        Frame = firstFrame;
    }

    /// <summary>Keeps a record of each run the loop plays; null (and no cost) until <see cref="RecordRuns"/>.</summary>
    public RunRecorder? Recorder { get; private set; }

    /// <summary>From now on every run the loop plays is recorded (see <see cref="RunRecorder"/>).</summary>
    public RunRecorder RecordRuns() => Recorder ??= new RunRecorder(this);

    public Runtime Runtime { get; }

    /// <summary>The seed the runtime's random source started from: with the same input, it plays the same frames.</summary>
    public int Seed { get; }

    /// <summary>What writes each frame's input; a host may put its own input beside it (see <see cref="CombinedInput"/>).</summary>
    public IInputSource Input { get; set; }

    /// <summary>Frames to run before the loop counts as finished; null for no limit.</summary>
    public int? FrameLimit { get; }

    /// <summary>Frames run so far; also the number of the next one.</summary>
    public int Frame { get; private set; }

    public PerfMeter Perf { get; } = new();

    /// <summary>Play's pacing in a window: how it spread the frames over real time (untouched headless).</summary>
    public FramePacer Pacing { get; } = new();

    /// <summary>The game asked to quit, or the frame limit is reached.</summary>
    public bool Finished => Runtime.QuitRequested || (FrameLimit is int n && Frame >= n);

    /// <summary>Applies this frame's input, then runs the frame.</summary>
    public void Step()
    {
        Input.Apply(Frame, Runtime);
        Recorder?.BeforeFrame();
        Perf.Begin();
        Runtime.RunFrame();
        Perf.End();
        Recorder?.AfterFrame();
        Frame++;
    }

    /// <summary>Runs frames until the loop is finished or <paramref name="maxFrames"/> have run in all.</summary>
    public void Run(int maxFrames)
    {
        while (!Finished && Frame < maxFrames) Step();
    }

    /// <summary>The run's figures as the game holds them after the last frame.</summary>
    public RunResult Result => RunResult.Of(Runtime);
}
