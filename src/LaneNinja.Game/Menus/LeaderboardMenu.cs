using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;
using LaneNinja.Wire;

namespace LaneNinja.Game.Menus;

/// <summary>
/// The leaderboard screen: the three boards (all time, this week, the daily run) ten entries a page, the player's
/// own rank with the entries around it when the page does not hold it, the player's latest submissions with where
/// each stands, and WATCH on any entry, which fetches the entry's record and hands it to the host to play in the
/// window. Reached from the main menu, from the end-of-run trophy, and by a shared run's link, which opens it on
/// that run: where it stands, its place on its board, and WATCH.
/// </summary>
public sealed class LeaderboardMenu : Component
{
    public const string ButtonAll = "BoardAll", ButtonWeek = "BoardWeek", ButtonDaily = "BoardDaily";
    public const string WatchEntry = "WatchEntry", WatchMine = "WatchMine", WatchNear = "WatchNear", WatchLinked = "WatchLinked";
    public const string PagePrevious = "BoardPrevious", PageNext = "BoardNext", CloseLinked = "CloseLinked";
    public const int Rows = 10, MineRows = 4, NearRows = 5;

    /// <summary>Entries shown either side of the player's own when the page on show does not hold it.</summary>
    public const int Around = (NearRows - 1) / 2;

    /// <summary>A shared run still waiting for its replay is asked about again this often, while the screen shows it.</summary>
    public const double AskAgainSeconds = 3;

    /// <summary>Reference units from one row of a list to the next.</summary>
    public const float RowStep = 30f;

    /// <summary>Where the lower part of the screen (the player's surroundings, then a shared run or the player's runs) begins.</summary>
    public const float LowerTop = 176f;

    // The highest offset the boards take, less a page.
    private const long LastOffset = 9_999_990;

    /// <summary>What a row of a board shows, and the run its WATCH plays.</summary>
    public sealed class RowView
    {
        public SceneObject? Row;
        public UiPanel? Panel;
        public UiText? Rank, Name, Score;
        public SceneObject? Watch;
        internal long Run;
    }

    private sealed class Shared
    {
        public bool openAtMenuStart;
        public long linkedRun;
    }

    /// <summary>Set by the end-of-run trophy: the menu scene opens on this screen.</summary>
    public static bool openAtMenuStart { get => PerRuntime<Shared>.Value.openAtMenuStart; set => PerRuntime<Shared>.Value.openAtMenuStart = value; }

    /// <summary>A shared run's link waits for the menu to show this screen on it.</summary>
    public static bool RunLinkWaiting => PerRuntime<Shared>.Value.linkedRun > 0;

    /// <summary>The run whose link waits for the menu, or 0.</summary>
    public static long WaitingRunLink => PerRuntime<Shared>.Value.linkedRun;

    /// <summary>
    /// A shared run's link came: the screen opens on that run as soon as the menu shows (at once when it shows now;
    /// after the run under way otherwise, which the link does not break).
    /// </summary>
    public static void OpenOnRun(long run)
    {
        if (run > 0) PerRuntime<Shared>.Value.linkedRun = run;
    }

    private static long TakeRunLink()
    {
        Shared s = PerRuntime<Shared>.Value;
        long run = s.linkedRun;
        s.linkedRun = 0;
        return run;
    }

    public static readonly Rgba RowColor = new(30, 36, 64, 240);
    public static readonly Rgba OwnRowColor = new(92, 72, 22, 245);
    public static readonly Rgba OwnRowOutline = new(255, 206, 64);
    public static readonly Rgba LinkedRowColor = new(28, 86, 64, 245);

    /// <summary>A page button with no page that way: greyed, as the game greys what cannot be chosen.</summary>
    public static readonly Rgba NoPageColor = new(74, 80, 104);

    public SceneObject? leaderboardParent;
    public SceneObject? MainMenuParent;
    public UiText? boardTitle, statusText, meText, mineTitle, pageText;
    public RowView[] rows = NewRows(Rows), near = NewRows(NearRows);
    public UiText?[] mineText = new UiText?[MineRows];
    public SceneObject?[] mineRows = new SceneObject?[MineRows], watchMine = new SceneObject?[MineRows];
    public UiButton? allButton, weekButton, dailyButton, previousButton, nextButton;

    /// <summary>The shared run's card: its title, where it stands, its place, and its WATCH.</summary>
    public SceneObject? linkedCard, watchLinked;
    public UiText? linkedTitle, linkedLine, linkedPlace;

    /// <summary>The board on show, one of <see cref="BoardNames"/>.</summary>
    public string board = BoardNames.AllTime;

    /// <summary>The board's period on show: null for the current one (a shared daily run shows its own day's).</summary>
    public string? period;

    /// <summary>Where the page on show begins: 0 for the top ten.</summary>
    public long offset;

