using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Tests.Account;

/// <summary>The leaderboard's pages turned with the keys to the board's end, against the real backend on a board of its own.</summary>
public sealed class BoardPageKeysTests(PostgresAccountBackend backend) : IClassFixture<PostgresAccountBackend>
{
    [Fact]
    public async Task Enter_held_to_the_last_page_leaves_the_focus_on_a_page_button_never_on_a_row_to_watch()
    {
        var seeded = new List<(string, long)>();
        for (int i = 1; i <= 12; i++) seeded.Add(($"Pager {i:D2}", 100 + i));
        await BoardSeed.PlayersAsync(backend.Host, seeded);
        using var h = new AccountHarness(backend.Endpoints, prefs: BoardScreenTests.Returning);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Leaderboard"));
        LeaderboardMenu screen = h.Runtime.Scene.FindComponent<LeaderboardMenu>()!;
        h.Until(() => screen.Shown.Count == 10, "the first page");

        // The player walks down the rows to NEXT, then presses Enter on it page after page.
        h.Runtime.Ui.Focus(BoardPagingTests.Button(h, LeaderboardMenu.WatchEntry + "0"));
        h.Runtime.Ui.FocusVisible = true;
        h.Runtime.Ui.Focus(BoardPagingTests.Button(h, LeaderboardMenu.ButtonNext));
        h.For(0.3);
        for (int pages = 0; BoardPagingTests.Button(h, LeaderboardMenu.ButtonNext).Interactable; pages++)
        {
            Assert.True(pages < 100, "the board has no end");
            long first = screen.Shown[0].Rank;
            BoardPagingTests.Press(h, Key.Enter);
            h.Until(() => screen.Shown.Count > 0 && screen.Shown[0].Rank > first, "the next page");
        }
        // At the end NEXT is dim: the focus goes to PREV, so the next Enter turns back rather than starting a run to watch.
        h.Frame();
        Assert.Same(BoardPagingTests.Button(h, LeaderboardMenu.ButtonPrevious), h.Runtime.Ui.Focused);
        long last = screen.Shown[0].Rank;
        h.For(0.3);
        BoardPagingTests.Press(h, Key.Enter);
        h.Until(() => screen.Shown.Count == 10 && screen.Shown[0].Rank < last, "the page before the last");
        Assert.Null(h.Session.TakeWatchRequest());
    }
}
