using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Play;

/// <summary>
/// What a run has come to: its distance, the coins it picked up, its multiplier, the continues paid for, and how it
/// stands or ended. Read from the run's own tally, where the game gathers them.
/// </summary>
public readonly record struct RunResult(float Distance, int Coins, int Multiplier, int ContinuesPaid, RunEnding Ending)
{
    /// <summary>No run in the scene.</summary>
    public static RunResult None => new(0f, 0, 0, 0, RunEnding.NoRun);

    /// <summary>The distance as the HUD and the end-of-run screen show it, a whole number.</summary>
    public long Score => (long)Math.Round(Distance, MidpointRounding.ToEven);

    /// <summary>The run of <paramref name="runtime"/>'s scene as it stands now; <see cref="None"/> when the scene holds no run.</summary>
    public static RunResult Of(Runtime runtime) => RunTally.Of(runtime) is { } tally ? Of(tally) : None;

    /// <summary>A run's figures as its tally holds them.</summary>
    public static RunResult Of(RunTally tally) =>
        new(tally.Distance, tally.Coins, tally.Multiplier, tally.ContinuesPaid, tally.Ending);

    /// <summary>Exactly the same figures, the distance bit for bit (a replay must give the very same float).</summary>
    public bool SameAs(RunResult other) =>
        BitConverter.SingleToInt32Bits(Distance) == BitConverter.SingleToInt32Bits(other.Distance)
        && Coins == other.Coins && Multiplier == other.Multiplier && ContinuesPaid == other.ContinuesPaid && Ending == other.Ending;

    public override string ToString() =>
        $"score {Score} (distance {Distance.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}), {Coins} coins, " +
        $"multiplier {Multiplier}, {ContinuesPaid} continues paid, {Ending}";
}