    private readonly long[] mineRuns = new long[MineRows];
    private int shownMine = -1;
    private int asked;
    private bool nearShown;
    private string boardStatus = "";
    private Rgba? pageColor;

    private long linked;
    private int linkedAsked;
    private double askAgainAt = -1;

    private static RowView[] NewRows(int n)
    {
        var r = new RowView[n];
        for (int i = 0; i < n; i++) r[i] = new RowView();
        return r;
    }

    /// <summary>The entries on the page on show as the backend gave them: rank, name and score by row.</summary>
    public IReadOnlyList<(long Rank, string Name, long Score)> Shown => shown;
    private readonly List<(long Rank, string Name, long Score)> shown = new();

    /// <summary>The entries around the player's own, when the page does not hold it (the player's among them); else empty.</summary>
    public IReadOnlyList<(long Rank, string Name, long Score)> Near => nearList;
    private readonly List<(long Rank, string Name, long Score)> nearList = new();

    /// <summary>How many players stand on the board on show, as its last page said.</summary>
    public long Total { get; private set; }

    /// <summary>The shared run on show, or 0.</summary>
    public long LinkedRun => linkedCard is { ActiveSelf: true } ? linked : 0;

    protected override void OnEnable()
    {
        shownMine = -1;
        if (RunLinkWaiting)
        {
            ShowLinked(TakeRunLink());
        }
        else
        {
            HideLinked();
            Fetch();
        }
        RunSubmissions.Existing?.RefreshMine();
    }

