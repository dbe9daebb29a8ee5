using System.Globalization;
using LaneNinja.Game.Run;
using LaneNinja.Play;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// Verifies a run record (the game's own <c>.lnrun</c>) by playing it again on the game itself, headless, as the
/// game's own replay does: a fresh runtime whose store is a scratch copy, in memory, of the run's starting state,
/// the run's input fed frame by frame for the frames the record holds. The record stands when the replay follows
/// it to the very result it claims, and that run is over.
/// </summary>
public sealed class PlayCoreVerifier : IRunVerifier
{
    // How often the replay looks at the clock and at whether its job is still held: cheap, yet well under a second.
    private const int CheckEvery = 64;

    public RunVerdict Verify(ReadOnlySpan<byte> record, RunCheck check, CancellationToken ct)
    {
        ThreadCpuClock cpu = ThreadCpuClock.Start();
        try
        {
            RunRecord run;
            try
            {
                run = RunRecord.FromBytes(record);
            }
            catch (RunRecordException e)
            {
                return RunVerdict.Refuse(RunRefusals.Damaged, $"The record cannot be read: {e.Message}.");
            }
            try
            {
                run.CheckVersion();
            }
            catch (RunRecordException e)
            {
                return RunVerdict.Refuse(RunRefusals.OtherVersion, $"The record cannot be replayed here: {e.Message}.");
            }
            if (check.RequiredSeed is int seed && run.Start.Seed != seed)
                return RunVerdict.Refuse(RunRefusals.WrongSeed, $"A daily run plays the day's seed {seed}; this record plays seed {run.Start.Seed}.");
            if (run.Frames > check.MaxFrames)
                return RunVerdict.Refuse(RunRefusals.FrameLimit, $"The record holds {run.Frames} frames; a run may have at most {check.MaxFrames}.");
            if (run.Result.Ending != RunEnding.Over)
                return RunVerdict.Refuse(RunRefusals.NotFinished, $"The record claims a run that stands at {run.Result.Ending}, not one that is over.");
            StartingState.Check(run.Start);
            CheckPresses(run);
            return Replayed(run, check, cpu, ct);
        }
        catch (RunRefusedException e)
        {
            return RunVerdict.Refuse(e.Reason, e.Message);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return RunVerdict.Refuse(RunRefusals.Unverifiable, $"The replay stopped on the record ({e.GetType().Name}).");
        }
    }

    private static RunVerdict Replayed(RunRecord run, RunCheck check, ThreadCpuClock cpu, CancellationToken ct)
    {
        using var replay = new Replay(run);
        // The run's start is taken as its scene loads, before any input: a replay that does not begin where the run
        // began was handed a start the game does not come to by itself.
        if (replay.Problem is { } start)
            return RunVerdict.Refuse(RunRefusals.ImpossibleStart, $"The run starts from a state the game cannot be in: {start}.");
        while (!replay.Finished)
        {
            replay.Step();
            if (replay.FramesPlayed % CheckEvery == 0)
            {
                ct.ThrowIfCancellationRequested();
                if (cpu.Elapsed > check.CpuLimit)
                    return RunVerdict.Refuse(RunRefusals.TimeLimit,
                        $"The replay used more than {check.CpuLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s of processor time, at frame {replay.FramesPlayed} of {run.Frames}.");
            }
        }
        if (replay.Problem is { } lost)
            return RunVerdict.Refuse(RunRefusals.ImpossibleInput, $"The record holds input the game could not have received: {lost}.");
        RunResult replayed = replay.Result;
        if (replayed.Ending != RunEnding.Over)
            return RunVerdict.Refuse(RunRefusals.NotFinished, $"After the record's {run.Frames} frames the run is not over ({replayed.Ending}).");
        if (replay.Mismatch() is { } differs)
            return RunVerdict.Refuse(RunRefusals.ResultDiffers, $"The replay does not come to the record's claim: {differs}.");
        return RunVerdict.Accept(new VerifiedRun(replayed.Score, replayed.Distance, replayed.Coins, run.Start.Seed, replay.FramesPlayed));
    }

    // A press lands where the pointer is, inside the window that took it (a drag may leave the window, a press may not).
    private static void CheckPresses(RunRecord run)
    {
        int width = run.Start.Get(RunStart.Section.Engine, RunStart.ScreenWidth).AsInt;
        int height = run.Start.Get(RunStart.Section.Engine, RunStart.ScreenHeight).AsInt;
        foreach (InputEvent e in run.Events)
        {
            if (e.Kind == InputEventKind.Screen)
            {
                width = (int)e.Value.X;
                height = (int)e.Value.Y;
            }
            else if (e.Kind == InputEventKind.PointerDown && !(e.Value.X >= 0 && e.Value.X <= width && e.Value.Y >= 0 && e.Value.Y <= height))
            {
                throw new RunRefusedException(RunRefusals.ImpossibleInput,
                    $"The record holds input the game could not have received: at frame {e.Frame} of the run the pointer is pressed at " +
                    $"{e.Value.X.ToString(CultureInfo.InvariantCulture)}, {e.Value.Y.ToString(CultureInfo.InvariantCulture)}, off the {width} x {height} screen.");
            }
        }
    }
}
