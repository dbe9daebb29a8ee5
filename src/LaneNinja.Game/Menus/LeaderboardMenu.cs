using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;
using LaneNinja.Wire;

namespace LaneNinja.Game.Menus;

/// <summary>
/// The leaderboard screen: the three boards (all time, this week, the daily run) ten entries a page, the player's own
/// rank and, when the player stands off the page, the entries around them; the player's latest submissions with
/// where each stands; a run a shared link names; and WATCH on any entry, which fetches the entry's record and hands
/// it to the host to play in the window. Reached from the main menu, from the end-of-run trophy and by a run's link.
/// </summary>
public sealed class LeaderboardMenu : Component
{
    public const string ButtonAll = "BoardAll", ButtonWeek = "BoardWeek", ButtonDaily = "BoardDaily";
    public const string ButtonPrevious = "BoardPrevious", ButtonNext = "BoardNext";
    public const string WatchEntry = "WatchEntry", WatchMine = "WatchMine", WatchNear = "WatchNear";
    public const string WatchShared = "WatchShared", SharedBoard = "SharedBoard";
    public const int Rows = 10, MineRows = 4;

    /// <summary>The player's surroundings: this many entries either side of the player's own.</summary>
    public const int NearEach = 2;
    public const int NearRows = 2 * NearEach + 1;

    /// <summary>A run id a link may name: digits only, and no more of them than a run id can have.</summary>
    public const int MaxRunIdDigits = 18;

    // How rows and tabs look: the player's own row stands out, the chosen tab is lit, a page button at its end is dim.
    public static readonly Rgba RowColor = new(30, 36, 64, 240), OwnRowColor = new(110, 86, 22, 250);
    public static readonly Rgba TabColor = new(70, 96, 170), ChosenTabColor = new(255, 206, 64);
    public static readonly Rgba TabInk = new(255, 250, 240), ChosenTabInk = new(24, 26, 44);
    public static readonly Rgba PageColor = new(70, 96, 170), PageOffColor = new(74, 80, 104);
    public static readonly Rgba PageInk = new(255, 250, 240), PageOffInk = new(160, 164, 178);
    public static readonly Rgba NameInk = new(255, 250, 240), OwnNameInk = new(255, 236, 170);

    private sealed class Shared
    {
        public bool openAtMenuStart;
        public long sharedRun;
    }

    /// <summary>Set by the end-of-run trophy: the menu scene opens on this screen.</summary>
    public static bool openAtMenuStart { get => PerRuntime<Shared>.Value.openAtMenuStart; set => PerRuntime<Shared>.Value.openAtMenuStart = value; }

    /// <summary>
    /// A run a link asked to see, until the screen shows it (0: none). A link that comes during a run waits here for
    /// the menu, so the run plays on; the menu opens the screen on it as soon as it can.
    /// </summary>
    public static long sharedRun { get => PerRuntime<Shared>.Value.sharedRun; set => PerRuntime<Shared>.Value.sharedRun = value; }

    public SceneObject? leaderboardParent;
    public SceneObject? MainMenuParent;
    public UiText? boardTitle, statusText, meText, mineTitle, pageText;
    public UiText?[] rank = new UiText?[Rows], names = new UiText?[Rows], scores = new UiText?[Rows];
    public SceneObject?[] rows = new SceneObject?[Rows], watchEntry = new SceneObject?[Rows];
    public UiText?[] nearRank = new UiText?[NearRows], nearNames = new UiText?[NearRows], nearScores = new UiText?[NearRows];
    public SceneObject?[] nearRows = new SceneObject?[NearRows], watchNear = new SceneObject?[NearRows];
    public UiText?[] mineText = new UiText?[MineRows];
    public SceneObject?[] mineRows = new SceneObject?[MineRows], watchMine = new SceneObject?[MineRows];
    public UiButton? allButton, weekButton, dailyButton, previousButton, nextButton;

    /// <summary>The shared run's card, which stands where the board's rows do while it shows.</summary>
    public SceneObject? sharedCard, watchSharedButton, sharedBoardButton;
    public UiText? sharedTitle;
    public UiText?[] sharedLines = new UiText?[3];

    /// <summary>Where the player's runs begin, under the surroundings when they show and under the rank when not; and the rows' pitch.</summary>
    public float mineTopWithNear, mineTopAlone, minePitch = 30f;

