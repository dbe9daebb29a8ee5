using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Run;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>
/// Runs from the end-of-run screen to the boards, against the real backend on PostgreSQL and its one verifier worker: the game
/// plays real runs (its bot at the keys), sends them, and the leaderboard screen shows where they stand.
/// </summary>
public sealed class BoardScreenTests(PostgresAccountBackend backend) : IClassFixture<PostgresAccountBackend>
{
    private static readonly HttpClient Http = new();

    /// <summary>A returning player's store: the tutorial seen, so a run with no keys runs into the first thing in its lane.</summary>
    internal static void Returning(PreferenceStore prefs) => prefs.SetInt("tutorials", 2);

    /// <summary>
    /// Plays one genuine run (no keys: the runner runs into the first thing in its lane, and the run is over) from the
    /// run scene, until its record has been taken, then goes back to the menu.
    /// </summary>
    internal static void PlayOneRun(AccountHarness h)
    {
        int before = h.Log.Count(l => l.StartsWith("runs: the run is ", StringComparison.Ordinal));
        h.Runtime.LoadSceneNow(GameplayScene.Name);
        for (int i = 0; i < 30000 && h.Log.Count(l => l.StartsWith("runs: the run is ", StringComparison.Ordinal)) == before; i++) h.Frame();
        Assert.True(h.Log.Count(l => l.StartsWith("runs: the run is ", StringComparison.Ordinal)) > before, "the run did not end");
        h.Runtime.LoadSceneNow(MenuScene.Name);
        h.Frame();
    }

    internal static void SignIn(AccountHarness h)
    {
        Assert.True(h.Click("Account"));
        h.Frame();
        Assert.True(h.Click("GoogleLogin"));
        int ended = h.Log.Count(l => l.StartsWith("account: signed in", StringComparison.Ordinal) || l == "account: not signed in");
        h.UntilSignInEnds(ended);
        Assert.True(UserAuthenticator.SignedIn);
        Assert.True(h.Click("Back"));
        h.Frame();
    }

    /// <summary>Runs frames, asking where the player's runs stand now and then, until none is waiting.</summary>
    internal static JsonObject UntilDecided(AccountHarness h, int count)
    {
        int frames = 0;
        h.Until(() =>
        {
            if (++frames % 30 == 0) RunSubmissions.Instance.RefreshMine();
            IReadOnlyList<JsonObject> mine = RunSubmissions.Instance.Mine;
            return mine.Count >= count && mine.All(o => BackendReply.TextOf(o, WireFields.Status) != RunStatuses.Waiting);
        }, "the runs to be verified", 120);
        return RunSubmissions.Instance.Mine[0];
    }

    [Fact]
    public void A_run_played_signed_out_is_kept_retried_with_backoff_and_verified_onto_the_board_once_signed_in()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Board Runner", "board@example.test"), prefs: Returning);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.False(UserAuthenticator.SignedIn);

