using System.Globalization;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Menus;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>
/// The leaderboard screen on a board longer than a page, against the real backend: a signed-in player's genuine run
/// verified by its worker, and players above and below it put on its boards directly.
/// </summary>
public sealed class BoardPagingTests(PostgresAccountBackend backend) : IClassFixture<PostgresAccountBackend>
{
    // The window sizes the menu's layout holds at: the default portrait one, a landscape one, a tall one and a small one.
    private static readonly (int Width, int Height)[] Sizes = [(540, 960), (1280, 720), (720, 1600), (800, 600)];

    [Fact]
    public async Task The_board_pages_by_ten_and_a_player_off_the_page_sees_the_entries_around_them_marked_as_theirs()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Paging Runner", "paging@example.test"), prefs: BoardScreenTests.Returning);
        long score, account;
        using (h.Runtime.Enter())
        {
            h.UntilStarted();
            BoardScreenTests.SignIn(h);
            BoardScreenTests.PlayOneRun(h);
            h.Until(() => RunSubmissions.Instance.PendingCount == 0, "the run to be sent");
            JsonObject run = BoardScreenTests.UntilDecided(h, 1);
            Assert.True(BackendReply.TextOf(run, WireFields.Status) == RunStatuses.Verified, run.ToJsonString());
            score = long.Parse(BackendReply.TextOf(run, WireFields.Score)!, CultureInfo.InvariantCulture);
            account = long.Parse(UserData.Shared.id, CultureInfo.InvariantCulture);
        }
        Assert.True(score > 3, $"a score of {score} leaves no room below it");

        // Twenty players above, three below: the player is 21st of 24, on the third page.
        var seeded = new List<(string, long)>();
        for (int i = 20; i >= 1; i--) seeded.Add(($"Above {i:D2}", score + i));
        for (int i = 1; i <= 3; i++) seeded.Add(($"Below {i}", score - i));
        await BoardSeed.PlayersAsync(backend.Host, seeded);
        // More of the player's runs, so that the list of them is full too.
        await BoardSeed.SubmissionAsync(backend.Host, account, RunStatuses.Waiting);
        await BoardSeed.SubmissionAsync(backend.Host, account, RunStatuses.Refused, RunRefusals.ResultDiffers);
        await BoardSeed.SubmissionAsync(backend.Host, account, RunStatuses.Refused, RunRefusals.Damaged);

