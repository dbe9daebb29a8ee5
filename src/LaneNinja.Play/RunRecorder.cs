using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Play;

/// <summary>
/// Keeps a record of every run a frame loop plays: as a run starts it takes the run's starting state, during it
/// every input the frames take (see <see cref="InputRecorder"/>), and when its scene goes (or whenever asked) the
/// record with the run's result. The input goes into a buffer made once, so a frame without input costs nothing
/// and allocates nothing.
/// </summary>
public sealed class RunRecorder
{
    private readonly FrameLoop loop;
    private readonly Runtime runtime;
    private readonly InputRecorder input = new();
    private RunTally? tally;
    private RunStart? start;
    private int startFrame;
    private bool inFrame;
    // The events of the frames that have run; later ones belong to a frame that has not.
    private int committedBytes, committedCount;
    // During a frame: the events of the frames before it, which a record asked for within the frame holds.
    private int playedBytes, playedCount;

    public RunRecorder(FrameLoop loop)
    {
        this.loop = loop;
        runtime = loop.Runtime;
        RunHooks.Of(runtime).Started += OnRunStarted;
        runtime.SceneChanging += OnSceneChanging;
        runtime.Ui.ClickByName += OnClick;
    }

    /// <summary>Runs started so far.</summary>
    public int Runs { get; private set; }

    /// <summary>A run is under way (its scene is loaded).</summary>
    public bool Recording => start is not null;

    /// <summary>Frames the run under way has lasted so far (0 when none is).</summary>
    public int CurrentFrames => start is null ? 0 : loop.Frame - startFrame;

    /// <summary>The record of the last run that has ended, or null.</summary>
    public RunRecord? Last { get; private set; }

    /// <summary>Raised with each run's record as the run ends (its scene gives way to another).</summary>
    public event Action<RunRecord>? RunEnded;

    /// <summary>The record of the run under way, as far as it has gone, or null when none is.</summary>
    public RunRecord? Current()
    {
        if (start is null || tally is null) return null;
        // Asked within a frame (the game keeps a finished run a frame after its end), the record ends with the frames
        // before it: the input this frame has taken belongs to a frame the record does not hold yet.
        return inFrame
            ? Make(start, tally, Math.Max(0, loop.Frame - startFrame), RunResult.Of(tally), playedBytes, playedCount)
            : Make(start, tally, Math.Max(0, loop.Frame - startFrame), RunResult.Of(tally), committedBytes, committedCount);
    }

    /// <summary>The run under way as far as it has gone, else the last one that ended; null before the first.</summary>
    public RunRecord? Latest() => Current() ?? Last;

    internal void BeforeFrame()
    {
        if (start is not null)
        {
            playedBytes = committedBytes;
            playedCount = committedCount;
            input.Flush(loop.Frame - startFrame, runtime);
            committedBytes = input.Events.Length;
            committedCount = input.Events.Count;
        }
        inFrame = true;
    }

    internal void AfterFrame()
    {
        inFrame = false;
        if (start is not null) input.Mark(runtime);
    }

    // The next frame the loop runs: after this one, when a load comes within a frame.
    private int NextFrame => inFrame ? loop.Frame + 1 : loop.Frame;

    private void OnRunStarted(RunTally started)
    {
        if (start is not null) End();
        tally = started;
        start = RunStart.Capture(runtime, started.Seed);
        startFrame = NextFrame;
        input.Events.Clear();
        committedBytes = committedCount = playedBytes = playedCount = 0;
        input.Mark(runtime);
        Runs++;
    }

    private void OnSceneChanging(string next)
    {
        if (start is not null) End();
    }

    private void End()
    {
        RunRecord record = Make(start!, tally!, NextFrame - startFrame, Closed(RunResult.Of(tally!)), committedBytes, committedCount);
        start = null;
        tally = null;
        Last = record;
        RunEnded?.Invoke(record);
    }

    /// <summary>A run whose scene goes before it was over has been left.</summary>
    public static RunResult Closed(RunResult result) =>
        result.Ending is RunEnding.Running or RunEnding.ContinueOffered ? result with { Ending = RunEnding.Left } : result;

    private void OnClick(string name, ClickMoment moment)
    {
        // Clicks inside a frame are the game's own (its bots): the replay makes them again by itself.
        if (inFrame || start is null) return;
        int frame = loop.Frame - startFrame;
        if (moment == ClickMoment.Pressed)
        {
            input.Mark(runtime);
            return;
        }
        input.Flush(frame, runtime);
        input.Events.Click(frame, name, moment == ClickMoment.Found);
    }

    private RunRecord Make(RunStart from, RunTally of, int frames, RunResult result, int bytes, int count)
    {
        byte[] encoded = input.Events.Written[..bytes].ToArray();
        InputEvent[] events = InputEventWriter.Read(encoded, count, frames);
        return new RunRecord(RunRecord.CurrentGameVersion, loop.Seed, Runs, startFrame, from, frames, events, encoded, result);
    }
}
