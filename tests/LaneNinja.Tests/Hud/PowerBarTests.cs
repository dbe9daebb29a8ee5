/*
 * Counts, frame by frame, how long a picked-up power stays on, then checks what its end leaves on
 * the runner, the HUD and the bars. Each test builds its own run harness and goes through
 * FramesOn, which drops a tagged volume on the runner and steps until that power's indicator goes
 * out. Tests that read the game's statics themselves also hold f.Runtime.Enter() to their end;
 * declared after the harness, that scope is disposed before it. Lengths are compared as exact
 * frame counts, so one frame more or less fails.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The power-up bars: how long each power lasts, the order they are served in, and how each ends.</summary>
public sealed class PowerBarTests
{
    /// <summary>
    /// Picks up a power and counts the frames its bar drained, the pick-up's own frame included, until the power
    /// ended; <paramref name="eachFrame"/> looks on after every one of them.
    /// </summary>
    private static int FramesOn(RunHarness f, string tag, Func<PlayerController, bool> on, Action? eachFrame = null)
    {
        // The power must be off at this point: one still running would satisfy the wait below at
        // once and the count would start partway through.
        f.VolumeAtRunner(tag);
        Assert.True(f.RunUntil(() => on(f.Player), 10));
        // Starts at 1 for the pick-up frame, and the loop also counts the frame that switches the
        // indicator off. A 500-frame power is thus 1 plus 499 passes, and eachFrame runs one last
        // time with the power already over.
        int frames = 1;
        eachFrame?.Invoke();
        while (on(f.Player))
        {
            f.Frame();
            frames++;
            eachFrame?.Invoke();
            if (frames > 20_000) throw new InvalidOperationException($"{tag} never ended");
        }
        return frames;
    }

    [Theory]
    [InlineData("Magnet", "MagnetCount_Ingame", 2, 1000)]
    [InlineData("Multiplier", "MultiplierCount_Ingame", null, 500)]
    [InlineData("FlyMode", "FlyPower_Ingame", null, 500)]
    [InlineData("JumpMode", "JumpPower_Ingame", 3, 1500)]
    public void A_power_lasts_500_frames_for_each_step_of_its_stored_factor(string tag, string key, int? factor, int frames)
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p =>
        {
            // A null factor leaves the key unwritten, and those rows still expect 500 frames, the
            // same as one step; 2 gives 1000 and 3 gives 1500.
            if (factor is int n) p.SetInt(key, n);
        });
        Func<PlayerController, bool> on = tag switch
        {
            "Magnet" => p => p.isMagnetIndicator,
            "Multiplier" => p => p.isMultiplierIndicator,
            "FlyMode" => p => p.isFlyModeIndicator,
            _ => p => p.isJumpModeIndicator,
        };
        Assert.Equal(frames, FramesOn(f, tag, on));
    }

    [Fact]
    public void Powers_picked_up_together_are_served_one_after_the_other()
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("MultiplierCount_Ingame", 2));
        using var scope = f.Runtime.Enter();
        UiImage multiplierBar = f.Bars.multiplierProgressBar!;
        // No frame runs between placing this volume and the magnet's inside FramesOn, so the
        // runner meets both together. The magnet is expected first although it was placed second.
        f.VolumeAtRunner("Multiplier");

        int magnet = FramesOn(f, "Magnet", p => p.isMagnetIndicator, () =>
        {
            // The guard skips the callback's last call, made once the magnet is over, when the
            // waiting bar no longer has to be full.
            if (f.Player.isMagnetIndicator) Assert.Equal(1f, multiplierBar.FillAmount);
        });
        Assert.Equal(500, magnet);
        Assert.Equal(1f, f.Bars.magnetProgressBar!.FillAmount);
        Assert.False(f.Hud.magnetIndicator!.ActiveSelf);
        Assert.False(coinControl.isONMagetPower);
        Assert.True(f.Player.isMultiplierIndicator);
        Assert.Equal(4, f.Hud.multiplierValue);

        // Counts from 0, unlike FramesOn, because the frame that ended the magnet belongs to the
        // magnet's 500. The stored factor of 2 then gives 1000, and the 5000 limit turns a power
        // that never ends into a failed count.
        int multiplier = 0;
        while (f.Player.isMultiplierIndicator && multiplier < 5000)
        {
            f.Frame();
            multiplier++;
        }
        Assert.Equal(1000, multiplier);
        Assert.Equal(2, f.Hud.multiplierValue);
        Assert.Equal(1f, multiplierBar.FillAmount);
        Assert.False(f.Hud.multiplierIndicator!.ActiveSelf);
    }

    [Fact]
    public void A_second_jump_shoe_after_the_first_has_ended_lasts_its_full_time()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        Assert.Equal(500, FramesOn(f, "JumpMode", p => p.isJumpModeIndicator));
        Assert.False(PlayerController.powerJump);
        Assert.False(f.Player.shoe1!.ActiveSelf);
        Assert.False(f.Hud.playerInJumpIndicator!.ActiveSelf);

        Assert.Equal(500, FramesOn(f, "JumpMode", p => p.isJumpModeIndicator));
    }

    [Fact]
    public void The_end_of_a_flight_lands_the_runner_and_takes_away_the_flight_coins_still_ahead()
    {
        using RunHarness f = RunHarness.ClearRun();
        using var scope = f.Runtime.Enter();
        f.RunFor(0.5f);
        float runningSpeed = f.Player.speed;
        ObstacleGenerator obstacles = ObstacleGenerator.Static!;
        // A non-zero count, so that the 0 expected after the flight shows a reset.
        obstacles.ObjCount = 5;
        var stillAhead = new List<SceneObject>();
        bool flightCamera = false;

        int frames = FramesOn(f, "FlyMode", p => p.isFlyModeIndicator, () =>
        {
            // Returning on the landing frame keeps the list from the last frame in the air. Taken
            // after landing, it would already leave out the coins the landing destroyed.
            if (!f.Player.isFlyModeIndicator) return;
            flightCamera |= PlayerCamera.Static!.currentCam == PlayerCamera.Cam.flyModeCam;
            stillAhead = f.Controller.upCoins.Where(c => !c.IsDestroyed).ToList();
        });

        Assert.Equal(500, frames);
        Assert.True(flightCamera);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(stillAhead);
        Assert.All(stillAhead, c => Assert.True(c.IsDestroyed));
        PlayerController p = f.Player;
        Assert.Equal(PlayerStates.PlayerAlive, p.CurrentState);
        Assert.Equal(runningSpeed, p.speed, 0.01f);
        Assert.Equal(PlayerCamera.Cam.NormalCam, PlayerCamera.Static!.currentCam);
        Assert.Equal(0f, f.Sound.jetPackSound!.Volume);
        Assert.False(p.powerObj_JetPack!.ActiveSelf);
        Assert.Equal(0, obstacles.ObjCount);
        Assert.Equal(1f, f.Bars.flyModeProgressBar!.FillAmount);
        Assert.False(f.Hud.playerInFlyIndicator!.ActiveSelf);
    }
}
