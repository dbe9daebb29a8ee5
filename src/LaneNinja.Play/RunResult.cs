using LaneNinja.Engine;
using LaneNinja.Game.Hud;

namespace LaneNinja.Play;

/// <summary>
/// What a run has come to: its distance, the coins it picked up, its multiplier, the continues paid for, and how it
/// stands. Read from where the game keeps them, the run's HUD.
/// </summary>
public readonly record struct RunResult(float Distance, int Coins, int Multiplier, int ContinuesPaid, RunEnding Ending)
{
    /// <summary>No run in the scene.</summary>
    public static RunResult None => new(0f, 0, 0, 0, RunEnding.NoRun);

    /// <summary>The distance as the HUD and the end-of-run screen show it, a whole number.</summary>
    public long Score => (long)Math.Round(Distance, MidpointRounding.ToEven);

    /// <summary>The run of <paramref name="runtime"/>'s scene as it stands now.</summary>
    public static RunResult Of(Runtime runtime)
    {
        using RuntimeScope scope = runtime.Enter();
        Kiv_IngameUiControl? hud = Kiv_IngameUiControl.Static;
        // A HUD of an earlier scene (a run left for the menu) is not this scene's run.
        if (hud is null || hud.IsDestroyed || hud.Owner.IsDestroyed) return None;
        bool crashed = Kiv_IngameUiControl.isGameEnd;
        RunEnding ending = hud.GameEndMenuParent is { ActiveSelf: true } ? RunEnding.Over
            : crashed ? RunEnding.ContinueOffered
            : RunEnding.Running;
        // The HUD counts the offers it has made (from 1); every offer but one still open or turned down was paid for.
        int paid = Math.Max(0, hud.countinueCount - 1 - (crashed ? 1 : 0));
        return new RunResult(hud.inGameDistance, hud.inGameCoinCount, hud.multiplierValue, paid, ending);
    }
}
