using System.Globalization;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;
using LaneNinja.Wire;

namespace LaneNinja.Game.Menus;

/// <summary>
/// The leaderboard screen: the three boards (all time, this week, the daily run), the player's own rank, the
/// player's latest submissions with where each stands, and WATCH on any entry, which fetches the entry's record
/// and hands it to the host to play in the window. Reached from the main menu and from the end-of-run trophy.
/// </summary>
public sealed class LeaderboardMenu : Component
{
    public const string ButtonAll = "BoardAll", ButtonWeek = "BoardWeek", ButtonDaily = "BoardDaily";
    public const string WatchEntry = "WatchEntry", WatchMine = "WatchMine";
    public const int Rows = 10, MineRows = 4;

    private sealed class Shared
    {
        public bool openAtMenuStart;
    }

    /// <summary>Set by the end-of-run trophy: the menu scene opens on this screen.</summary>
    public static bool openAtMenuStart { get => PerRuntime<Shared>.Value.openAtMenuStart; set => PerRuntime<Shared>.Value.openAtMenuStart = value; }

    public SceneObject? leaderboardParent;
    public SceneObject? MainMenuParent;
    public UiText? boardTitle, statusText, meText, mineTitle;
    public UiText?[] rank = new UiText?[Rows], names = new UiText?[Rows], scores = new UiText?[Rows];
    public SceneObject?[] rows = new SceneObject?[Rows], watchEntry = new SceneObject?[Rows];
    public UiText?[] mineText = new UiText?[MineRows];
    public SceneObject?[] mineRows = new SceneObject?[MineRows], watchMine = new SceneObject?[MineRows];
    public UiButton? allButton, weekButton, dailyButton;

    /// <summary>The board on show, one of <see cref="BoardNames"/>.</summary>
    public string board = BoardNames.AllTime;

    private readonly long[] entryRuns = new long[Rows];
    private readonly long[] mineRuns = new long[MineRows];
    private int shownMine = -1;
    private int asked;

    /// <summary>The entries on show as the backend gave them: rank, name and score by row.</summary>
    public IReadOnlyList<(long Rank, string Name, long Score)> Shown => shown;
    private readonly List<(long Rank, string Name, long Score)> shown = new();

    protected override void OnEnable()
    {
        shownMine = -1;
        Fetch();
        RunSubmissions.Existing?.RefreshMine();
    }

    protected override void Update()
    {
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
            default:
                if (RowOf(ButtonName, WatchEntry) is int e && entryRuns[e] > 0) Watch(entryRuns[e]);
                else if (RowOf(ButtonName, WatchMine) is int m && mineRuns[m] > 0) Watch(mineRuns[m]);
                break;
        }
    }

    private static int? RowOf(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int i)
        && i >= 0 && i < Rows ? i : null;

    private void Show(string which)
    {
        Click();
        board = which;
        Fetch();
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");

    private static string Title(string b) => b switch
    {
        BoardNames.Week => "THIS WEEK",
        BoardNames.Daily => "DAILY RUN",
        _ => "ALL TIME",
    };

    /// <summary>Asks the backend for the board on show; the reply fills the rows.</summary>
    public void Fetch()
    {
        if (boardTitle is not null) boardTitle.Text = Title(board);
        if (allButton is not null) allButton.Interactable = board != BoardNames.AllTime;
        if (weekButton is not null) weekButton.Interactable = board != BoardNames.Week;
        if (dailyButton is not null) dailyButton.Interactable = board != BoardNames.Daily;
        Fill([]);
        Say(statusText, "LOADING THE BOARD...");
        Say(meText, "");
        int ask = ++asked;
        string b = board;
        string? session = string.IsNullOrEmpty(ClientManager.Session) ? null : ClientManager.Session;
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.Board(b) + "?count=" + Rows + "&around=0", null, session,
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
            Say(statusText, "THE BOARDS CANNOT BE REACHED");
            return;
        }
        var list = new List<JsonObject>();
        foreach (JsonNode? n in entries) if (n is JsonObject o) list.Add(o);
        Fill(list);
        string total = BackendReply.TextOf(reply.Body, WireFields.Total) ?? "0";
        Say(statusText, list.Count == 0 ? "NO VERIFIED RUN ON THIS BOARD YET" : total + (total == "1" ? " PLAYER" : " PLAYERS"));
        if (reply.Body[WireFields.Me] is JsonObject me)
            Say(meText, $"YOUR RANK  #{BackendReply.TextOf(me, WireFields.Rank)}   SCORE {BackendReply.TextOf(me, WireFields.Score)}");
        else
            Say(meText, string.IsNullOrEmpty(ClientManager.Session) ? "SIGN IN (ACCOUNT) TO STAND ON THE BOARDS" : "YOU ARE NOT ON THIS BOARD YET");
    }

    private void Fill(List<JsonObject> entries)
    {
        shown.Clear();
        for (int i = 0; i < Rows; i++)
        {
            bool on = i < entries.Count;
            rows[i]?.SetActive(on);
            entryRuns[i] = 0;
            if (!on) continue;
            JsonObject e = entries[i];
            long.TryParse(BackendReply.TextOf(e, WireFields.Rank), NumberStyles.Integer, CultureInfo.InvariantCulture, out long r);
            long.TryParse(BackendReply.TextOf(e, WireFields.Score), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s);
            long.TryParse(BackendReply.TextOf(e, WireFields.Run), NumberStyles.Integer, CultureInfo.InvariantCulture, out entryRuns[i]);
            string name = BackendReply.TextOf(e, WireFields.Name) ?? "";
            shown.Add((r, name, s));
            Say(rank[i], "#" + r.ToString(CultureInfo.InvariantCulture));
            Say(names[i], name);
            Say(scores[i], s.ToString(CultureInfo.InvariantCulture));
            watchEntry[i]?.SetActive(CanWatch && entryRuns[i] > 0);
        }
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
        Say(statusText, "");
        if (Runtime.Services.Get<IRunWatcher>() is { } watcher) watcher.WatchRecord(bytes);
        else Log.Info("watch: no host here plays a run again");
    }

    private static void Say(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