        PlayOneRun(h);
        Assert.Equal(1, RunSubmissions.Instance.PendingCount);
        Assert.Contains("runs: the run is kept until you sign in, then sent to the boards", h.Log);
        h.For(0.5);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("runs: run ", StringComparison.Ordinal));

        // A session the backend does not know: each send is turned down, and the next waits twice as long.
        ClientManager.Session = "no-such-session-0000000000000000";
        h.Until(() => h.Log.Count(l => l.Contains("next try in", StringComparison.Ordinal)) >= 3, "three refused sends");
        string[] waits = h.Log.Where(l => l.Contains("next try in", StringComparison.Ordinal)).Take(3).Select(l => l[(l.LastIndexOf("in ", StringComparison.Ordinal) + 3)..]).ToArray();
        Assert.Equal(["1 s", "2 s", "4 s"], waits);
        Assert.Equal(1, RunSubmissions.Instance.PendingCount);

        ClientManager.Session = "";
        SignIn(h);
        h.Until(() => RunSubmissions.Instance.PendingCount == 0, "the kept run to be sent");
        JsonObject run = UntilDecided(h, 1);
        Assert.True(BackendReply.TextOf(run, WireFields.Status) == RunStatuses.Verified, run.ToJsonString());

        // A second run, played signed in, goes at once.
        PlayOneRun(h);
        h.Until(() => RunSubmissions.Instance.PendingCount == 0, "the signed-in run to be sent");
        UntilDecided(h, 2);
        Assert.All(RunSubmissions.Instance.Mine, o => Assert.Equal(RunStatuses.Verified, BackendReply.TextOf(o, WireFields.Status)));
        long best = RunSubmissions.Instance.Mine.Max(o => long.Parse(BackendReply.TextOf(o, WireFields.Score)!, System.Globalization.CultureInfo.InvariantCulture));

        // The screen: the player's entry ranked, the player's rank, and the runs with their status.
        Assert.True(h.Click("Leaderboard"));
        LeaderboardMenu screen = h.Runtime.Scene.FindComponent<LeaderboardMenu>()!;
        h.Until(() => screen.Shown.Any(e => e.Name == "Board Runner"), "the player's entry on the board");
        (long rank, string _, long score) = screen.Shown.First(e => e.Name == "Board Runner");
        Assert.Equal(best, score);
        Assert.Equal(screen.Shown.Count(e => e.Score > score) + 1, rank);
        Assert.StartsWith("YOUR RANK  #" + rank, h.Label("BoardMe").Text, StringComparison.Ordinal);
        h.Until(() => h.Shown("MineRow1"), "the player's runs");
        Assert.Contains("VERIFIED", h.Label("MineText0").Text, StringComparison.Ordinal);

        // The week's board holds the same entry; BACK leads to the main menu.
        Assert.True(h.Click(LeaderboardMenu.ButtonWeek));
        h.Until(() => screen.Shown.Any(e => e.Name == "Board Runner"), "the entry on the week's board");
        Assert.True(h.Click("Back"));
        h.Frame();
        Assert.True(h.Shown("MainMenuParent"));
        Assert.False(h.Shown("leaderboardParent"));
    }

    [Fact]
    public async Task The_daily_run_plays_the_served_seed_and_reaches_the_daily_board()
    {
        JsonObject served = JsonNode.Parse(await Http.GetStringAsync(backend.Base + ApiPaths.Daily))!.AsObject();
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Daily Runner", "daily@example.test"), prefs: Returning);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        SignIn(h);
        int seed = int.Parse(BackendReply.TextOf(served, WireFields.Seed)!, System.Globalization.CultureInfo.InvariantCulture);
        string day = BackendReply.TextOf(served, WireFields.Day)!;

        int seen = -1;
        RunHooks.Of(h.Runtime).Started += t => seen = t.Seed;
        Assert.True(h.Click("Daily"));
        h.Until(() => h.Shown("PlayerSelectionParent"), "the daily run to be offered");
        Assert.Contains($"menu: the daily run of {day} plays seed {seed}", h.Log);
        PlayOneRun(h);
        Assert.Equal(seed, seen);
        Assert.Contains($"runs: the run is sent to the boards (daily run {day})", h.Log);
        JsonObject run = UntilDecided(h, 1);
        Assert.True(BackendReply.TextOf(run, WireFields.Status) == RunStatuses.Verified, run.ToJsonString());
        Assert.Equal(day, BackendReply.TextOf(run, WireFields.DailyDay));

        Assert.True(h.Click("Leaderboard"));
        LeaderboardMenu screen = h.Runtime.Scene.FindComponent<LeaderboardMenu>()!;
        Assert.True(h.Click(LeaderboardMenu.ButtonDaily));
        h.Until(() => screen.Shown.Any(e => e.Name == "Daily Runner"), "the daily entry on the daily board");
    }

    [Fact]
    public void The_daily_run_offline_says_so_and_starts_nothing()
    {
        using var h = new AccountHarness(null, withBackend: false);
        using var scope = h.Runtime.Enter();
        h.For(0.2);
        Assert.True(h.Click("Daily"));
        h.Until(() => h.Alerts.Any(), "the offline notice");
        Assert.Contains("You are offline: the daily run needs the backend", h.Alerts);
        Assert.True(h.Shown("MainMenuParent"));
        Assert.Null(RunHooks.Of(h.Runtime).NextSeed);
    }
}
