/*
 * Puts coin trails and obstacle groups into simulated scenes and compares their boxes. One test
 * counts the coins of freshly built trails, one lays a straight line through a group in a chosen
 * lane, and one watches a long autoplayed run. The last two read the scene alike: Hard picks the
 * volumes a coin must keep out of, CoinBox gives a coin its extent and Overlap compares the two.
 * The straight-line test reads positions only after a frame with both coins and obstacles in the
 * scene, so the trail has had its chance to adapt.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Content;

/// <summary>
/// Coin trails and obstacle groups are laid by separate spawners, so trails run into obstacles: wherever they do,
/// the coins must stay out of the obstacles and show the way past them.
/// </summary>
public sealed class CoinLayoutTests
{
    private static readonly float[] Lanes = RunTuning.Lanes;

    // The coin's disc: 0.8 across, facing the runner.
    private static readonly Vector3 CoinHalf = new(0.4f, 0.4f, 0.08f);

    /// <summary>
    /// Loads the groups through a runtime that is disposed on return. The templates are
    /// instantiated later in another harness's scene, so they must not depend on the runtime that
    /// loaded them.
    /// </summary>
    private static Template[] ObstacleTemplates()
    {
        using var runtime = new Runtime();
        GameSetup.Install(runtime);
        return runtime.Resources.LoadAll(ObstacleGenerator.GroupsFolder);
    }

    private static Template Trail(string name) => CoinGroups.Running.Single(t => t.Name == name);

    /// <summary>What a coin must not stand in: solid obstacles, and the barrels and pots a runner smashes by running into them.</summary>
    private static bool Hard(Collider c) =>
        c.IsLive && (c.IsTrigger ? c.Owner.TagContains("Barrel") || c.Owner.TagContains("Pots") : c.Owner.TagContains("Obstacle"));

    /// <summary>
    /// Leaves out destroyed coins and those whose box is null, so a coin that is already out of
    /// play can neither fail a check nor count towards a total.
    /// </summary>
    private static List<SceneObject> WaitingCoins(SceneObject trail)
    {
        var coins = new List<coinControl>();
        trail.GetComponentsInChildren(coins);
        return coins.Where(c => !c.Owner.IsDestroyed && c.box is not null).Select(c => c.Owner).ToList();
    }

    /// <summary>
    /// The box is axis-aligned and ignores the coin's own rotation: a coin at (0, 1.5, 30) fills x
    /// -0.4 to 0.4, y 1.1 to 1.9 and z 29.92 to 30.08.
    /// </summary>
    private static Aabb CoinBox(SceneObject coin) => new(coin.Position - CoinHalf, coin.Position + CoinHalf);

    /// <summary>
    /// The comparisons are strict, so boxes that merely share a face do not overlap: a coin ending
    /// at x 0.4 may sit beside an obstacle that begins there.
    /// </summary>
    private static bool Overlap(in Aabb a, in Aabb b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;

    private static bool InLane(SceneObject coin, float lane) => MathF.Abs(coin.Position.X - lane) < 0.5f;

    [Fact]
    public void Every_running_trail_holds_enough_coins_for_a_hundred_a_minute()
    {
        // A trail is met every 13 to 15 seconds: 25 coins a trail and more keep a clean runner near a hundred a minute.
        foreach (Template t in CoinGroups.Running)
        {
            using RunHarness h = RunHarness.Custom(_ => { });
            SceneObject trail = h.Scene.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            Assert.True(WaitingCoins(trail).Count >= 25, $"{t.Name} holds {WaitingCoins(trail).Count} coins");
        }
    }

    /// <summary>
    /// Gives six cases for each group, three lanes times two laying orders. True means the coins
    /// are laid first.
    /// </summary>
    public static TheoryData<string, int, bool> GroupLanesBothWays()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (Template t in ObstacleTemplates())
            for (int lane = 0; lane < 3; lane++)
            {
                data.Add(t.Name, lane, true);
                data.Add(t.Name, lane, false);
            }
        return data;
    }

    /// <summary>
    /// Must stay in the order of Lanes, because one laneIndex picks from both. Out of step, the
    /// line would be laid in one lane and judged in another.
    /// </summary>
    private static readonly string[] Lines = ["CoinLine_Left", "CoinLine_Middle", "CoinLine_Right"];

    [Theory]
    [MemberData(nameof(GroupLanesBothWays))]
    public void A_trail_through_a_group_goes_over_what_is_jumped_under_what_is_rolled_under_and_round_what_blocks(string group, int laneIndex, bool coinsFirst)
    {
        using RunHarness h = RunHarness.ClearRun();
        float z = h.Player.Owner.Position.Z;
        float lane = Lanes[laneIndex];
        // A straight line from 30 ahead through the group at 60 ahead and on past it, laid before the group or after.
        SceneObject? obstacles = null;
        // A local function lets both orders share one placement. Exactly one of the two branches
        // below calls it, which is why obstacles can be taken as non-null afterwards.
        void LayObstacles() => obstacles = h.Scene.Instantiate(ObstacleTemplates().Single(t => t.Name == group), new Vector3(0f, 0f, z + 60f), Quaternion.Identity);
        if (!coinsFirst) LayObstacles();
        SceneObject line = h.Scene.Instantiate(Trail(Lines[laneIndex]), new Vector3(0f, 1.5f, z + 30f), Quaternion.Identity);
        if (coinsFirst)
        {
            // This frame lets the trail settle with no obstacle about, so the group then arrives
            // at coins that are already laid.
            h.Frame();
            LayObstacles();
        }
        h.Frame();

        var parts = new List<Collider>();
        obstacles!.GetComponentsInChildren(parts);
        parts.RemoveAll(p => !Hard(p));
        List<SceneObject> coins = WaitingCoins(line);
        foreach (Collider part in parts)
        {
            SceneObject? inside = coins.FirstOrDefault(c => Overlap(CoinBox(c), part.Bounds));
            Assert.True(inside is null, $"a coin at {inside?.Position} stands in {part.Owner.Name}");
        }

        // Looks at x alone, so parts hanging overhead count too; the height rules below need them.
        bool InCorridor(Collider p, float x) => p.Bounds.Min.X < x + 0.4f && p.Bounds.Max.X > x - 0.4f;
        static bool Moving(Collider p) => p.Owner.GetComponent<ObstacleMoving>() is not null || p.Owner.GetComponent<ObstacleMoving_Cart>() is not null;
        var laneCoins = coins.Where(c => InLane(c, lane)).ToList();
        // Searches the whole scene rather than the group, and takes a pad as belonging to the lane
        // when its centre is less than 0.5 from it.
        bool padded = obstacles.Scene.Objects.Any(o => o.TagContains("DoubleJump") && o.GetComponent<BoxVolume>() is { } pad && MathF.Abs(pad.Bounds.Center.X - lane) < 0.5f);
        foreach (Collider part in parts.Where(p => InCorridor(p, lane)))
        {
            Aabb b = part.Bounds;
            if (Moving(part))
            {
                // Nothing stands in the way of what comes down the lane.
                Assert.DoesNotContain(laneCoins, c => c.Position.Z > z && c.Position.Z < b.Max.Z);
                continue;
            }
            var alongside = laneCoins.Where(c => c.Position.Z > b.Min.Z - 1.5f && c.Position.Z < b.Max.Z + 1.5f).ToList();
            // The cases are tried in order. A part starting at 1.0 is rolled under, so coin
            // centres there must be below 0.6, which puts the coin's top under the part. A part
            // from 0 to 1.0 is jumped, so centres must be above 2.5 from 1.5 before it to 1.5
            // behind. A taller part with a pad in the lane needs centres above its top; without a
            // pad no coin may be alongside.
            if (b.Min.Y >= 0.9f)
                Assert.All(alongside.Where(c => c.Position.Z > b.Min.Z - 0.2f && c.Position.Z < b.Max.Z + 0.2f),
                    c => Assert.True(c.Position.Y + CoinHalf.Y < b.Min.Y, $"{part.Owner.Name}: a coin at {c.Position} does not go under it"));
            else if (b.Max.Y <= 1.3f)
                Assert.All(alongside, c => Assert.True(c.Position.Y > b.Max.Y + 1.5f, $"{part.Owner.Name}: a coin at {c.Position} does not arc over it"));
            else if (padded)
                Assert.All(alongside, c => Assert.True(c.Position.Y > b.Max.Y, $"{part.Owner.Name}: a coin at {c.Position} is not laid over it"));
            else
                Assert.Empty(alongside);
        }

        // A lane filled by a block nobody can get onto: the trail goes round it through a lane beside it, if one is free.
        if (padded || parts.Any(Moving) || parts.FirstOrDefault(p => InCorridor(p, lane) && p.Bounds.Size.Z >= 5f) is not { } wall) return;
        // From here on the lane has no pad, the group has no moving part, and wall is the first
        // hard part in the lane at least 5 long.
        Aabb block = wall.Bounds;
        // The 7 ahead and 1.5 behind leave room to change lanes: for a block from 60 to 70, a hard
        // part reaching into 53 to 71.5 closes the neighbouring lane.
        bool freeBeside = Lanes.Any(l => l != lane && MathF.Abs(l - lane) < 5.5f &&
            !parts.Any(p => InCorridor(p, l) && p.Bounds.Max.Z > block.Min.Z - 7f && p.Bounds.Min.Z < block.Max.Z + 1.5f));
        if (!freeBeside) return;
        int round = coins.Count(c => !InLane(c, lane) && c.Position.Z > block.Min.Z && c.Position.Z < block.Max.Z);
        // The cast rounds down, so a remainder shorter than one spacing asks for no extra coin.
        Assert.True(round >= (int)(block.Size.Z / CoinGroups.Spacing), $"{round} coins go round the block of {group} in lane {lane}");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(29)]
    public void In_a_run_no_coin_ever_stands_in_an_obstacle_or_in_front_of_one_coming_down_its_lane(int seed)
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed);
        // Entered before the game is installed and held to the end, because the loop reads statics
        // such as GameController.Static. Declared after the runtime, it is also left before the
        // runtime is disposed.
        using var scope = runtime.Enter();
        GameSetup.Install(runtime, new GameSettings { Autoplay = true });
        runtime.Prefs.SetInt("tutorials", 2);
        runtime.LoadSceneNow(GameplayScene.Name);
        var coins = new List<coinControl>();
        var volumes = new List<Collider>();
        int checkedFrames = 0, coinsSeen = 0;
        for (int f = 0; f < 8 * 60 * 60; f++)
        {
            runtime.RunFrame();
            // The frame has already run by now, so skipping costs only the check. At most 2,880 of
            // the 28,800 frames are looked at.
            if (f % 10 != 0 || GameController.Static is not { IsDestroyed: false } gc) continue;
            // A crashed runner stops while what comes down its lane comes on, through whatever lies there.
            if (gc.PlayerPosition?.GetComponent<PlayerController>() is not { CurrentState: PlayerStates.PlayerAlive } || gc.isGamePaused) continue;
            if (Kiv_IngameUiControl.Static is { } hud && hud.continueScreen is { ActiveInHierarchy: true }) continue;
            checkedFrames++;
            // Cleared once a frame and then filled root after root, so that a coin is compared
            // with the obstacles of all the groups and not just those nearest its own trail.
            volumes.Clear();
            foreach (SceneObject root in runtime.Scene.Roots)
                if (root.GetComponent<CoinClearance>() is not null) root.GetComponentsInChildren(volumes);
            volumes.RemoveAll(v => !Hard(v));
            foreach (SceneObject root in runtime.Scene.Roots)
            {
                if (root.GetComponent<CoinLayout>() is null) continue;
                coins.Clear();
                root.GetComponentsInChildren(coins);
                foreach (coinControl c in coins)
                {
                    if (c.box is null || c.Owner.IsDestroyed) continue;
                    coinsSeen++;
                    Aabb box = CoinBox(c.Owner);
                    Collider? hit = volumes.FirstOrDefault(v => Overlap(box, v.Bounds));
                    Assert.True(hit is null, $"seed {seed}, frame {f}: a coin at {c.Owner.Position} stands in {hit?.Owner.Name} of {hit?.Owner.Parent?.Name}");
                }
            }
        }
        Assert.Empty(runtime.Errors);
        // Guards against an empty pass: a run that crashed early or laid no coins would satisfy
        // the overlap check. A coin is counted again in each checked frame it is still waiting in.
        Assert.True(checkedFrames > 1000 && coinsSeen > 10000, $"only {checkedFrames} frames with {coinsSeen} coins checked");
    }
}
