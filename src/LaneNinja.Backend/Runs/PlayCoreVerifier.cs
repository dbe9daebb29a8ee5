using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;
using LaneNinja.Play;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// Verifies a record by playing it again on the game itself, headless: a fresh runtime on a store of its own holding
/// only the record's starting state, the run scene loaded with the record's seed, the record's input fed frame by
/// frame, until the run is over or the record ends. The record stands when the replay's result is the one it claims.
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
            InterimRunRecord run = InterimRunRecord.Read(record);
            if (check.RequiredSeed is int seed && run.Seed != seed)
                return RunVerdict.Refuse(RunRefusals.WrongSeed, $"A daily run plays the day's seed {seed}; this record plays seed {run.Seed}.");
            if (run.Frames > check.MaxFrames)
                return RunVerdict.Refuse(RunRefusals.FrameLimit, $"The record holds {run.Frames} frames; a run may have at most {check.MaxFrames}.");
            if (run.Claimed.Ending != RunEnding.Over)
                return RunVerdict.Refuse(RunRefusals.NotFinished, $"The record claims a run that stands at {run.Claimed.Ending}, not one that is over.");
            InputScript script = run.Script();
            (RunResult replayed, int frames) = Replay(run, script, check, cpu, ct);
            if (replayed.Ending != RunEnding.Over)
                return RunVerdict.Refuse(RunRefusals.NotFinished, $"After the record's {run.Frames} frames the run is not over ({replayed.Ending}).");
            if (!Same(replayed, run.Claimed))
                return RunVerdict.Refuse(RunRefusals.ResultDiffers, $"The replay ends with {Describe(replayed)}; the record claims {Describe(run.Claimed)}.");
            return RunVerdict.Accept(new VerifiedRun(replayed.Score, replayed.Distance, replayed.Coins, run.Seed, frames));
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

    private static (RunResult Result, int Frames) Replay(InterimRunRecord run, InputScript script, RunCheck check, ThreadCpuClock cpu, CancellationToken ct)
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), run.Seed);
        using RuntimeScope scope = runtime.Enter();
        GameSetup.Install(runtime, new GameSettings());
        run.Start.Apply(runtime);
        // A click by name on a button that is not on show is what no pointer could have done; the script says so in the log.
        string? missed = null;
        runtime.Log.Written += line =>
        {
            if (missed is null && line.StartsWith("script: frame ", StringComparison.Ordinal) && line.Contains(": no button named ", StringComparison.Ordinal))
                missed = line["script: ".Length..];
        };
        runtime.LoadSceneNow(GameplayScene.Name);
        var loop = new FrameLoop(runtime, script, run.Frames);
        while (!loop.Finished)
        {
            loop.Step();
            if (missed is not null)
                throw new RunRefusedException(RunRefusals.ImpossibleInput, $"The record holds input the game could not have received: {missed}.");
            if (loop.Frame % CheckEvery == 0)
            {
                ct.ThrowIfCancellationRequested();
                if (cpu.Elapsed > check.CpuLimit)
                    throw new RunRefusedException(RunRefusals.TimeLimit,
                        $"The replay used more than {check.CpuLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s of processor time, at frame {loop.Frame} of {run.Frames}.");
            }
            // What follows the end of the run (a restart, the menu) is not part of it.
            if (RunResult.Of(runtime).Ending == RunEnding.Over) break;
        }
        return (RunResult.Of(runtime), loop.Frame);
    }

    /// <summary>The very same result: the distance bit for bit, since a replay gives the very same float.</summary>
    private static bool Same(RunResult a, RunResult b) =>
        BitConverter.SingleToInt32Bits(a.Distance) == BitConverter.SingleToInt32Bits(b.Distance)
        && a.Coins == b.Coins && a.Multiplier == b.Multiplier && a.ContinuesPaid == b.ContinuesPaid && a.Ending == b.Ending;

    private static string Describe(RunResult r) =>
        $"score {r.Score} (distance {r.Distance.ToString("R", CultureInfo.InvariantCulture)}), {r.Coins} coins, multiplier {r.Multiplier}, {r.ContinuesPaid} continues paid";
}
