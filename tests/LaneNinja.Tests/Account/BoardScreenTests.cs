using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game;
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
    private static void Returning(PreferenceStore prefs) => prefs.SetInt("tutorials", 2);

    /// <summary>
    /// Plays one genuine run (no keys: the runner runs into the first thing in its lane, and the run is over) from the
    /// run scene, until its record has been taken, then goes back to the menu.
    /// </summary>
    private static void PlayOneRun(AccountHarness h)
    {
        int before = h.Log.Count(l => l.StartsWith("runs: the run is ", StringComparison.Ordinal));
        h.Runtime.LoadSceneNow(GameplayScene.Name);
        for (int i = 0; i < 30000 && h.Log.Count(l => l.StartsWith("runs: the run is ", StringComparison.Ordinal)) == before; i++) h.Frame();
        Assert.True(h.Log.Count(l => l.StartsWith("runs: the run is ", StringComparison.Ordinal)) > before, "the run did not end");
        h.Runtime.LoadSceneNow(MenuScene.Name);
        h.Frame();
    }

    private static void SignIn(AccountHarness h)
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
    private static JsonObject UntilDecided(AccountHarness h, int count)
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
        // On the first page, or (below others' runs) among the entries around the player's own.
        h.Until(() => screen.Shown.Concat(screen.Near).Any(e => e.Name == "Board Runner"), "the player's entry on the board");
        (long rank, string _, long score) = screen.Shown.Concat(screen.Near).First(e => e.Name == "Board Runner");
        Assert.Equal(best, score);
        if (screen.Near.Count == 0) Assert.Equal(screen.Shown.Count(e => e.Score > score) + 1, rank);
        Assert.StartsWith("YOUR RANK  #" + rank, h.Label("BoardMe").Text, StringComparison.Ordinal);
        h.Until(() => h.Shown("MineRow1"), "the player's runs");
        Assert.Contains("VERIFIED", h.Label("MineText0").Text, StringComparison.Ordinal);

        // The week's board holds the same entry; BACK leads to the main menu.
        Assert.True(h.Click(LeaderboardMenu.ButtonWeek));
        h.Until(() => screen.Shown.Concat(screen.Near).Any(e => e.Name == "Board Runner"), "the entry on the week's board");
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

    private static void Tap(AccountHarness h, Key key)
    {
        h.Runtime.Input.PressKey(key);
        h.Frame();
        h.Runtime.Input.ReleaseKey(key);
        h.Frame();
    }

    private static UiButton ButtonNamed(AccountHarness h, string name) =>
        h.Runtime.Ui.Elements.OfType<UiButton>().First(b => !b.IsDestroyed && b.ButtonName == name);

    /// <summary>At each window size the other menu screens are checked at, everything shown fits and no two buttons overlap.</summary>
    private static void FitsEveryWindow(AccountHarness h)
    {
        foreach ((int w, int hh) in new[] { (540, 960), (1280, 720), (720, 1600), (800, 600) })
        {
            h.Runtime.Screen.Width = w;
            h.Runtime.Screen.Height = hh;
            h.Frame();
            h.Frame();
            var buttons = new List<(string Name, UiRect Rect)>();
            var rows = new List<(string Name, UiRect Rect)>();
            foreach (UiElement e in h.Runtime.Ui.Elements)
            {
                if (e.IsDestroyed || !e.IsShown || e.VisibleRect.IsEmpty) continue;
                UiRect r = e.VisibleRect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= hh + 0.5f, $"{e.Owner.Name} at {r} leaves the {w} x {hh} window");
                if (e is UiButton b) buttons.Add((b.ButtonName, r));
                // The rows and lines stacked under one another must not run into each other either.
                else if (System.Text.RegularExpressions.Regex.IsMatch(e.Owner.Name, "^(BoardRow|NearRow|MineRow)[0-9]$|^(LinkedRun|BoardMe|MineTitle|BoardPage|BoardStatus)$"))
                    rows.Add((e.Owner.Name, r));
            }
            foreach (var list in new[] { buttons, rows })
                for (int i = 0; i < list.Count; i++)
                    for (int j = i + 1; j < list.Count; j++)
                    {
                        UiRect a = list[i].Rect, b = list[j].Rect;
                        bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                        Assert.False(overlap, $"{list[i].Name} and {list[j].Name} overlap at {w} x {hh}");
                    }
        }
    }

    [Fact]
    public async Task A_player_off_the_first_page_pages_through_the_board_and_sees_the_entries_around_them()
    {
        var others = new BoardPlayers(backend.Base, AccountBackend.Key);
        // Twelve players above: a run each that paid a continue, which outscores one that ran into the first thing in its lane.
        var above = await others.ManyAsync("Pager", 12);
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Low Runner", "low@example.test"), prefs: Returning);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        SignIn(h);
        PlayOneRun(h);
        JsonObject mine = UntilDecided(h, 1);
        long score = long.Parse(BackendReply.TextOf(mine, WireFields.Score)!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(above.All(p => p.Score > score), $"a player above scored no more than {score}: {string.Join(", ", above.Select(p => p.Score))}");

        Assert.True(h.Click("Leaderboard"));
        LeaderboardMenu screen = h.Runtime.Scene.FindComponent<LeaderboardMenu>()!;
        h.Until(() => screen.Shown.Count == LeaderboardMenu.Rows && screen.Near.Count > 0, "the first page and the player's surroundings");
        long total = screen.Total;
        Assert.True(total >= 13, $"only {total} on the board");
        Assert.Equal($"1-10 OF {total}", h.Label("BoardPage").Text);
        Assert.False(ButtonNamed(h, LeaderboardMenu.PagePrevious).Interactable);
        Assert.False(h.Click(LeaderboardMenu.PagePrevious));
        Assert.True(ButtonNamed(h, LeaderboardMenu.PageNext).Interactable);
        Assert.DoesNotContain(screen.Shown, e => e.Name == "Low Runner");

        // Where the player stands: their own row among a few above and below, ranked as the board ranks them, and marked.
        long rank = long.Parse(h.Label("BoardMe").Text.Split('#')[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        int at = screen.Near.ToList().FindIndex(e => e.Name == "Low Runner");
        Assert.True(at >= 0, string.Join(", ", screen.Near));
        Assert.Equal((rank, score), (screen.Near[at].Rank, screen.Near[at].Score));
        Assert.Equal(Math.Min(LeaderboardMenu.Around, (int)rank - 1), at);
        Assert.True(screen.Near.Zip(screen.Near.Skip(1)).All(p => p.First.Score >= p.Second.Score && p.First.Rank <= p.Second.Rank));
        Assert.Equal("YOU  Low Runner", h.Label("NearName" + at).Text);
        Assert.Equal(LeaderboardMenu.OwnRowColor, h.Runtime.Scene.Find("NearRow" + at)!.GetComponent<UiPanel>()!.Color);
        Assert.All(Enumerable.Range(0, LeaderboardMenu.Rows), i => Assert.Equal(LeaderboardMenu.RowColor, h.Runtime.Scene.Find("BoardRow" + i)!.GetComponent<UiPanel>()!.Color));
        h.Until(() => h.Shown("MineRow0"), "the player's runs under the surroundings");
        FitsEveryWindow(h);

        // The keys reach the page buttons as they reach every button, and Enter turns the page.
        UiButton next = ButtonNamed(h, LeaderboardMenu.PageNext);
        for (int i = 0; i < 40 && !ReferenceEquals(h.Runtime.Ui.Focused, next); i++) Tap(h, i < 20 ? Key.Down : Key.Right);
        Assert.Same(next, h.Runtime.Ui.Focused);
        h.For(0.3);
        Tap(h, Key.Enter);
        h.Until(() => screen.offset == 10 && screen.Shown.Count > 0, "the second page");
        Assert.StartsWith("11-", h.Label("BoardPage").Text, StringComparison.Ordinal);
        Assert.True(ButtonNamed(h, LeaderboardMenu.PagePrevious).Interactable);

        // On to the page that holds the player: their row is marked there, and the surroundings go.
        while (!screen.Shown.Any(e => e.Name == "Low Runner"))
        {
            long from = screen.offset;
            Assert.True(h.Click(LeaderboardMenu.PageNext), "the player's page never came");
            h.Until(() => screen.offset > from && screen.Shown.Count > 0, "the next page");
        }
        int row = screen.Shown.ToList().FindIndex(e => e.Name == "Low Runner");
        Assert.Equal("YOU  Low Runner", h.Label("BoardName" + row).Text);
        Assert.Equal(LeaderboardMenu.OwnRowColor, h.Runtime.Scene.Find("BoardRow" + row)!.GetComponent<UiPanel>()!.Color);
        Assert.Empty(screen.Near);
        Assert.False(h.Shown("NearRow0"));
        if (screen.offset + LeaderboardMenu.Rows >= screen.Total) Assert.False(h.Click(LeaderboardMenu.PageNext));

        // Another board starts at its top; the back key leads to the main menu.
        Assert.True(h.Click(LeaderboardMenu.ButtonWeek));
        h.Until(() => screen.Shown.Count > 0, "the week's board");
        Assert.Equal(0, screen.offset);
        Tap(h, Key.Escape);
        Assert.True(h.Shown("MainMenuParent"));
        Assert.False(h.Shown("leaderboardParent"));
    }

    [Fact]
    public async Task A_shared_runs_link_opens_it_on_its_board_after_the_run_under_way_and_WATCH_plays_it()
    {
        var others = new BoardPlayers(backend.Base, AccountBackend.Key);
        var shared = (await others.ManyAsync("Sharer", 1, firstSeed: 300))[0];
        string forger = await others.SignInAsync("Forger");
        byte[] damaged = LaneNinja.Backend.Tests.Runs.TapBot.Play(301, botSeed: 9).ToBytes()[..^20];
        (long refused, JsonObject verdict) = await others.SubmitAsync(forger, damaged);
        Assert.Equal(RunStatuses.Refused, BackendReply.TextOf(verdict, WireFields.Status));
        JsonObject place = JsonNode.Parse(await Http.GetStringAsync(backend.Base + ApiPaths.RunPlace(shared.Run)))!.AsObject();

        using var h = new AccountHarness(backend.Endpoints, prefs: Returning);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();

        // The link comes during a run: the run goes on, and the board opens on the shared run when the menu shows.
        h.Runtime.LoadSceneNow(GameplayScene.Name);
        h.For(0.3);
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://run/" + shared.Run);
        h.For(0.5);
        Assert.Equal(GameplayScene.Name, h.Runtime.Scene.Name);
        Assert.Null(h.Runtime.Scene.FindComponent<LeaderboardMenu>());
        h.Runtime.LoadSceneNow(MenuScene.Name);
        h.Frame();
        Assert.True(h.Shown("leaderboardParent"));
        Assert.Equal(MainMenuScreens.MenuScreens.LeaderboardMenu, MainMenuScreens.currentScreen);
        LeaderboardMenu screen = h.Runtime.Scene.FindComponent<LeaderboardMenu>()!;
        h.Until(() => h.Label("LinkedLine").Text.Contains("VERIFIED", StringComparison.Ordinal) && screen.Shown.Any(e => e.Name == shared.Name), "the shared run on its board");
        Assert.Equal("SHARED RUN " + shared.Run, h.Label("LinkedTitle").Text);
        Assert.Equal($"{shared.Name}   SCORE {shared.Score}   VERIFIED", h.Label("LinkedLine").Text);
        Assert.Equal($"#{BackendReply.TextOf(place, WireFields.Rank)} OF {BackendReply.TextOf(place, WireFields.Total)} ON ALL TIME", h.Label("LinkedPlace").Text);
        long rank = long.Parse(BackendReply.TextOf(place, WireFields.Rank)!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((rank - 1) / LeaderboardMenu.Rows * LeaderboardMenu.Rows, screen.offset);
        int row = screen.Shown.ToList().FindIndex(e => e.Name == shared.Name);
        Assert.Equal(LeaderboardMenu.LinkedRowColor, h.Runtime.Scene.Find("BoardRow" + row)!.GetComponent<UiPanel>()!.Color);
        Assert.False(h.Shown("MineRow0"));
        Assert.Same(ButtonNamed(h, LeaderboardMenu.WatchLinked), h.Runtime.Ui.Focused);
        FitsEveryWindow(h);

        // WATCH fetches the run's record and hands it to the host to play: the very run the backend verified.
        Assert.True(h.Click(LeaderboardMenu.WatchLinked));
        RunRecord? watched = null;
        h.Until(() => (watched = h.Session.TakeWatchRequest()) is not null, "the run to be handed to the host");
        Assert.Equal(shared.Score, (long)watched!.Result.Score);

        // Links that come while the menu shows open at once, from any screen: a refused run and an unknown one say so.
        Tap(h, Key.Escape);
        Assert.True(h.Shown("MainMenuParent"));
        Assert.True(h.Click("Settings"));
        h.Frame();
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://run/" + refused);
        h.Frame();
        Assert.True(h.Shown("leaderboardParent"));
        Assert.False(h.Shown("settingsParent"));
        h.Until(() => h.Label("LinkedLine").Text.StartsWith("REFUSED", StringComparison.Ordinal), "the refused run");
        Assert.Equal("REFUSED: the record is damaged", h.Label("LinkedLine").Text);
        Assert.False(h.Shown("WatchLinkedButton"));
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://run/" + (refused + 1_000_000));
        h.Until(() => h.Label("LinkedLine").Text == "THE BOARDS KNOW NO SUCH RUN", "the unknown run");
        Assert.Equal("SHARED RUN " + (refused + 1_000_000), h.Label("LinkedTitle").Text);

        // CLOSE gives the place back to the player's runs; BACK leads to the main menu.
        Assert.True(h.Click(LeaderboardMenu.CloseLinked));
        h.Frame();
        Assert.False(h.Shown("LinkedRun"));
        Assert.True(h.Shown("MineTitle"));
        Tap(h, Key.Escape);
        Assert.True(h.Shown("MainMenuParent"));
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

/// <summary>A shared run the backend has not verified yet, against a backend whose verifier starts later.</summary>
public sealed class WaitingRunScreenTests(QueueingAccountBackend backend) : IClassFixture<QueueingAccountBackend>
{
    [Fact]
    public async Task A_shared_run_waiting_for_its_replay_says_so_and_shows_its_place_once_a_verifier_has_played_it()
    {
        var others = new BoardPlayers(backend.Base, AccountBackend.Key);
        string session = await others.SignInAsync("Patient Runner");
        long run = await others.SendAsync(session, LaneNinja.Backend.Tests.Runs.TapBot.Play(700, botSeed: 7).ToBytes());

        using var h = new AccountHarness(backend.Endpoints);
        using (h.Runtime.Enter())
        {
            h.UntilStarted();
            FirebaseController.Instance.OnDynamicLink(null, "laneninja://run/" + run);
            h.Until(() => h.Label("LinkedLine").Text.StartsWith("NOT VERIFIED", StringComparison.Ordinal), "the run said to be waiting");
            Assert.Equal("NOT VERIFIED YET: WAITING FOR ITS REPLAY", h.Label("LinkedLine").Text);
            Assert.False(h.Shown("WatchLinkedButton"));
            h.For(0.5);
            Assert.StartsWith("NOT VERIFIED", h.Label("LinkedLine").Text, StringComparison.Ordinal);
        }

        // A verifier comes up on the database; the screen, asking again, shows the run where it now stands.
        await using (LaneNinja.Backend.BackendHost verifier = await backend.StartAnotherAsync(workers: 1))
        using (h.Runtime.Enter())
            h.Until(() => h.Label("LinkedLine").Text.EndsWith("   VERIFIED", StringComparison.Ordinal), "the run shown verified", 120);
        string score = BackendReply.TextOf(JsonNode.Parse(await Http.GetStringAsync(backend.Base + ApiPaths.RunPlace(run)))!.AsObject(), WireFields.Score)!;
        using (h.Runtime.Enter())
        {
            Assert.Equal($"Patient Runner   SCORE {score}   VERIFIED", h.Label("LinkedLine").Text);
            Assert.Equal("#1 OF 1 ON ALL TIME", h.Label("LinkedPlace").Text);
            Assert.True(h.Shown("WatchLinkedButton"));
        }
    }

    private static readonly HttpClient Http = new();
}
