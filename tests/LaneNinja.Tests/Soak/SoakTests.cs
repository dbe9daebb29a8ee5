using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Soak;

/// <summary>
/// Half an hour of autoplay: runs crash, continues are paid from a seeded wallet or lapse, and each run ends on
/// the end screen whose "Restart" starts the next. The way must never run out, the world must stay bounded,
/// nothing may throw, and the store must hold exactly what the runs earned.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int StartingWallet = 20000;

    private sealed class RunRecord
    {
        public GameController? Controller;
        public bool Banked;
        public int Coins;
        public float Distance;
        public int Continues;
    }

    [Fact]
    public void Half_an_hour_of_autoplay_keeps_the_way_ahead_the_world_bounded_and_the_books_straight()
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed: 2026);
        using var scope = runtime.Enter();
        GameSetup.Install(runtime, new GameSettings { Autoplay = true });
        runtime.Prefs.SetInt("TotalCoins", StartingWallet);
        runtime.LoadSceneNow(GameplayScene.Name);

        var runs = new List<RunRecord>();
        RunRecord? run = null;
        float shortestLead = float.MaxValue;
        int frames = 30 * 60 * 60;
        for (int f = 0; f < frames; f++)
        {
            runtime.RunFrame();
            GameController? gc = GameController.Static;
            Kiv_IngameUiControl? hud = Kiv_IngameUiControl.Static;
            if (gc is null || hud is null) continue;
            if (run?.Controller != gc)
            {
                run = new RunRecord { Controller = gc };
                runs.Add(run);
            }
            SceneObject? player = gc.PlayerPosition;
            Autopilot? bot = player?.GetComponent<Autopilot>();
            if (bot is not null) run.Continues = bot.continuesTaken;
            if (!run.Banked && hud.GameEndMenuParent is { ActiveInHierarchy: true })
            {
                run.Banked = true;
                run.Coins = hud.inGameCoinCount;
                run.Distance = hud.inGameDistance;
            }
            // The way ahead: the far end of the last segment laid (or of the starting stretch) past the runner.
            if (player is not null)
            {
                float wayEnd = gc.CreatedObj is { IsDestroyed: false } last
                    ? last.Position.Z + RunTuning.SegmentLength / 2
                    : 1.5f * RunTuning.SegmentLength;
                shortestLead = MathF.Min(shortestLead, wayEnd - player.Position.Z);
            }
        }

        int banked = runs.Count(r => r.Banked);
        long expectedWallet = StartingWallet;
        float best = 0f;
        foreach (RunRecord r in runs)
        {
            // The n-th continue of a run costs 500 x n.
            expectedWallet -= 250L * r.Continues * (r.Continues + 1);
            if (!r.Banked) continue;
            expectedWallet += r.Coins;
            best = MathF.Max(best, r.Distance);
        }
        output.WriteLine($"runs {runs.Count}, ended {banked}, continues {runs.Sum(r => r.Continues)}, " +
                         $"most objects alive {runtime.Scene.MaxObjectsAlive}, shortest way ahead {shortestLead:F1}, best {best:F0}");

        Assert.Empty(runtime.Errors);
        Assert.True(banked >= 5, $"only {banked} runs ended in half an hour");
        Assert.Contains(runs, r => r.Continues > 0);
        Assert.True(shortestLead > 60f, $"the way ahead shrank to {shortestLead:F1} units");
        Assert.True(runtime.Scene.MaxObjectsAlive < 4000, $"{runtime.Scene.MaxObjectsAlive} objects alive at once");
        Assert.Equal(expectedWallet, runtime.Prefs.GetInt("TotalCoins", 0));
        Assert.Equal(best, runtime.Prefs.GetFloat("BestDistance", 0f));
    }
}