    /// <summary>The board on show, one of <see cref="BoardNames"/>.</summary>
    public string board = BoardNames.AllTime;

    /// <summary>The board's period on show ("" for the current one: this week, today).</summary>
    public string period = "";

    /// <summary>The place on the board of the page's first row (0 for the top).</summary>
    public int offset;

    /// <summary>Players on the board on show, as the backend last said.</summary>
    public long total;

    private readonly long[] entryRuns = new long[Rows];
    private readonly long[] nearRuns = new long[NearRows];
    private readonly long[] mineRuns = new long[MineRows];
    private int shownMine = -1;
    private int asked, watchAsked;
    private string boardStatus = "";
    private bool nearOn;
    private string? pagedBoard, pagedPeriod;
    private long sharedId, sharedWatch;
    private (string Board, string Period, long Rank)? sharedPlace;

    /// <summary>The entries on show as the backend gave them: rank, name and score by row.</summary>
    public IReadOnlyList<(long Rank, string Name, long Score)> Shown => shown;
    private readonly List<(long Rank, string Name, long Score)> shown = new();

    /// <summary>The entries around the player on show (empty while the player is on the page or not on the board).</summary>
    public IReadOnlyList<(long Rank, string Name, long Score)> Near => near;
    private readonly List<(long Rank, string Name, long Score)> near = new();

    /// <summary>The run a link named that the screen shows, or 0 while it shows a board.</summary>
    public long SharedRunShown => sharedId;

    protected override void OnEnable()
    {
        shownMine = -1;
        offset = 0;
        period = "";
        pagedBoard = null;
        if (sharedRun != 0 && !ClientManager.BackendPending) ShowShared(TakeSharedRun());
        else Fetch();
        RunSubmissions.Existing?.RefreshMine();
    }

    protected override void Update()
    {
        // A link that comes while the screen is up shows its run at once.
        if (sharedRun != 0 && !ClientManager.BackendPending) ShowShared(TakeSharedRun());
        // Only a change redraws the list of submissions: a quiet frame compares one number.
        int version = RunSubmissions.Existing?.Version ?? 0;
        if (version != shownMine) ShowMine(version);
    }

    protected override void OnDisable() => watchAsked++;

