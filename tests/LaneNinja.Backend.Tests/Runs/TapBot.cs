using LaneNinja.Backend.Runs;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using LaneNinja.Play;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// A player for recorded runs: changes lane, jumps and rolls at seeded random moments with the arrow keys, and pays
/// for up to <see cref="Continues"/> continues a second after each offer comes up. What it does depends on nothing
/// but its own seed and what the game shows, so two bots of one seed play one run.
/// </summary>
public sealed class TapBot(int seed)
{
    private static readonly string[] Keys = ["Left", "Right", "Up", "Down"];
    private readonly Random random = new(seed);
    private string? held;
    private int next = 30;
    private int? offerSince;
    private int paid;

    /// <summary>Continues paid for before the bot lets an offer lapse.</summary>
    public int Continues { get; init; }

    /// <summary>Frames before which the bot presses nothing (0: it plays from the start).</summary>
    public int Idle { get; init; }

    /// <summary>No keys at all: the runner runs into the first thing in its lane.</summary>
    public bool Still { get; init; }

    public IEnumerable<string> Decide(Runtime runtime, int frame)
    {
        RunEnding ending = RunResult.Of(runtime).Ending;
        if (ending == RunEnding.ContinueOffered)
        {
            offerSince ??= frame;
            if (paid < Continues && frame - offerSince == 60)
            {
                paid++;
                return ["click YesBtn"];
            }
            return [];
        }
        offerSince = null;
        if (held is { } key)
        {
            held = null;
            return ["key up " + key];
        }
        if (Still || ending != RunEnding.Running || frame < Idle || frame < next) return [];
        held = Keys[random.Next(Keys.Length)];
        next = frame + random.Next(15, 70);
        return ["key down " + held];
    }

    /// <summary>A run played by a bot of <paramref name="botSeed"/> on a course of <paramref name="seed"/>, recorded.</summary>
    public static InterimRunRecord Play(int seed, int botSeed = 1, int continues = 0, bool still = false,
        IEnumerable<(string, string)>? start = null, int maxFrames = 60 * 60 * 30)
    {
        var bot = new TapBot(botSeed) { Continues = continues, Still = still };
        StartingState state = StartingState.From(start ?? DefaultStart);
        return InterimRunRecord.Record(seed, state, bot.Decide, maxFrames);
    }

    /// <summary>A returning player's start: the tutorial seen, coins enough for continues.</summary>
    public static readonly (string, string)[] DefaultStart = [("tutorials", "2"), ("TotalCoins", "1000000")];
}