        using var scope = h.Runtime.Enter();
        Assert.True(h.Click("Leaderboard"));
        LeaderboardMenu screen = h.Runtime.Scene.FindComponent<LeaderboardMenu>()!;
        h.Until(() => screen.Shown.Count == 10 && screen.Near.Count == 5 && h.Shown("MineRow3"), "the first page, the player's surroundings and runs");
        Assert.Equal(Enumerable.Range(1, 10).Select(r => (long)r), screen.Shown.Select(e => e.Rank));
        Assert.Equal("1-10 OF 24", h.Label("BoardPage").Text);
        Assert.StartsWith("YOUR RANK  #21", h.Label("BoardMe").Text, StringComparison.Ordinal);
        Assert.Equal([19L, 20, 21, 22, 23], screen.Near.Select(e => e.Rank));
        Assert.Equal(score, screen.Near[2].Score);
        Assert.Contains("Paging Runner", h.Label("NearName2").Text, StringComparison.Ordinal);
        for (int i = 0; i < LeaderboardMenu.NearRows; i++)
            Assert.Equal(i == 2 ? LeaderboardMenu.OwnRowColor : LeaderboardMenu.RowColor, Row(h, "NearRow" + i));
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(LeaderboardMenu.RowColor, Row(h, "BoardRow" + i)));
        Assert.False(Button(h, LeaderboardMenu.ButtonPrevious).Interactable);
        Assert.True(Button(h, LeaderboardMenu.ButtonNext).Interactable);
        Assert.Equal(LeaderboardMenu.PageOffColor, Row(h, LeaderboardMenu.ButtonPrevious + "Button"));
        // The chosen board's tab is lit, the others are not.
        Assert.Equal(LeaderboardMenu.ChosenTabColor, Row(h, LeaderboardMenu.ButtonAll + "Button"));
        Assert.Equal(LeaderboardMenu.TabColor, Row(h, LeaderboardMenu.ButtonWeek + "Button"));
        LayoutHolds(h, "the first page with the surroundings");

        // The keys page on: the focus on NEXT, Enter; then left to PREV (lit now), Enter again.
        h.Runtime.Ui.Focus(Button(h, LeaderboardMenu.ButtonNext));
        h.Runtime.Ui.FocusVisible = true;
        h.For(0.3);
        Press(h, Key.Enter);
        h.Until(() => screen.Shown.Count == 10 && screen.Shown[0].Rank == 11, "the second page");
        Assert.Equal("11-20 OF 24", h.Label("BoardPage").Text);
        Assert.Equal(5, screen.Near.Count);
        Press(h, Key.Left);
        Assert.Same(Button(h, LeaderboardMenu.ButtonPrevious), h.Runtime.Ui.Focused);
        h.For(0.3);
        Press(h, Key.Enter);
        h.Until(() => screen.Shown.Count == 10 && screen.Shown[0].Rank == 1, "the first page again");

        // The last page holds the player: their row is marked there, and the surroundings give way.
        Assert.True(h.Click(LeaderboardMenu.ButtonNext));
        h.Until(() => screen.Shown.Count == 10 && screen.Shown[0].Rank == 11, "the second page");
        Assert.True(h.Click(LeaderboardMenu.ButtonNext));
        h.Until(() => screen.Shown.Count == 4, "the last page");
        Assert.Equal("21-24 OF 24", h.Label("BoardPage").Text);
        Assert.Equal([21L, 22, 23, 24], screen.Shown.Select(e => e.Rank));
        Assert.Empty(screen.Near);
        Assert.False(h.Shown("NearRow0"));
        Assert.Equal(LeaderboardMenu.OwnRowColor, Row(h, "BoardRow0"));
        Assert.Equal(LeaderboardMenu.RowColor, Row(h, "BoardRow1"));
        Assert.False(Button(h, LeaderboardMenu.ButtonNext).Interactable);
        Assert.False(h.Click(LeaderboardMenu.ButtonNext));
        LayoutHolds(h, "the last page");

        // Watching the player's own entry plays its record.
        Assert.True(h.Click(LeaderboardMenu.WatchEntry + "0"));
        RunRecord? watched = null;
        h.Until(() => (watched = h.Session.TakeWatchRequest()) is not null, "the run to be fetched to watch");
        Assert.Equal(score, watched!.Result.Score);

        // Another board starts at its top; its tab is lit now.
        Assert.True(h.Click(LeaderboardMenu.ButtonWeek));
        h.Until(() => screen.Shown.Count == 10 && screen.Shown[0].Rank == 1 && screen.Near.Count == 5, "the week's first page");
        Assert.Equal("1-10 OF 24", h.Label("BoardPage").Text);
        Assert.Equal(LeaderboardMenu.ChosenTabColor, Row(h, LeaderboardMenu.ButtonWeek + "Button"));
        Assert.Equal(LeaderboardMenu.TabColor, Row(h, LeaderboardMenu.ButtonAll + "Button"));
        Assert.False(Button(h, LeaderboardMenu.ButtonWeek).Interactable);

        // The back key leads to the main menu, as from the other screens.
        Press(h, Key.Escape);
        h.Frame();
        Assert.True(h.Shown("MainMenuParent"));
        Assert.False(h.Shown("leaderboardParent"));
    }

    private static Rgba Row(AccountHarness h, string name) => h.Runtime.Scene.Find(name)!.GetComponent<UiPanel>()!.Color;

    internal static UiButton Button(AccountHarness h, string name) => h.Runtime.Scene.Find(name + "Button")!.GetComponent<UiButton>()!;

    internal static void Press(AccountHarness h, Key key)
    {
        h.Runtime.Input.PressKey(key);
        h.Frame();
        h.Runtime.Input.ReleaseKey(key);
        h.Frame();
    }

    /// <summary>
    /// At each window size every part of the screen is inside the window, no two buttons overlap, and none of the
    /// screen's rows, lines and cards overlaps another.
    /// </summary>
    internal static void LayoutHolds(AccountHarness h, string state)
    {
        ScreenInfo screen = h.Runtime.Screen;
        (int w0, int h0) = (screen.Width, screen.Height);
        SceneObject panel = h.Runtime.Scene.Find("leaderboardParent")!;
        try
        {
            foreach ((int width, int height) in Sizes)
            {
                screen.Width = width;
                screen.Height = height;
                h.Frame();
                var buttons = new List<(string Name, UiRect Rect)>();
                var blocks = new List<(string Name, UiRect Rect)>();
                foreach (UiElement e in h.Runtime.Ui.Elements)
                {
                    if (e.IsDestroyed || !e.IsShown) continue;
                    UiRect r = e.VisibleRect;
                    if (r.IsEmpty) continue;
                    Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                        $"{e.Owner.Name} at {r} leaves the {width} x {height} window ({state})");
                    if (e is UiButton b) buttons.Add((b.ButtonName, r));
                    // The screen's own parts: its rows and cards, and its lines that say something.
                    if (ReferenceEquals(e.Owner.Parent, panel) && (e is UiPanel || (e is UiText t && t.Text.Length > 0)) && e is not UiButton)
                        blocks.Add((e.Owner.Name, r));
                }
                Apart(buttons, width, height, state);
                Apart(blocks, width, height, state);
            }
        }
        finally
        {
            screen.Width = w0;
            screen.Height = h0;
            h.Frame();
        }
    }

    private static void Apart(List<(string Name, UiRect Rect)> parts, int width, int height, string state)
    {
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                UiRect a = parts[i].Rect, b = parts[j].Rect;
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{parts[i].Name} ({a}) and {parts[j].Name} ({b}) overlap at {width} x {height} ({state})");
            }
    }
}
