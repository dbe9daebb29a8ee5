using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;
using LaneNinja.Play;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// A player for recorded runs, as a host's input: changes lane, jumps and rolls at seeded random moments with the
/// arrow keys, and pays for up to <see cref="Continues"/> continues a second after each offer comes up. What it does
/// depends on nothing but its own seed and what the game shows, so two bots of one seed play one run. Its runs are
/// recorded by the game's own recorder, headless, as the window records a player's.
/// </summary>
public sealed class TapBot(int seed) : IInputSource
{
    private static readonly Key[] Keys = [Key.Left, Key.Right, Key.Up, Key.Down];
    private readonly Random random = new(seed);
    private Key? held;
    private int next = 30;
    private int? offerSince;
    private int paid;

    /// <summary>Continues paid for before the bot lets an offer lapse.</summary>
    public int Continues { get; init; }

    /// <summary>No keys at all: the runner runs into the first thing in its lane.</summary>
    public bool Still { get; init; }

    /// <summary>Frames after which the bot pays for no more continues (null: as many as <see cref="Continues"/>).</summary>
    public int? PaysUntil { get; init; }

    public void Apply(int frame, Runtime runtime)
    {
        RunEnding ending = RunResult.Of(runtime).Ending;
        if (ending == RunEnding.ContinueOffered)
        {
            offerSince ??= frame;
            if (paid < Continues && frame - offerSince == 60 && (PaysUntil is not int until || frame < until))
            {
                paid++;
                runtime.Ui.Click("YesBtn");
            }
            return;
        }
        offerSince = null;
        if (held is { } key)
        {
            held = null;
            runtime.Input.ReleaseKey(key);
            return;
        }
        if (Still || ending != RunEnding.Running || frame < next) return;
        held = Keys[random.Next(Keys.Length)];
        runtime.Input.PressKey(held.Value);
        next = frame + random.Next(15, 70);
    }

    /// <summary>A run played by a bot of <paramref name="botSeed"/> on a course of <paramref name="seed"/>, recorded.</summary>
    public static RunRecord Play(int seed, int botSeed = 1, int continues = 0, bool still = false, int maxFrames = 60 * 60 * 30) =>
        Record(seed, new TapBot(botSeed) { Continues = continues, Still = still }, maxFrames);

    /// <summary>
    /// The record of a run of <paramref name="seed"/> played by <paramref name="input"/> from a returning player's start (the
    /// tutorial seen, coins enough for continues), once it is over or after <paramref name="maxFrames"/>.
    /// </summary>
    public static RunRecord Record(int seed, IInputSource input, int maxFrames, GameSettings? settings = null)
    {
        settings ??= new GameSettings();
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed ^ 0x5EED);
        using RuntimeScope scope = runtime.Enter();
        runtime.Services.Set(settings);
        GameSetup.Install(runtime, settings);
        runtime.Prefs.SetInt("tutorials", 2);
        runtime.Prefs.SetInt("TotalCoins", 1_000_000);
        RunHooks.Of(runtime).NextSeed = seed;
        var loop = new FrameLoop(runtime, input);
        RunRecorder recorder = loop.RecordRuns();
        runtime.LoadSceneNow(GameplayScene.Name);
        while (loop.Frame < maxFrames)
        {
            loop.Step();
            if (RunResult.Of(runtime).Ending == RunEnding.Over) break;
        }
        return recorder.Current()!;
    }
}
