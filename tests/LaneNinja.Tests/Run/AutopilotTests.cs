/*
 * Crashes a run played by the autopilot and measures how long the bot stays on the end screen
 * before it loads a new run. One row has no coins to pay with, the other has 5000 but a continue
 * chance of zero; both must end in one restart and no continue.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Run;

public sealed class AutopilotTests
{
    [Theory]
    // An offer it cannot pay lapses after five seconds; one it can pay but declines lapses the same way.
    [InlineData(0, 0f)]
    [InlineData(5000, 0f)]
    public void After_a_lapsed_offer_the_bot_waits_on_the_end_screen_before_it_restarts(int wallet, float continueChance)
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", wallet));
        f.StartRun();
        Autopilot bot = f.Player.Owner.AddComponent<Autopilot>();
        bot.continueChance = continueChance;
        f.Frame();
        f.Crash();

        GameEnd end = f.Hud.GameEndMenuParent!.GetComponent<GameEnd>()!;
        Assert.True(f.RunUntil(() => end.buttonGroup is { ActiveInHierarchy: true }, 60 * 10));
        float shown = f.Now;
        Assert.True(f.RunUntil(() => f.Hud.loadingParent is { ActiveSelf: true }, 60 * 5));

        Assert.Equal(1, bot.restarts);
        Assert.Equal(0, bot.continuesTaken);
        // Both moments are noticed only at whole frames, so the wait may read one frame short or
        // two long.
        Assert.InRange(f.Now - shown, Autopilot.EndScreenWait - GameClock.FrameSeconds, Autopilot.EndScreenWait + 2 * GameClock.FrameSeconds);
    }
}