    protected override void Update()
    {
        // A link that comes while the screen shows opens its run here.
        if (RunLinkWaiting) ShowLinked(TakeRunLink());
        if (askAgainAt >= 0 && Time.UnscaledTime >= askAgainAt) AskLinked();
        // Only a change redraws the list of submissions: a quiet frame compares one number.
        int version = RunSubmissions.Existing?.Version ?? 0;
        if (version != shownMine) ShowMine(version);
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
            case ButtonAll: Show(BoardNames.AllTime); break;
            case ButtonWeek: Show(BoardNames.Week); break;
            case ButtonDaily: Show(BoardNames.Daily); break;
            case PagePrevious: Page(-Rows); break;
            case PageNext: Page(Rows); break;
            case CloseLinked:
                Click();
                HideLinked();
                break;
            case WatchLinked:
                if (linked > 0) Watch(linked);
                break;
            default:
                if (RowOf(ButtonName, WatchEntry, Rows) is int e && rows[e].Run > 0) Watch(rows[e].Run);
                else if (RowOf(ButtonName, WatchNear, NearRows) is int n && near[n].Run > 0) Watch(near[n].Run);
                else if (RowOf(ButtonName, WatchMine, MineRows) is int m && mineRuns[m] > 0) Watch(mineRuns[m]);
                break;
        }
    }

    private static int? RowOf(string name, string prefix, int count) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int i)
        && i >= 0 && i < count ? i : null;

    private void Show(string which)
    {
        Click();
        board = which;
        period = null;
        offset = 0;
        Fetch();
    }

    private void Page(int by)
    {
        Click();
        offset = Math.Clamp(offset + by, 0, LastOffset);
        Fetch();
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");

    private static string Title(string b, string? p) => b switch
    {
        BoardNames.Week => "THIS WEEK",
        BoardNames.Daily => p is null ? "DAILY RUN" : "DAILY RUN OF " + p,
        _ => "ALL TIME",
    };

    /// <summary>Asks the backend for the page of the board on show; the reply fills the rows.</summary>
    public void Fetch()
    {
        if (boardTitle is not null) boardTitle.Text = Title(board, period);
        // A past day's board is not today's: the DAILY tab then leads back to today's.
        if (allButton is not null) allButton.Interactable = board != BoardNames.AllTime;
        if (weekButton is not null) weekButton.Interactable = board != BoardNames.Week;
        if (dailyButton is not null) dailyButton.Interactable = board != BoardNames.Daily || period is not null;
        Enable(previousButton, false);
        Enable(nextButton, false);
        Fill(rows, shown, [], null);
        Fill(near, nearList, [], null);
        nearShown = false;
        Layout();
        boardStatus = "";
        Say(statusText, "LOADING THE BOARD...");
        Say(meText, "");
        Say(pageText, "");
        int ask = ++asked;
        string query = "?offset=" + offset.ToString(CultureInfo.InvariantCulture) + "&count=" + Rows + "&around=" + Around
                       + (period is null ? "" : "&period=" + Uri.EscapeDataString(period));
        string? session = string.IsNullOrEmpty(ClientManager.Session) ? null : ClientManager.Session;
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
            boardStatus = "THE BOARDS CANNOT BE REACHED";
            Say(statusText, boardStatus);
            return;
        }
        long.TryParse(BackendReply.TextOf(reply.Body, WireFields.Total) ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture, out long total);
        Total = total;
        // The board shrank under the page (a new week, a new day): its last page instead.
        if (offset > 0 && offset >= total)
        {
            offset = Math.Max(0, (total - 1) / Rows * Rows);
            Fetch();
            return;
        }
        JsonObject? me = reply.Body[WireFields.Me] as JsonObject;
        string? mine = BackendReply.TextOf(me, WireFields.Uid);
        List<JsonObject> list = Objects(entries);
        bool onPage = Fill(rows, shown, list, mine);
        Say(pageText, list.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{offset + 1}-{offset + list.Count} OF {total}"));
        Enable(previousButton, offset > 0);
        Enable(nextButton, offset + list.Count < total);
        boardStatus = list.Count == 0 ? "NO VERIFIED RUN ON THIS BOARD YET" : total + (total == 1 ? " PLAYER" : " PLAYERS");
        Say(statusText, boardStatus);
        if (me is not null)
            Say(meText, $"YOUR RANK  #{BackendReply.TextOf(me, WireFields.Rank)}   SCORE {BackendReply.TextOf(me, WireFields.Score)}");
        else
            Say(meText, string.IsNullOrEmpty(ClientManager.Session) ? "SIGN IN (ACCOUNT) TO STAND ON THE BOARDS" : "YOU ARE NOT ON THIS BOARD YET");
        // Off the page, the player still sees where they stand: a few entries above and below their own.
        nearShown = me is not null && !onPage && reply.Body[WireFields.Around] is JsonArray;
        if (nearShown) Fill(near, nearList, Objects((JsonArray)reply.Body[WireFields.Around]!), mine);
        Layout();
    }

    private void Enable(UiButton? button, bool on)
    {
        if (button is null) return;
        UiPanel? look = button.Owner.GetComponent<UiPanel>();
        if (look is not null && pageColor is null) pageColor = look.Color;
        button.Interactable = on;
        if (look is not null) look.Color = on ? pageColor ?? look.Color : NoPageColor;
    }

    private static List<JsonObject> Objects(JsonArray array)
    {
        var list = new List<JsonObject>(array.Count);
        foreach (JsonNode? n in array) if (n is JsonObject o) list.Add(o);
        return list;
    }

    /// <summary>Fills a list of rows; the player's own row is marked, as is the shared run's. True when the player's row is among them.</summary>
    private bool Fill(RowView[] view, List<(long Rank, string Name, long Score)> into, List<JsonObject> entries, string? mine)
    {
        into.Clear();
        bool found = false;
        for (int i = 0; i < view.Length; i++)
        {
            RowView row = view[i];
            bool on = i < entries.Count;
            row.Row?.SetActive(on);
            row.Run = 0;
            if (!on) continue;
            JsonObject e = entries[i];
            long.TryParse(BackendReply.TextOf(e, WireFields.Rank), NumberStyles.Integer, CultureInfo.InvariantCulture, out long r);
            long.TryParse(BackendReply.TextOf(e, WireFields.Score), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s);
            long.TryParse(BackendReply.TextOf(e, WireFields.Run), NumberStyles.Integer, CultureInfo.InvariantCulture, out row.Run);
            string name = BackendReply.TextOf(e, WireFields.Name) ?? "";
            bool own = mine is not null && BackendReply.TextOf(e, WireFields.Uid) == mine;
            found |= own;
            into.Add((r, name, s));
            Say(row.Rank, "#" + r.ToString(CultureInfo.InvariantCulture));
            Say(row.Name, own ? "YOU  " + name : name);
            Say(row.Score, s.ToString(CultureInfo.InvariantCulture));
            if (row.Panel is { } panel)
            {
                panel.Color = own ? OwnRowColor : row.Run == LinkedRun && row.Run > 0 ? LinkedRowColor : RowColor;
                panel.Outline = own ? OwnRowOutline : default;
            }
            row.Watch?.SetActive(CanWatch && row.Run > 0);
        }
        return found;
    }

    /// <summary>
    /// Stacks the lower part of the screen: the player's surroundings when shown, then the shared run's card or
    /// the player's runs, so that nothing overlaps and nothing leaves a gap.
    /// </summary>
    private void Layout()
    {
        float y = LowerTop;
        if (nearShown)
        {
            for (int i = 0; i < near.Length; i++) Place(near[i].Panel, y + 15 + i * RowStep);
            y += 15 + nearList.Count * RowStep + 4;
        }
        bool card = linkedCard is { ActiveSelf: true };
        Place(linkedCard?.GetComponent<UiPanel>(), y + 56);
        Place(mineTitle, y + 14);
        for (int i = 0; i < MineRows; i++) Place(mineRows[i]?.GetComponent<UiPanel>(), y + 42 + i * RowStep);
        mineTitle?.Owner.SetActive(!card);
        if (card)
        {
            foreach (SceneObject? r in mineRows) r?.SetActive(false);
        }
        else
        {
            shownMine = -1;
        }
    }

    private static void Place(UiElement? e, float y)
    {
        if (e is not null) e.Position = new Vector2(e.Position.X, y);
    }

    private bool CanWatch => Runtime.Services.Get<IRunWatcher>() is not null;

    private void ShowMine(int version)
    {
        shownMine = version;
        if (linkedCard is { ActiveSelf: true }) return;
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

    // ---- a shared run ----

    private void ShowLinked(long run)
    {
        linked = run;
        Log.Info($"leaderboard: the shared run {run} is shown");
        linkedCard?.SetActive(true);
        watchLinked?.SetActive(false);
        Say(linkedTitle, "SHARED RUN " + run.ToString(CultureInfo.InvariantCulture));
        Say(linkedLine, "ASKING THE BOARDS ABOUT IT...");
        Say(linkedPlace, "");
        // The all-time board's top until the run's own board and page are known.
        board = BoardNames.AllTime;
        period = null;
        offset = 0;
        Fetch();
        AskLinked();
    }

    private void HideLinked()
    {
        linked = 0;
        linkedAsked++;
        askAgainAt = -1;
        if (linkedCard is { ActiveSelf: true })
        {
            linkedCard.SetActive(false);
            Layout();
        }
    }

    private void AskLinked()
    {
        askAgainAt = -1;
        int ask = ++linkedAsked;
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.RunPlace(linked), null, null,
                reply => { if (ask == linkedAsked) OnLinked(reply); });
        }
        catch (InvalidOperationException)
        {
            OnLinked(BackendReply.Failed("no backend"));
        }
    }

    private void OnLinked(BackendReply reply)
    {
        string? status = reply.Text(WireFields.Status);
        switch (status)
        {
            case null when reply.Text(WireFields.Error) == "no_such_run":
                Say(linkedLine, "THE BOARDS KNOW NO SUCH RUN");
                Say(linkedPlace, "the link may be mistyped, or from another server");
                break;
            case null:
                Say(linkedLine, "THE BOARDS CANNOT BE REACHED");
                Say(linkedPlace, "the run cannot be shown offline");
                break;
            case RunStatuses.Waiting:
                Say(linkedLine, "NOT VERIFIED YET: WAITING FOR ITS REPLAY");
                Say(linkedPlace, "it stands on no board until its replay proves it");
                askAgainAt = Time.UnscaledTime + AskAgainSeconds;
                break;
            case RunStatuses.Refused:
                Say(linkedLine, "REFUSED: " + Reason(reply.Text(WireFields.Reason)));
                Say(linkedPlace, "a refused run stands on no board");
                break;
            case RunStatuses.Verified:
                ShowVerified(reply);
                break;
            default:
                Say(linkedLine, status.ToUpperInvariant());
                Say(linkedPlace, "");
                break;
        }
    }

    private void ShowVerified(BackendReply reply)
    {
        string b = reply.Text(WireFields.Board) ?? BoardNames.AllTime;
        string? day = b == BoardNames.Daily ? reply.Text(WireFields.Period) : null;
        long.TryParse(reply.Text(WireFields.Rank), NumberStyles.Integer, CultureInfo.InvariantCulture, out long rank);
        Say(linkedLine, $"{reply.Text(WireFields.Name)}   SCORE {reply.Text(WireFields.Score)}   VERIFIED");
        string where = day is null ? "all time" : "the daily run of " + day;
        Say(linkedPlace, $"#{reply.Text(WireFields.Rank)} OF {reply.Text(WireFields.Total)} ON {where.ToUpperInvariant()}");
        Log.Info($"leaderboard: run {linked} is verified, #{reply.Text(WireFields.Rank)} of {reply.Text(WireFields.Total)} on {where}");
        if (CanWatch && watchLinked is not null)
        {
            watchLinked.SetActive(true);
            // The run is what the player came for: Enter (or a pad's A) plays it.
            if (watchLinked.GetComponent<UiButton>() is { } watch) Runtime.Ui.Focus(watch);
        }
        // Its board, at the page its rank is on.
        board = BoardNames.All.Contains(b, StringComparer.Ordinal) ? b : BoardNames.AllTime;
        period = day is not null && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? day : null;
        offset = Math.Clamp((rank - 1) / Rows * Rows, 0, LastOffset);
        Fetch();
    }

    private void Watch(long run)
    {
        Click();
        Say(statusText, "FETCHING THE RUN...");
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.RunRecord(run), null, null, OnRecord);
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
        Say(statusText, boardStatus);
        if (Runtime.Services.Get<IRunWatcher>() is { } watcher) watcher.WatchRecord(bytes);
        else Log.Info("watch: no host here plays a run again");
    }

    private static void Say(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
