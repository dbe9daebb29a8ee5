using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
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

    private static bool PowerOn(PlayerController pc, string tag) => tag switch
    {
        "Magnet" => pc.isMagnetIndicator,
        "Multiplier" => pc.isMultiplierIndicator,
        "JumpMode" => pc.isJumpModeIndicator,
        _ => pc.isFlyModeIndicator,
    };

    [Theory]
    // From a side lane to the middle, from the middle to a side, across two lanes.
    [InlineData("Magnet", 0, 1, false)]
    [InlineData("Multiplier", 2, 1, false)]
    [InlineData("JumpMode", 1, 0, false)]
    [InlineData("FlyMode", 0, 2, false)]
    // A banner a few steps past the pickup: rolling for it early would pass under the pickup.
    [InlineData("Magnet", 1, 1, true)]
    [InlineData("Multiplier", 0, 1, true)]
    public void The_bot_goes_for_a_power_up_it_can_reach_and_still_clears_what_follows(string tag, int fromLane, int pickupLane, bool bannerAfter)
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        PlayerController pc = f.Player;
        pc.currentLane = pc.lastLane = (PlayerController.PlayerLane)fromLane;
        pc.lanePosition = pc.targetLanePosition = RunTuning.Lanes[fromLane];
        pc.Owner.Position = pc.Owner.Position with { X = RunTuning.Lanes[fromLane] };
        f.Player.Owner.AddComponent<Autopilot>();
        f.Frame();

        Template kind = PowerUps.All[Array.IndexOf(PowerUps.Tags, tag)];
        float z = pc.Owner.Position.Z + 45f;
        SceneObject pickup = f.Scene.Instantiate(kind, new Vector3(RunTuning.Lanes[pickupLane], 2f, z), Quaternion.Identity);
        if (bannerAfter)
        {
            Template banners = f.Runtime.Resources.LoadAll(ObstacleGenerator.GroupsFolder).Single(t => t.Name == "Banners_Across");
            // Its bars stand 4 into the group: 8 past the pickup.
            f.Scene.Instantiate(banners, new Vector3(0f, 0f, z + 4f), Quaternion.Identity);
        }

        f.RunUntil(() => pc.Owner.Position.Z > z + 20f || pc.CurrentState is PlayerStates.PlayerDead or PlayerStates.empty, 60 * 6);

        Assert.True(pickup.IsDestroyed && PowerOn(pc, tag), $"the bot let the {tag} in lane {pickupLane} go by (it ran in lane {(int)pc.currentLane})");
        Assert.NotEqual(PlayerStates.PlayerDead, pc.CurrentState);
        Assert.NotEqual(PlayerStates.empty, pc.CurrentState);
    }

    [Fact]
    public void Long_bot_runs_take_most_power_ups_they_reach_and_each_kind_across_a_few_seeds()
    {
        var taken = new HashSet<string>();
        var missed = new List<string>();
        int takenCount = 0;
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var runtime = new Runtime(PreferenceStore.InMemory(), seed);
            using RuntimeScope scope = runtime.Enter();
            GameSetup.Install(runtime, new GameSettings { Autoplay = true });
            runtime.LoadSceneNow(GameplayScene.Name);
            // The spawner's pickups not yet taken or passed.
            var pickups = new List<SceneObject>();
            var seen = new HashSet<SceneObject>();
            for (int frame = 0; frame < 20000; frame++)
            {
                runtime.RunFrame();
                if (GameController.Static?.PlayerPosition?.GetComponent<PlayerController>() is not { } pc) continue;
                foreach (SceneObject o in runtime.Scene.Roots)
                    if (!o.IsDestroyed && o.Name.StartsWith("powerUp", StringComparison.Ordinal) && seen.Add(o)) pickups.Add(o);
                bool running = pc.CurrentState is PlayerStates.PlayerAlive or PlayerStates.powerJump;
                foreach (SceneObject o in pickups.ToList())
                {
                    if (o.IsDestroyed)
                    {
                        // Taken: the power it gives is on as the pickup goes. Destroyed unreached: the run ended first.
                        if (PowerOn(pc, o.Tag))
                        {
                            taken.Add(o.Tag);
                            takenCount++;
                        }
                        pickups.Remove(o);
                    }
                    else if (running && pc.Owner.Position.Z > o.Position.Z + 1f)
                    {
                        missed.Add($"seed {seed}, frame {frame}: {o.Name} ({o.Tag}) passed in lane {pc.currentLane} at height {pc.Owner.Position.Y:F2}");
                        pickups.Remove(o);
                    }
                }
            }
        }

        // Some stand where no one could take them in time (just behind a wall, under the arc of a jump pad); most do not.
        Assert.True(takenCount > missed.Count, $"{takenCount} taken, {missed.Count} let go by:\n" + string.Join("\n", missed));
        Assert.Equal(PowerUps.Tags.Order(), taken.Order());
    }
}
