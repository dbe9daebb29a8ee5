using System.Globalization;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Run;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>
/// A run's link (laneninja://run/ID) handed to the game, against the real backend: the leaderboard screen opens on
/// that run with its place, WATCH plays it, a run not on the boards says why, and a link during a run waits for the menu.
/// </summary>
public sealed class SharedRunTests(PostgresAccountBackend backend) : IClassFixture<PostgresAccountBackend>
{
    private static readonly HttpClient Http = new();

    private static string Link(long run) => "laneninja://run/" + run.ToString(CultureInfo.InvariantCulture);

    /// <summary>A genuine run of a player of its own, submitted and verified by the backend's worker; gives its id and score.</summary>
    private async Task<(long Run, long Score)> VerifiedRunAsync(string name, int seed)
    {
        (_, string session) = await BoardSeed.SignedInAsync(backend.Host, name);
        (long run, JsonObject status) = await BoardSeed.DecidedAsync(backend.Base, session, BoardSeed.StillRun(seed).ToBytes());
        Assert.True(BackendReply.TextOf(status, WireFields.Status) == RunStatuses.Verified, status.ToJsonString());
        return (run, long.Parse(BackendReply.TextOf(status, WireFields.Score)!, CultureInfo.InvariantCulture));
    }

    private AccountHarness Menu()
    {
        var h = new AccountHarness(backend.Endpoints, prefs: BoardScreenTests.Returning);
        using (h.Runtime.Enter()) h.UntilStarted();
        return h;
    }

    [Fact]
    public async Task A_run_link_opens_the_run_with_whose_it_is_its_score_and_place_and_WATCH_plays_it()
    {
        (long run, long score) = await VerifiedRunAsync("Link Runner", seed: 5);
        await BoardSeed.PlayersAsync(backend.Host, [("Link Above 1", score + 10), ("Link Above 2", score + 5), ("Link Below", Math.Max(0, score - 1))]);
        // Other tests of the class may have put runs on the board too: the place is counted from the board itself.
        JsonObject board = JsonNode.Parse(await Http.GetStringAsync(backend.Base + ApiPaths.Board(BoardNames.AllTime) + "?count=100"))!.AsObject();
        long above = board[WireFields.Entries]!.AsArray().Count(e => e![WireFields.Score]!.GetValue<long>() > score);
        using AccountHarness h = Menu();
        using var scope = h.Runtime.Enter();
        LeaderboardMenu screen = h.Runtime.Scene.FindComponent<LeaderboardMenu>()!;

        FirebaseController.Instance.OnDynamicLink(null, Link(run));
        h.Until(() => h.Label("SharedLine0").Text.Contains("VERIFIED", StringComparison.Ordinal), "the shared run's card");
        Assert.True(h.Shown("leaderboardParent"));
        Assert.False(h.Shown("MainMenuParent"));
        Assert.Equal(MainMenuScreens.MenuScreens.LeaderboardMenu, MainMenuScreens.currentScreen);
        Assert.Equal(run, screen.SharedRunShown);
        Assert.Equal($"RUN {run}  BY Link Runner", h.Label("SharedTitle").Text);
        Assert.Equal($"SCORE {score}   VERIFIED", h.Label("SharedLine0").Text);
        Assert.Equal($"#{above + 1} OF {board[WireFields.Total]} ON ALL TIME", h.Label("SharedLine1").Text);
        // The card stands in the rows' place, and no tab is lit while it shows.
        Assert.False(h.Shown("BoardRow0"));
        Assert.Equal(LeaderboardMenu.TabColor, h.Runtime.Scene.Find(LeaderboardMenu.ButtonAll + "Button")!.GetComponent<UiPanel>()!.Color);
        BoardPagingTests.LayoutHolds(h, "a shared run");

        Assert.True(h.Click(LeaderboardMenu.WatchShared));
        RunRecord? watched = null;
        h.Until(() => (watched = h.Session.TakeWatchRequest()) is not null, "the shared run to be fetched to watch");
        Assert.Equal(score, watched!.Result.Score);
        Assert.Equal(5, watched.Start.Seed);

        // Its board, at the page its rank is on.
        Assert.True(h.Click(LeaderboardMenu.SharedBoard));
        h.Until(() => screen.Shown.Any(e => e.Name == "Link Runner"), "the run's board");
        Assert.Equal(above + 1, screen.Shown.First(e => e.Name == "Link Runner").Rank);
        Assert.Equal(0L, screen.SharedRunShown);
        Assert.False(h.Shown("SharedRunCard"));

        // A second link while the screen is up shows its run at once; the back key still leads to the main menu.
        FirebaseController.Instance.OnDynamicLink(null, Link(999_999_999));
        h.Until(() => h.Label("SharedLine0").Text == "NO SUCH RUN", "the second link's card");
        h.Runtime.Input.PressKey(Key.Escape);
        h.Frame();
        h.Runtime.Input.ReleaseKey(Key.Escape);
        h.Frame();
        Assert.True(h.Shown("MainMenuParent"));
        Assert.False(h.Shown("leaderboardParent"));
    }