    private static long TakeSharedRun()
    {
        long id = sharedRun;
        sharedRun = 0;
        return id;
    }

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Back":
                Click();
                leaderboardParent?.SetActive(false);
                MainMenuParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.mainmenu;
                break;
            case ButtonAll: Show(BoardNames.AllTime, "", 0); break;
            case ButtonWeek: Show(BoardNames.Week, "", 0); break;
            case ButtonDaily: Show(BoardNames.Daily, "", 0); break;
            case ButtonPrevious:
                if (offset > 0) Show(board, period, Math.Max(0, offset - Rows));
                break;
            case ButtonNext:
                if (offset + Rows < total) Show(board, period, offset + Rows);
                break;
            case WatchShared:
                if (sharedWatch > 0) Watch(sharedWatch);
                break;
            case SharedBoard:
                // The board the shared run stands on, at the page its rank falls on.
                if (sharedPlace is { } place) Show(place.Board, place.Period, (int)Math.Min(int.MaxValue - Rows, (place.Rank - 1) / Rows * Rows));
                break;
            default:
                if (RowOf(ButtonName, WatchEntry, Rows) is int e && entryRuns[e] > 0) Watch(entryRuns[e]);
                else if (RowOf(ButtonName, WatchNear, NearRows) is int n && nearRuns[n] > 0) Watch(nearRuns[n]);
                else if (RowOf(ButtonName, WatchMine, MineRows) is int m && mineRuns[m] > 0) Watch(mineRuns[m]);
                break;
        }
    }

    private static int? RowOf(string name, string prefix, int count) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int i)
        && i >= 0 && i < count ? i : null;

    private void Show(string which, string of, int from)
    {
        Click();
        board = which;
        period = which == BoardNames.AllTime ? "" : of;
        offset = from;
        Fetch();
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");

    private static string Title(string b) => b switch
    {
        BoardNames.Week => "THIS WEEK",
        BoardNames.Daily => "DAILY RUN",
        _ => "ALL TIME",
    };

    /// <summary>The chosen tab is lit and takes no click; the others wait to be chosen. None is chosen while a shared run shows.</summary>
    private void Tabs(string? chosen)
    {
        Tab(allButton, chosen == BoardNames.AllTime);
        Tab(weekButton, chosen == BoardNames.Week);
        Tab(dailyButton, chosen == BoardNames.Daily);
    }

    private static void Tab(UiButton? tab, bool chosen)
    {
        if (tab is null) return;
        tab.Interactable = !chosen;
        Paint(tab, chosen ? ChosenTabColor : TabColor, chosen ? ChosenTabInk : TabInk);
    }

    private static void Paint(UiButton button, Rgba color, Rgba ink)
    {
        if (button.Owner.GetComponent<UiPanel>() is { } panel) panel.Color = color;
        if (button.Owner.GetComponentInChildren<UiText>() is { } label) label.Color = ink;
    }

    private static void PageButton(UiButton? button, bool on)
    {
        if (button is null) return;
        button.Interactable = on;
        Paint(button, on ? PageColor : PageOffColor, on ? PageInk : PageOffInk);
    }

    /// <summary>Asks the backend for the page of the board on show; the reply fills the rows.</summary>
    public void Fetch()
    {
        sharedId = 0;
        sharedWatch = 0;
        sharedPlace = null;
        sharedCard?.SetActive(false);
        previousButton?.Owner.SetActive(true);
        nextButton?.Owner.SetActive(true);
        if (boardTitle is not null) boardTitle.Text = period.Length > 0 && board == BoardNames.Daily ? "DAILY RUN OF " + period : Title(board);
        Tabs(board);
        Fill([], null);
        FillNear([], null);
        // Paging on, the page buttons stay as they were while the next page loads, so the focus stays on them.
        if (board != pagedBoard || period != pagedPeriod) Pager(known: false);
        pagedBoard = board;
        pagedPeriod = period;
        Status("LOADING THE BOARD...");
        Say(meText, "");
        int ask = ++asked;
        string? session = string.IsNullOrEmpty(ClientManager.Session) ? null : ClientManager.Session;
        string query = "?offset=" + offset.ToString(CultureInfo.InvariantCulture) + "&count=" + Rows + "&around=" + NearEach
            + (period.Length > 0 ? "&period=" + Uri.EscapeDataString(period) : "");
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.Board(board) + query, null, session,
                reply => { if (ask == asked) OnBoard(reply); });
        }
        catch (InvalidOperationException)
        {
            OnBoard(BackendReply.Failed("no backend"));
        }
    }

    private void OnBoard(BackendReply reply)
    {
        if (reply.Body?[WireFields.Entries] is not JsonArray entries)
        {
            total = 0;
            Pager(known: false);
            Status("THE BOARDS CANNOT BE REACHED");
            return;
        }
        long.TryParse(BackendReply.TextOf(reply.Body, WireFields.Total), NumberStyles.Integer, CultureInfo.InvariantCulture, out total);
        var list = new List<JsonObject>();
        foreach (JsonNode? n in entries) if (n is JsonObject o) list.Add(o);
        // A page past the end (the board was asked for deeper than it goes) gives way to its last page.
        if (list.Count == 0 && offset > 0 && total > 0)
        {
            offset = (int)Math.Min(offset - Rows, (total - 1) / Rows * Rows);
            Fetch();
            return;
        }
        JsonObject? me = reply.Body[WireFields.Me] as JsonObject;
        string? myUid = me is null ? null : BackendReply.TextOf(me, WireFields.Uid);
        bool onPage = Fill(list, myUid);
        Pager(known: true);
        Status(list.Count == 0 ? "NO VERIFIED RUN ON THIS BOARD YET" : total + (total == 1 ? " PLAYER" : " PLAYERS"));
        if (me is not null)
            Say(meText, $"YOUR RANK  #{BackendReply.TextOf(me, WireFields.Rank)}   SCORE {BackendReply.TextOf(me, WireFields.Score)}");
        else
            Say(meText, string.IsNullOrEmpty(ClientManager.Session) ? "SIGN IN (ACCOUNT) TO STAND ON THE BOARDS" : "YOU ARE NOT ON THIS BOARD YET");
        // Off the page, the player sees who stands just above and below them.
        var around = new List<JsonObject>();
        if (me is not null && !onPage && reply.Body[WireFields.Around] is JsonArray a)
            foreach (JsonNode? n in a) if (n is JsonObject o) around.Add(o);
        FillNear(around, myUid);
    }

    /// <summary>"11-20 OF 57", and the page buttons lit where there is a page to go to.</summary>
    private void Pager(bool known)
    {
        long last = Math.Min(total, offset + (long)Rows);
        Say(pageText, known && total > 0
            ? (offset + 1).ToString(CultureInfo.InvariantCulture) + "-" + last.ToString(CultureInfo.InvariantCulture) + " OF " + total.ToString(CultureInfo.InvariantCulture)
            : "");
        bool back = known && offset > 0, on = known && offset + Rows < total;
        // A page button that goes dim at its end hands the focus to the other one: left to itself the focus would
        // fall back to a row passed on the way, and the next Enter would watch that row's run instead of paging.
        if (!on && back && nextButton is { IsFocused: true }) Runtime.Ui.Focus(previousButton);
        else if (!back && on && previousButton is { IsFocused: true }) Runtime.Ui.Focus(nextButton);
        PageButton(previousButton, back);
        PageButton(nextButton, on);
    }

    /// <summary>Fills the page's rows; true when the player's own entry is among them (its row is marked).</summary>
    private bool Fill(List<JsonObject> entries, string? myUid)
    {
        shown.Clear();
        return FillRows(entries, myUid, Rows, rows, rank, names, scores, watchEntry, entryRuns, shown);
    }

    private void FillNear(List<JsonObject> entries, string? myUid)
    {
        near.Clear();
        FillRows(entries, myUid, NearRows, nearRows, nearRank, nearNames, nearScores, watchNear, nearRuns, near);
        bool on = entries.Count > 0;
        if (on == nearOn) return;
        nearOn = on;
        PlaceMine();
    }

    private bool FillRows(List<JsonObject> entries, string? myUid, int count, SceneObject?[] rowObjects, UiText?[] rankText, UiText?[] nameText,
        UiText?[] scoreText, SceneObject?[] watch, long[] runs, List<(long Rank, string Name, long Score)> into)
    {
        bool mine = false;
        for (int i = 0; i < count; i++)
        {
            bool on = i < entries.Count;
            rowObjects[i]?.SetActive(on);
            runs[i] = 0;
            if (!on) continue;
            JsonObject e = entries[i];
            long.TryParse(BackendReply.TextOf(e, WireFields.Rank), NumberStyles.Integer, CultureInfo.InvariantCulture, out long r);
            long.TryParse(BackendReply.TextOf(e, WireFields.Score), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s);
            long.TryParse(BackendReply.TextOf(e, WireFields.Run), NumberStyles.Integer, CultureInfo.InvariantCulture, out runs[i]);
            string name = BackendReply.TextOf(e, WireFields.Name) ?? "";
            bool own = myUid is not null && BackendReply.TextOf(e, WireFields.Uid) == myUid;
            mine |= own;
            into.Add((r, name, s));
            Say(rankText[i], "#" + r.ToString(CultureInfo.InvariantCulture));
            Say(nameText[i], own ? name + "  (YOU)" : name);
            if (nameText[i] is { } label) label.Color = own ? OwnNameInk : NameInk;
            if (rowObjects[i]?.GetComponent<UiPanel>() is { } panel) panel.Color = own ? OwnRowColor : RowColor;
            Say(scoreText[i], s.ToString(CultureInfo.InvariantCulture));
            watch[i]?.SetActive(CanWatch && runs[i] > 0);
        }
        return mine;
    }

    /// <summary>The player's runs follow the surroundings when those show, and the rank line when not.</summary>
    private void PlaceMine()
    {
        float top = nearOn ? mineTopWithNear : mineTopAlone;
        if (mineTitle is not null) mineTitle.Position = new Vector2(mineTitle.Position.X, top);
        for (int i = 0; i < MineRows; i++)
            if (mineRows[i]?.GetComponent<UiPanel>() is { } row) row.Position = new Vector2(row.Position.X, top + (i + 1) * minePitch);
    }

    private bool CanWatch => Runtime.Services.Get<IRunWatcher>() is not null;

    private void ShowMine(int version)
    {
        shownMine = version;
        RunSubmissions? runs = RunSubmissions.Existing;
        IReadOnlyList<JsonObject> mine = runs?.Mine ?? [];
        int waiting = runs?.PendingCount ?? 0;
        Say(mineTitle, waiting > 0
            ? $"YOUR RUNS  ({waiting} waiting to be sent{(string.IsNullOrEmpty(ClientManager.Session) ? ": sign in" : "")})"
            : "YOUR RUNS");
        for (int i = 0; i < MineRows; i++)
        {
            bool on = i < mine.Count;
            mineRows[i]?.SetActive(on);
            mineRuns[i] = 0;
            if (!on) continue;
            JsonObject o = mine[i];
            string status = BackendReply.TextOf(o, WireFields.Status) ?? "";
            string id = BackendReply.TextOf(o, WireFields.Run) ?? "";
            Say(mineText[i], "RUN " + id + "   " + StatusText(status, o));
            if (status == RunStatuses.Verified) long.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out mineRuns[i]);
            watchMine[i]?.SetActive(CanWatch && mineRuns[i] > 0);
        }
    }

    /// <summary>
    /// Shows the run a link named: whose it is, its score, where it stands and its place on its board, or plainly that
    /// it is waiting, refused or unknown. The board's rows give way to its card until a tab is chosen.
    /// </summary>
    public void ShowShared(long run)
    {
        if (run <= 0) return;
        sharedId = run;
        sharedWatch = 0;
        sharedPlace = null;
        Tabs(null);
        Fill([], null);
        FillNear([], null);
        offset = 0;
        total = 0;
        pagedBoard = null;
        Pager(known: false);
        // The page buttons have no page to turn while a shared run shows.
        previousButton?.Owner.SetActive(false);
        nextButton?.Owner.SetActive(false);
        Say(meText, "");
        if (boardTitle is not null) boardTitle.Text = "A SHARED RUN";
        Status("");
        sharedCard?.SetActive(true);
        watchSharedButton?.SetActive(false);
        sharedBoardButton?.SetActive(false);
        Card("RUN " + run.ToString(CultureInfo.InvariantCulture), "LOADING THE RUN...", "", "");
        Log.Info("links: the leaderboard shows run " + run.ToString(CultureInfo.InvariantCulture));
        int ask = ++asked;
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.RunStanding(run), null, null,
                reply => { if (ask == asked) OnShared(run, reply); });
        }
        catch (InvalidOperationException)
        {
            OnShared(run, BackendReply.Failed("no backend"));
        }
    }

    private void OnShared(long run, BackendReply reply)
    {
        string title = "RUN " + run.ToString(CultureInfo.InvariantCulture);
        JsonObject? o = reply.Body;
        string? status = BackendReply.TextOf(o, WireFields.Status);
        if (BackendReply.TextOf(o, WireFields.Error) == "no_such_run")
        {
            Card(title, "NO SUCH RUN", "the link names no run the boards know", "");
            return;
        }
        // No answer, or one that is not about this run (a server in trouble, a proxy's page): nothing to say of the run.
        if (o is null || status is null || BackendReply.TextOf(o, WireFields.Run) != run.ToString(CultureInfo.InvariantCulture))
        {
            Card(title, "THE BOARDS CANNOT BE REACHED", "try the link again in a while", "");
            return;
        }
        switch (status)
        {
            case RunStatuses.Waiting:
                Card(title, "WAITING FOR ITS REPLAY", "the server plays every run again before it counts;", "open the link again in a while");
                return;
            case RunStatuses.Refused:
                Card(title, "REFUSED: " + Reason(BackendReply.TextOf(o, WireFields.Reason)), "its replay did not bear it out,", "so it stands on no board");
                return;
            case RunStatuses.Verified:
                break;
            default:
                Card(title, status.ToUpperInvariant(), "", "");
                return;
        }
        string name = BackendReply.TextOf(o, WireFields.Name) ?? "";
        string score = BackendReply.TextOf(o, WireFields.Score) ?? "0";
        string b = BackendReply.TextOf(o, WireFields.Board) ?? BoardNames.AllTime;
        string of = BackendReply.TextOf(o, WireFields.Period) ?? "";
        long.TryParse(BackendReply.TextOf(o, WireFields.Rank), NumberStyles.Integer, CultureInfo.InvariantCulture, out long r);
        string players = BackendReply.TextOf(o, WireFields.Total) ?? "?";
        string where = b == BoardNames.Daily ? "THE DAILY RUN OF " + of : "ALL TIME";
        Card(title + "  BY " + name, "SCORE " + score + "   VERIFIED",
            r > 0 ? $"#{r.ToString(CultureInfo.InvariantCulture)} OF {players} ON {where}" : "ON " + where, "");
        sharedWatch = run;
        if (r > 0 && (b == BoardNames.AllTime || (b == BoardNames.Daily && IsDay(of)))) sharedPlace = (b, of, r);
        watchSharedButton?.SetActive(CanWatch);
        sharedBoardButton?.SetActive(sharedPlace is not null);
    }

    /// <summary>A day as the boards write it (2027-01-04), the only period the screen sends back to them from a reply.</summary>
    private static bool IsDay(string day) =>
        day.Length == 10 && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    private void Card(string title, string first, string second, string third)
    {
        Say(sharedTitle, title);
        Say(sharedLines[0], first);
        Say(sharedLines[1], second);
        Say(sharedLines[2], third);
    }

    /// <summary>Where a submission stands, as the player reads it.</summary>
    public static string StatusText(string status, JsonObject o) => status switch
    {
        RunStatuses.Verified => "VERIFIED  SCORE " + BackendReply.TextOf(o, WireFields.Score),
        RunStatuses.Waiting => "WAITING FOR ITS REPLAY",
        RunStatuses.Refused => "REFUSED: " + Reason(BackendReply.TextOf(o, WireFields.Reason)),
        _ => status.ToUpperInvariant(),
    };

    private static string Reason(string? code) => code switch
    {
        RunRefusals.OtherVersion => "another version of the game",
        RunRefusals.Damaged => "the record is damaged",
        RunRefusals.ImpossibleInput => "input no device could send",
        RunRefusals.ImpossibleStart => "a start the game cannot have",
        RunRefusals.ResultDiffers => "its replay came to another result",
        RunRefusals.NotFinished => "the run did not end",
        RunRefusals.FrameLimit => "too long",
        RunRefusals.TimeLimit => "its replay took too long",
        RunRefusals.WrongSeed => "not the day's seed",
        RunRefusals.Unverifiable => "it could not be replayed",
        null => "no reason given",
        _ => code,
    };

    private void Watch(long run)
    {
        Click();
        Say(statusText, "FETCHING THE RUN...");
        int ask = ++watchAsked;
        try
        {
            // A record that comes after the player left the screen (for the menu, or a run under way) is theirs no more.
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.RunRecord(run), null, null,
                reply => { if (ask == watchAsked && IsActiveAndEnabled) OnRecord(reply); });
        }
        catch (InvalidOperationException)
        {
            OnRecord(BackendReply.Failed("no backend"));
        }
    }

    private void OnRecord(BackendReply reply)
    {
        byte[]? bytes = null;
        if (reply.Text(WireFields.Record) is { } text)
        {
            try
            {
                bytes = Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
            }
        }
        if (bytes is null)
        {
            Say(statusText, "THE RUN CANNOT BE FETCHED");
            return;
        }
        // The line goes back to what it said of the board (its count of players) before the fetch.
        Say(statusText, boardStatus);
        if (Runtime.Services.Get<IRunWatcher>() is { } watcher) watcher.WatchRecord(bytes);
        else Log.Info("watch: no host here plays a run again");
    }

    /// <summary>
    /// Reads a run's link, <c>laneninja://run/ID</c>: the id, or null for anything else (a host other than run, an id
    /// that is not all ASCII digits, has a leading zero, is longer than <see cref="MaxRunIdDigits"/> or is 0, more path
    /// after it). What follows a '?' or '#' is not the run's.
    /// </summary>
    public static long? ParseRunLink(string link)
    {
        const string prefix = "laneninja://run/";
        if (!link.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        ReadOnlySpan<char> rest = link.AsSpan(prefix.Length);
        int end = rest.IndexOfAny('?', '#');
        ReadOnlySpan<char> id = end < 0 ? rest : rest[..end];
        if (id.Length == 0 || id.Length > MaxRunIdDigits || id[0] == '0') return null;
        foreach (char c in id) if (!char.IsAsciiDigit(c)) return null;
        return long.Parse(id, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a link is meant as a run's (laneninja://run...), well formed or not.</summary>
    public static bool IsRunLink(string link) =>
        link.StartsWith("laneninja://run", StringComparison.OrdinalIgnoreCase)
        && (link.Length == "laneninja://run".Length || link["laneninja://run".Length] is '/' or '?' or '#');

    /// <summary>What the line under the title says of the board or the card, kept to come back to after a fetch.</summary>
    private void Status(string text)
    {
        boardStatus = text;
        Say(statusText, text);
    }

    private static void Say(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
