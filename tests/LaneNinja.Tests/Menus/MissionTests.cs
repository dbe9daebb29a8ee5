/*
 * Checks how the menu works through the mission ladder, with its state held in the preferences:
 * the level number, one counter per task that runs down to zero, the last reward and the wallet.
 * The Level helper writes such a state, either before the menu is built or into a running one. The
 * menu then ticks lines, pays a finished level and moves on, and the tests read labels, tick marks
 * and preferences.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Menus;

/// <summary>The mission ladder as the menu runs it: lines, tick marks, flags, rewards and the level after.</summary>
public sealed class MissionTests
{
    private static string Line(RunHarness f, int i) => f.Named("task" + i).GetComponent<UiText>()!.Text;

    private static bool Ticked(RunHarness f, int i) => f.Named("task" + i + "_Tickmark").ActiveSelf;

    /// <summary>
    /// Levels count from 1 and the table from 0, so level 1 is All[0]. The counters go to tasks 1
    /// to 3 in that order, and fewer than three would throw.
    /// </summary>
    private static void Level(PreferenceStore p, int level, params int[] counters)
    {
        p.SetInt("startDailes", 1);
        p.SetInt("Mission", level);
        MissionLadder.Task[] tasks = MissionLadder.All[level - 1].Tasks;
        for (int i = 0; i < 3; i++) tasks[i].Counter.Write(p, counters[i]);
    }

    [Fact]
    public void A_fresh_ladder_starts_at_level_one_with_its_targets_and_arms_the_flags()
    {
        using RunHarness f = RunHarness.Menu();
        f.Click("Missions");
        Assert.Equal(1, f.Prefs.GetInt("Mission", 0));
        Assert.Equal("Collect 3000 coins, Left 3000", Line(f, 1));
        Assert.Equal("Collect  20 Magnet, Left 20", Line(f, 2));
        Assert.Equal("Jump 100 times, Left 100", Line(f, 3));
        foreach (string flag in new[] { "CollectCoins", "LeftSwipe", "JumpCount" }) Assert.Equal(1, f.Prefs.GetInt(flag, 0));
        Assert.False(Ticked(f, 1) || Ticked(f, 2) || Ticked(f, 3));
    }

    [Fact]
    public void Every_pending_text_names_its_target()
    {
        foreach (MissionLadder.Level level in MissionLadder.All)
            foreach (MissionLadder.Task t in level.Tasks)
            {
                string number = t.Target.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The spaces around both texts make the number match as a whole word, even at the
                // end of a line: a target of 20 is not found in "Left 200".
                Assert.Contains(" " + number + " ", " " + t.Pending + " ");
                Assert.Contains(number, t.Done);
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_counter_at_or_below_zero_shows_its_done_text_and_tick(int left)
    {
        using RunHarness f = RunHarness.Menu(p => Level(p, 1, left, 20, 100));
        // At or below zero the remainder is dropped from the text, so -5 never shows as a number
        // left.
        Assert.Equal("Collect 3000 coins", Line(f, 1));
        Assert.True(Ticked(f, 1));
        Assert.Equal("Collect  20 Magnet, Left 20", Line(f, 2));
        Assert.False(Ticked(f, 2));
    }

    [Fact]
    public void A_level_done_pays_its_reward_into_the_wallet_once_and_shows_the_next_level_in_the_same_frame()
    {
        using RunHarness f = RunHarness.Menu(p =>
        {
            // All three counters are at or below zero, so the level is finished while the menu
            // starts. Its reward of 100 takes the wallet from 950 to 1050.
            Level(p, 1, -3, 0, -1);
            p.SetInt("TotalCoins", 950);
        });
        Assert.Equal(2, f.Prefs.GetInt("Mission", 0));
        Assert.Equal(100, f.Prefs.GetInt("AddMissionCoins", 0));
        Assert.Equal(1050, f.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal("1050", f.Named("TotalCoinstext").GetComponent<UiText>()!.Text);
        Assert.Equal("Collect 20 Jet Pack, Left 20", Line(f, 1));
        Assert.Equal("Collect 5000 coins, Left 5000", Line(f, 3));
        Assert.False(Ticked(f, 1) || Ticked(f, 2) || Ticked(f, 3));
        // Thirty more frames must not pay the same level again.
        f.Frames(30);
        Assert.Equal(1050, f.Prefs.GetInt("TotalCoins", 0));

        // A second reward adds to the first; the record keeps the last.
        Level(f.Prefs, 2, 0, 0, 0);
        f.Frame();
        Assert.Equal(1550, f.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(500, f.Prefs.GetInt("AddMissionCoins", 0));
        Assert.Equal(3, f.Prefs.GetInt("Mission", 0));
    }

    [Fact]
    public void Level_ten_done_finishes_the_ladder_keeping_its_lines_and_ticks()
    {
        using RunHarness f = RunHarness.Menu(p => Level(p, 10, 0, -2, 0));
        // After the last level Mission holds the Finished mark. The wallet began empty, so 5000 is
        // the reward alone.
        Assert.Equal(MissionLadder.Finished, f.Prefs.GetInt("Mission", 0));
        Assert.Equal(5000, f.Prefs.GetInt("AddMissionCoins", 0));
        Assert.Equal(5000, f.Prefs.GetInt("TotalCoins", 0));
        f.Frames(10);
        Assert.Equal("Collect 20000 coins", Line(f, 1));
        Assert.True(Ticked(f, 1) && Ticked(f, 2) && Ticked(f, 3));
        Assert.Equal(5000, f.Prefs.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void The_whole_ladder_pays_every_reward_once()
    {
        using RunHarness f = RunHarness.Menu();
        int paid = 0;
        foreach (MissionLadder.Level level in MissionLadder.All)
        {
            // Holds only if the table is in ascending order and one frame moves the ladder on by
            // exactly one level.
            Assert.Equal(level.Number, f.Prefs.GetInt("Mission", 0));
            foreach (MissionLadder.Task t in level.Tasks) t.Counter.Write(f.Prefs, 0);
            f.Frame();
            paid += level.Reward;
            Assert.Equal(paid, f.Prefs.GetInt("TotalCoins", 0));
        }
        // The running sum comes from the same table the menu pays from, so this fixed total is
        // what catches a changed reward.
        Assert.Equal(23100, paid);
    }
}