    [Fact]
    public async Task A_run_asked_to_watch_that_comes_after_the_player_left_the_screen_plays_over_nothing()
    {
        (long run, _) = await VerifiedRunAsync("Left Watcher", seed: 7);
        using AccountHarness h = Menu();
        using var scope = h.Runtime.Enter();
        FirebaseController.Instance.OnDynamicLink(null, Link(run));
        h.Until(() => h.Shown(LeaderboardMenu.WatchShared + "Button"), "the shared run's WATCH");

        // WATCH, then back and into a run before the record comes: the record must not play over the run.
        Assert.True(h.Click(LeaderboardMenu.WatchShared));
        Assert.True(h.Click("Back"));
        h.Runtime.LoadSceneNow(GameplayScene.Name);
        // The backend on this machine answers within a moment; the reply has come and gone by then.
        h.For(2.0);
        Assert.Null(h.Session.TakeWatchRequest());
        Assert.Equal(GameplayScene.Name, h.Runtime.Scene.Name);
    }

    [Fact]
    public async Task A_run_fetched_to_watch_gives_the_board_its_count_of_players_back()
    {
        await VerifiedRunAsync("Counted Watcher", seed: 8);
        using AccountHarness h = Menu();
        using var scope = h.Runtime.Enter();
        Assert.True(h.Click("Leaderboard"));
        h.Until(() => h.Label("BoardStatus").Text.EndsWith(" PLAYERS", StringComparison.Ordinal) || h.Label("BoardStatus").Text.EndsWith(" PLAYER", StringComparison.Ordinal),
            "the board and its count");
        string count = h.Label("BoardStatus").Text;

        Assert.True(h.Click(LeaderboardMenu.WatchEntry + "0"));
        Assert.Equal("FETCHING THE RUN...", h.Label("BoardStatus").Text);
        h.Until(() => h.Label("BoardStatus").Text != "FETCHING THE RUN...", "the run to be fetched");
        Assert.Equal(count, h.Label("BoardStatus").Text);
    }

    public enum NotOnTheBoards { Waiting, Refused, Unknown }

    [Theory]
    [InlineData(NotOnTheBoards.Waiting, "WAITING FOR ITS REPLAY")]
    [InlineData(NotOnTheBoards.Refused, "REFUSED: its replay came to another result")]
    [InlineData(NotOnTheBoards.Unknown, "NO SUCH RUN")]
    public async Task A_run_not_on_the_boards_says_so_plainly_and_offers_nothing_to_watch(NotOnTheBoards which, string said)
    {
        (long account, _) = await BoardSeed.SignedInAsync(backend.Host, "Unlisted Runner");
        long run = which switch
        {
            NotOnTheBoards.Waiting => await BoardSeed.SubmissionAsync(backend.Host, account, RunStatuses.Waiting),
            NotOnTheBoards.Refused => await BoardSeed.SubmissionAsync(backend.Host, account, RunStatuses.Refused, RunRefusals.ResultDiffers),
            _ => 987_654_321_012,
        };
        using AccountHarness h = Menu();
        using var scope = h.Runtime.Enter();
        FirebaseController.Instance.OnDynamicLink(null, Link(run));
        h.Until(() => h.Label("SharedLine0").Text == said, "the card to say where the run stands");
        Assert.Equal($"RUN {run}", h.Label("SharedTitle").Text);
        Assert.DoesNotContain("Unlisted Runner", h.Label("SharedTitle").Text, StringComparison.Ordinal);
        Assert.False(h.Shown(LeaderboardMenu.WatchShared + "Button"));
        Assert.False(h.Shown(LeaderboardMenu.SharedBoard + "Button"));
    }

    [Fact]
    public async Task A_link_that_comes_during_a_run_leaves_the_run_alone_and_opens_when_the_menu_next_shows()
    {
        (long run, long score) = await VerifiedRunAsync("Later Runner", seed: 6);
        using AccountHarness h = Menu();
        using var scope = h.Runtime.Enter();
        h.Runtime.LoadSceneNow(GameplayScene.Name);
        h.For(0.5);
        FirebaseController.Instance.OnDynamicLink(null, Link(run));
        h.For(0.5);
        Assert.Equal(GameplayScene.Name, h.Runtime.Scene.Name);
        Assert.Contains($"links: run {run} opens on the leaderboard screen as soon as the menu shows", h.Log);
        Assert.NotEqual(RunEnding.Left, RunResult.Of(h.Runtime).Ending);
        Assert.Equal(run, LeaderboardMenu.sharedRun);

        h.Runtime.LoadSceneNow(MenuScene.Name);
        h.Until(() => h.Label("SharedLine0").Text == $"SCORE {score}   VERIFIED", "the run's card once the menu shows");
        Assert.True(h.Shown("leaderboardParent"));
        Assert.Equal(0L, LeaderboardMenu.sharedRun);
    }
}
