/*
 * Builds a run scene through the harness, puts a tagged volume, a wall or a jump pad in the
 * runner's way, advances the simulation and reads the outcome from the player, the HUD, the stored
 * counters and the audio log. The table-driven cases share one helper that turns the state left by
 * a touch into a list of effect names. Time matters in several cases: the steps or seconds between
 * two contacts decide whether the second one counts. Cases that read the game's static flags hold
 * a runtime scope while they do so.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>What the runner does with what it touches, in the run scene.</summary>
public sealed class ContactTests
{
    /// <summary>Every effect a touch can have, named, so a table can say which one a tag had.</summary>
    private static string EffectsSeen(RunHarness f)
    {
        // The names are joined in the fixed order of these checks, so a touch with two effects
        // gives, say, "coin,magnet" and fails against a row that names one. An untouched runner
        // gives an empty string.
        PlayerController p = f.Player;
        var seen = new List<string>();
        if (p.Coin > 0) seen.Add("coin");
        if (p.isMagnetIndicator) seen.Add("magnet");
        if (p.isMultiplierIndicator) seen.Add("multiplier");
        // Either flag counts as the shoe: one belongs to the player instance, the other is static.
        if (p.isJumpModeIndicator || PlayerController.powerJump) seen.Add("shoe");
        if (p.isFlyModeIndicator) seen.Add("jetpack");
        // Mission counters run downwards, and a missing key reads as 0, so any value below zero
        // means a barrel has been counted.
        if (f.Prefs.GetInt("MissionDestroyBarrelCount", 0) < 0) seen.Add("barrel");
        if (f.Prefs.GetInt("MissionDestroyPotsCount", 0) < 0) seen.Add("pot");
        return string.Join(",", seen);
    }

    /// <summary>
    /// Rows with two known words pin the order of matching: "CoinMagnet" acts as a coin,
    /// "MagnetMultiplier" as a magnet, "FlyModeBarrel" as a jetpack and "BarrelPots" as a barrel.
    /// "DoubleJumpMode" contains "JumpMode" yet gives no shoe, and lower-case "coin" gives nothing,
    /// so matching respects case.
    /// </summary>
    [Theory]
    [InlineData("Coin", "coin", false)]
    [InlineData("GoldCoinBig", "coin", false)]
    [InlineData("CoinMagnet", "coin", false)]
    [InlineData("MagnetMultiplier", "magnet", true)]
    [InlineData("Multiplier", "multiplier", true)]
    [InlineData("DoubleJumpMode", "", false)]
    [InlineData("JumpMode", "shoe", true)]
    [InlineData("FlyModeBarrel", "jetpack", true)]
    [InlineData("BarrelPots", "barrel", true)]
    [InlineData("Pots", "pot", true)]
    [InlineData("coin", "", false)]
    [InlineData("Tree", "", false)]
    public void A_touched_volume_acts_by_the_first_listed_text_its_tag_contains(string tag, string effect, bool removed)
    {
        using RunHarness f = RunHarness.ClearRun();
        // Held to the end of the method because EffectsSeen reads a static flag. Being declared
        // after the harness, it is disposed before it.
        using var scope = f.Runtime.Enter();
        SceneObject touched = f.VolumeAtRunner(tag);
        f.Steps();

        Assert.Equal(effect, EffectsSeen(f));
        // Pickups and props are used up; a coin flies off under its own control; an unknown tag is left alone.
        Assert.Equal(removed, touched.IsDestroyed);
    }

    [Theory]
    [InlineData(1, "001")]
    [InlineData(10, "010")]
    public void The_HUD_counts_every_coin_taken_including_the_last(int coins, string shown)
    {
        using RunHarness f = RunHarness.ClearRun();
        // Stepping inside the loop lets the runner take one coin before the next is placed, so the
        // coins arrive one by one.
        for (int i = 0; i < coins; i++)
        {
            f.CoinAtRunner();
            f.Steps();
        }
        // The frame comes after the last coin's steps, giving the HUD a chance to show that coin
        // before its text is read.
        f.Frame();

        Assert.Equal(coins, f.Player.Coin);
        Assert.Equal(coins, f.Hud.inGameCoinCount);
        Assert.Equal(shown, f.Hud.coinsCountText!.Text);
        // The mission counter starts from 0 and loses one per coin, so ten coins leave -10 while
        // the HUD shows "010".
        Assert.Equal(-coins, f.Prefs.GetInt("MissionCoinsCount", 0));
    }

    /// <summary>
    /// The outcome depends on the height: 7.0 comes down to 4.4 and 2.0 to 1.28, while 4.0 stays
    /// put. The comparison allows 0.01 either way.
    /// </summary>
    [Theory]
    [InlineData(7.0f, 4.4f)]
    [InlineData(2.0f, 1.28f)]
    [InlineData(4.0f, 4.0f)]
    public void A_crash_sets_the_runner_to_the_height_its_fall_is_drawn_from(float height, float after)
    {
        using RunHarness f = RunHarness.ClearRun();
        // Running first: a runner lifted into the air goes on at the speed it had on the ground.
        f.RunFor(0.2f);
        PlayerController p = f.Player;
        // Z is kept, so the lift does not undo the distance already run; X is set to 0 so that the
        // last assertion can show the crash causes no sideways shift.
        p.Owner.Position = new Vector3(0f, height, p.Owner.Position.Z);
        f.Crash();

        // Left where it stood, up to the one step of falling it made before it met the wall.
        Assert.Equal(after, p.Owner.Position.Y, 0.01f);
        Assert.Equal(0f, p.Owner.Position.X);
    }

    [Fact]
    public void A_crash_opens_the_continue_offer_and_sends_the_chaser_in()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        f.StartRun();
        f.Crash();
        f.Frame();

        Assert.True(Kiv_IngameUiControl.isGameEnd);
        Assert.True(f.Hud.continueScreen!.ActiveSelf);
        Assert.False(f.Hud.HUD!.ActiveSelf);
        Assert.Equal("500", f.Hud.cointinueCost!.Text);
        // By this point the state has already reached empty, which is also where it stays while
        // the offer is open.
        Assert.Equal(PlayerStates.empty, f.Player.CurrentState);
        Assert.Equal("Base Layer.CrashBack", f.Player.playerAnimator!.CurrentStateFullName);
        Assert.Equal(new Vector3(0f, 0f, -2f), f.Chaser.enemyTargetposition);
        Assert.Equal("Base Layer.Attack", f.Chaser.enemyAnims!.CurrentStateFullName);
        // The repeating call is looked up by method name, so nameof keeps this check in step with
        // a rename.
        Assert.False(f.Controller.IsInvoking(nameof(GameController.GenerateObstacles)));
        Assert.False(f.Sound.bgSound!.Enabled);
        Assert.Equal(1, f.Audio.Count("GameOver"));
    }

    [Fact]
    public void An_obstacle_met_during_the_high_jump_does_not_end_the_run()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        // The animation state is set directly, with no jump made, so what spares the runner here
        // is the state being played and not its height above the wall.
        f.Player.playerAnimator!.Play("Double_Jump");
        SceneObject wall = f.ObstacleAhead();
        f.Steps(3);

        Assert.Equal(PlayerStates.PlayerAlive, f.Player.CurrentState);
        Assert.False(Kiv_IngameUiControl.isGameEnd);
        Assert.False(f.Hud.continueScreen!.ActiveSelf);
        // It was met, not missed: the runner stands against it.
        Assert.True(f.Player.Owner.Position.Z < wall.Position.Z);
    }

    [Fact]
    public void A_jump_pad_met_again_within_a_tenth_of_a_second_is_not_used()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        f.RunFor(0.3f);
        // The player is fetched after the short run, so the pad position worked out below starts
        // from where the runner stands now.
        PlayerController p = f.Player;
        // Held still, so that only the test's own moves of the runner's mover meet the pads.
        p.CurrentState = PlayerStates.empty;
        CharacterMover mover = p.controller!;
        // The pad is 1 deep and centred 1 ahead, so its near face is 0.5 in front of the runner's
        // position, which a push of 0.5 reaches. Raised by 1 and 2 high, it spans heights 0 to 2
        // above that position.
        Vector3 at = p.Owner.Position + new Vector3(0f, 1f, 1f);
        BoxVolume first = Pad(f.Scene, at);
        // Both pads share one place, so the second is within reach from the start and its being
        // left alone comes down to time, not distance.
        BoxVolume second = Pad(f.Scene, at);
        var push = new Vector3(0f, 0f, 0.5f);

        mover.Move(push);
        f.Steps();
        // A used pad has its volume switched off, which is how the two pads are told apart
        // throughout.
        Assert.False(first.Enabled);
        Assert.True(PlayerController.doubleJump);
        Assert.Equal(1, f.Audio.Count("jumpTrigger"));

        // Little simulated time has passed since the first pad was used, so this push falls inside
        // the tenth of a second: the pad stays enabled and no second sound starts.
        mover.Move(push);
        f.Steps();
        Assert.True(second.Enabled);
        Assert.Equal(1, f.Audio.Count("jumpTrigger"));

        // This wait, added to the steps already made, carries the clock past the limit, and the
        // same push now uses the second pad.
        f.RunFor(0.1f);
        mover.Move(push);
        f.Steps();
        Assert.False(second.Enabled);
        Assert.Equal(2, f.Audio.Count("jumpTrigger"));
    }

    /// <summary>
    /// The tag is what makes the object act as a jump pad. The volume is returned instead of the
    /// object because callers watch its Enabled flag.
    /// </summary>
    private static BoxVolume Pad(Scene scene, Vector3 centre)
    {
        SceneObject o = scene.CreateObject("JumpPad");
        o.Tag = "DoubleJump";
        o.Position = centre;
        BoxVolume v = o.AddComponent<BoxVolume>();
        v.Size = new Vector3(2f, 2f, 1f);
        return v;
    }

    /// <summary>
    /// The gaps sit 0.1 s either side of the five-second limit, so a shift of the limit by more
    /// than that fails one of the rows.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void Two_bumps_end_the_run_only_within_five_seconds_of_each_other(float gap, bool ended)
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        // Checked first because the rows rely on two touches being enough to end the run.
        Assert.Equal(2, f.Player.hitCount);
        f.Touch("Barrel");
        Assert.Equal(1, f.Player.barrelPotTouche_Count);
        float first = f.Now;

        f.RunUntil(first + gap);
        f.Touch("Pots");

        // Either state counts as ended, since the runner passes from PlayerDead on to empty.
        Assert.Equal(ended, f.Player.CurrentState is PlayerStates.PlayerDead or PlayerStates.empty);
        Assert.Equal(ended, Kiv_IngameUiControl.isGameEnd);
        // After 5.1 s the count reads 1, not 2: the first bump has lapsed and the second starts a
        // new count.
        Assert.Equal(ended ? 2 : 1, f.Player.barrelPotTouche_Count);
    }

    [Theory]
    [InlineData(-1, "HitRight")]
    [InlineData(0, "HitLeft")]
    [InlineData(1, "HitLeft")]
    public void A_bumped_barrel_staggers_the_runner_right_for_one_draw_in_three_else_left(int draw, string stagger)
    {
        // The first draw of the run's random source after a reseed with this seed is the one the bump makes.
        int seed = Enumerable.Range(0, 1000).First(s => new Rng(s).Range(-1, 2) == draw);
        using RunHarness f = RunHarness.ClearRun();
        // The barrel is placed before the loop below, which advances the run until the touch has
        // registered.
        f.VolumeAtRunner("Barrel");
        // The source is reseeded at each check until the bump has been counted, so draws made
        // earlier in the run cannot shift the result. Range(-1, 2) leaves out its upper bound and
        // yields -1, 0 or 1; only -1 staggers the runner right. The wait has a limit, and the
        // assertion fails if no bump comes within it.
        Assert.True(f.RunUntil(() =>
        {
            if (f.Player.barrelPotTouche_Count > 0) return true;
            f.Runtime.Random.Reseed(seed);
            return false;
        }, 10));

        Assert.Equal("Base Layer." + stagger, f.Player.playerAnimator!.CurrentStateFullName);
        Assert.Equal(1, f.Audio.Count("Pot"));
    }
}
