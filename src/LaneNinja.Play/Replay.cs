using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Platform;
using LaneNinja.Game.Run;

namespace LaneNinja.Play;

/// <summary>
/// Plays a recorded run again, on a runtime of its own whose store is a scratch copy of the run's starting state in
/// memory: watching or checking a run never touches the player's store, so it banks no coins, sets no best distance
/// and counts no mission. The replay begins exactly where the run began (it checks that it does), feeds each frame
/// the input the run's frame took, and ends where the run ended, with the run's result. Nothing here needs a
/// window or a backend: a checker of submitted runs replays through it as the window does.
/// </summary>
public sealed class Replay : IDisposable
{
    private readonly RecordedInput input;
    private RunTally? tally;
    private string? problem;
    private bool ended;

    /// <param name="record">The run to play; refused (<see cref="RunRecordException"/>) when another game version made it.</param>
    /// <param name="prepare">Called with the new runtime before the run's scene is built (a window sets its motion history, say).</param>
    public Replay(RunRecord record, Action<Runtime>? prepare = null)
    {
        record.CheckVersion();
        Record = record;
        Runtime = new Runtime(PreferenceStore.InMemory(line => Runtime?.Log.Info(line)), record.SessionSeed);
        try
        {
            using RuntimeScope scope = Runtime.Enter();
            GameSettings settings = record.Start.Settings();
            Runtime.Services.Set(settings);
            // The end-of-run screen is laid out as the run's was: with WATCH, when the run's host offered it.
            // SHARE too: the hosts that offer watching are the player's own games, and every one of them has a clipboard.
            if (record.Start.OfferedWatching)
            {
                Runtime.Services.Set<IRunWatcher>(new NotWhileWatching(Runtime));
                Runtime.Services.Set<IClipboard>(new NothingCopied(Runtime));
            }
            GameSetup.Install(Runtime, settings);
            record.Start.Apply(Runtime);
            prepare?.Invoke(Runtime);
            input = new RecordedInput(record.Events, record.StartFrame);
            Loop = new FrameLoop(Runtime, input, Math.Max(record.StartFrame + record.Frames, 1), record.StartFrame);
            RunHooks.Of(Runtime).Started += OnStarted;
            Runtime.SceneChanging += OnSceneChanging;
            Runtime.LoadSceneNow(record.Start.Scene);
            if (tally is null) problem ??= "the run's scene started no run";
        }
        catch
        {
            Runtime.Dispose();
            throw;
        }
    }

    public RunRecord Record { get; }

    /// <summary>The replay's own runtime: draw it, report it; its store is a scratch copy.</summary>
    public Runtime Runtime { get; }

    public FrameLoop Loop { get; }

    /// <summary>Why the replay does not follow its run (it began elsewhere, or went its own way), or null while it does.</summary>
    public string? Problem => problem ?? input.Diverged;

    /// <summary>Every frame of the run has been played, or the run's scene has gone, or the replay lost its way.</summary>
    public bool Finished => ended || Problem is not null || Loop.Frame >= Record.StartFrame + Record.Frames;

    /// <summary>Frames of the run played so far.</summary>
    public int FramesPlayed => Loop.Frame - Record.StartFrame;

    /// <summary>The run's figures as the replay has them now, or as they were when its scene went.</summary>
    public RunResult Result { get; private set; }

    /// <summary>Plays one frame of the run, if any is left.</summary>
    public void Step()
    {
        if (Finished) return;
        Loop.Step();
        if (!ended && tally is not null) Result = RunResult.Of(tally);
    }

    /// <summary>Plays the rest of the run.</summary>
    public void Run()
    {
        while (!Finished) Step();
    }

    /// <summary>
    /// Null when the replay has played the whole run to the recorded result exactly; otherwise what differs.
    /// </summary>
    public string? Mismatch()
    {
        if (Problem is { } p) return p;
        if (FramesPlayed < Record.Frames && !ended) return $"the replay played {FramesPlayed} of the run's {Record.Frames} frames";
        if (ended && FramesPlayed != Record.Frames) return $"the run's scene went after {FramesPlayed} frames, not after {Record.Frames}";
        if (!Result.SameAs(Record.Result)) return $"the replay came to {Result}; the run came to {Record.Result}";
        return null;
    }

    /// <summary>Plays a record through, headless, and says whether it came to its recorded result (null) or what differs.</summary>
    public static string? Check(RunRecord record)
    {
        using var replay = new Replay(record);
        replay.Run();
        return replay.Mismatch();
    }

    private void OnStarted(RunTally started)
    {
        if (tally is not null) return;
        tally = started;
        Result = RunResult.Of(started);
        // The run begins where the recorded run began, or the replay would play another run.
        if (RunStart.Capture(Runtime, started.Seed).Difference(Record.Start) is { } differs)
            problem ??= $"the replay does not begin where the run began: {differs}";
    }

    private void OnSceneChanging(string next)
    {
        if (tally is null || ended) return;
        Result = RunRecorder.Closed(RunResult.Of(tally));
        ended = true;
    }

    public void Dispose() => Runtime.Dispose();

    /// <summary>Stands for the host's clipboard while a run is played again: SHARE is there, as it was, and copies nothing.</summary>
    private sealed class NothingCopied(Runtime runtime) : IClipboard
    {
        public string? LastText => null;

        public bool SetText(string text)
        {
            runtime.Log.Info("share: nothing is copied from a replay");
            return false;
        }
    }

    /// <summary>Stands for the host's watcher while a run is being watched: the button is there, as it was, and does nothing.</summary>
    private sealed class NotWhileWatching(Runtime runtime) : IRunWatcher
    {
        public void WatchRun() => runtime.Log.Info("watch: this is a replay already");

        public void WatchRecord(byte[] record) => runtime.Log.Info("watch: this is a replay already");
    }
}
