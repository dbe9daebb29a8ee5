/*
 * Plays 108,000 frames of autoplay on one seeded runtime and audits the wallet at the end. The
 * runtime stays entered throughout, because the loop reads the current controller and HUD from
 * class-wide fields. Each frame adds up mission rewards and updates the record of the run in
 * progress; after the loop these records, the rewards and the menu's spending give the balance the
 * stored wallet must match to the coin.
 */
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Soak;

/// <summary>
/// Half an hour of autoplay from the splash: through the menu into runs and back "Home", buying upgrades and
/// characters and opening the missions on the way. Nothing may throw, and the wallet must be what the runs and
/// the missions paid in less what the continues and the purchases took out.
/// </summary>
public sealed class MenuSoakTests(ITestOutputHelper output)
{
    private const int StartingWallet = 60000;

    private sealed class RunRecord
    {
        public GameController? Controller;
        public bool Banked;
        public int Coins;
        public int Continues;
    }

    [Fact]
    public void Half_an_hour_through_menus_and_runs_keeps_the_books_straight()
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed: 11);
        using var scope = runtime.Enter();
        GameSetup.Install(runtime, new GameSettings { Autoplay = true });
        runtime.Prefs.SetInt("TotalCoins", StartingWallet);
        runtime.LoadSceneNow(SplashScene.Name);

        var runs = new List<RunRecord>();
        RunRecord? run = null;
        long rewards = 0;
        int level = 0;
        int menuVisits = 0;
        string lastScene = "";
        for (int f = 0; f < 30 * 60 * 60; f++)
        {
            runtime.RunFrame();
            if (runtime.Scene.Name != lastScene)
            {
                lastScene = runtime.Scene.Name;
                if (string.Equals(lastScene, MenuScene.Name, StringComparison.OrdinalIgnoreCase)) menuVisits++;
            }
            // A level done pays its reward once, in the frame "Mission" moves on.
            int now = StoreKeys.Mission.Read(runtime.Prefs);
            // The first reading only sets the baseline, as level is still 0. After that a move
            // from 3 to 5 adds the rewards of levels 3 and 4, at indexes 2 and 3. This stands
            // before the skip below, so rewards count outside runs too.
            for (int l = level; l >= 1 && l < now && l <= MissionLadder.Levels; l++) rewards += MissionLadder.All[l - 1].Reward;
            level = now;

            GameController? gc = GameController.Static;
            Kiv_IngameUiControl? hud = Kiv_IngameUiControl.Static;
            // A controller can still be published after it is destroyed, so null checks alone
            // would not do.
            if (gc is null || hud is null || gc.IsDestroyed) continue;
            // A different controller instance marks a new run.
            if (run?.Controller != gc)
            {
                run = new RunRecord { Controller = gc };
                runs.Add(run);
            }
            if (gc.PlayerPosition?.GetComponent<Autopilot>() is { } bot) run.Continues = bot.continuesTaken;
            // Coins are taken once, in the first frame the end menu shows. A run cut off before
            // that adds no coins, but its continues are still charged.
            if (!run.Banked && hud.GameEndMenuParent is { ActiveInHierarchy: true })
            {
                run.Banked = true;
                run.Coins = hud.inGameCoinCount;
            }
        }

        long expected = StartingWallet + rewards - MenuAutopilot.TotalSpentIn(runtime);
        foreach (RunRecord r in runs)
        {
            // One continue costs 500 in all, two cost 1500 and three 3000: each is 500 dearer than
            // the one before.
            expected -= 250L * r.Continues * (r.Continues + 1);
            if (r.Banked) expected += r.Coins;
        }
        int upgrades = StoreMenu.All.Sum(u => u.LevelKey.Read(runtime.Prefs));
        int characters = Enumerable.Range(1, Characters.All.Length - 1).Count(i => Characters.Owned(runtime.Prefs, i));
        output.WriteLine($"runs {runs.Count}, banked {runs.Count(r => r.Banked)}, menu visits {menuVisits}, upgrades {upgrades}, " +
                         $"characters {characters}, spent {MenuAutopilot.TotalSpentIn(runtime)}, mission level {level}, wallet {Wallet.Coins(runtime.Prefs)}");

        Assert.Empty(runtime.Errors);
        Assert.True(runs.Count >= 5, $"only {runs.Count} runs");
        // Integer division: 5 runs need at least 3 visits.
        Assert.True(menuVisits > runs.Count / 2, $"the menu was visited {menuVisits} times for {runs.Count} runs");
        Assert.True(upgrades + characters > 0, "nothing was bought");
        Assert.Equal(expected, Wallet.Coins(runtime.Prefs));
        Assert.True(Wallet.Coins(runtime.Prefs) >= 0);
    }
}
