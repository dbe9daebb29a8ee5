using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Hud;

/// <summary>
/// The end-of-run screen's SHARE: puts the run's link (laneninja://run/ID, ID the submission id the boards gave it)
/// on the clipboard, for the player to paste to a friend, whose game opens the run on its board. It answers the share
/// notification the button raises, so a service listening to that hook still hears every press. A press before the
/// boards have answered waits for their id, saying so, and copies the link when it comes, while the screen is up:
/// a link copied after the player has left would overwrite their clipboard behind their back.
/// </summary>
public sealed class ShareRun : Component
{
    /// <summary>The button's name: the HUD raises its share notification for it.</summary>
    public const string ButtonName = "FbShare";

    public const string LinkStart = FirebaseController.LinkScheme + "://run/";

    public const string ShareLabel = "SHARE", CopiedLabel = "COPIED";

    /// <summary>What the note under the card says at each stage (the link follows the first two).</summary>
    public const string CopiedNote = "LINK COPIED:",
        NotCopiedNote = "The clipboard would not take the link:",
        WaitingNote = "Waiting for the boards to take the run: its link is copied when they do",
        OfflineNote = "Offline: the run is kept and can be shared once it is sent",
        SignedOutNote = "Sign in to share: the run is kept and can be shared once it is sent",
        RefusedNote = "The boards will not take this run, so it has no link to share",
        NoLinkNote = "The boards gave this run no id a link can hold",
        NotKeptNote = "This run was not recorded, so it has no link to share",
        NoBoardsNote = "This run is not sent to the boards, so it has no link to share";

    /// <summary>The button's label.</summary>
    public UiText? label;

    /// <summary>The note under the card and the plate it stands on (shown from the first press).</summary>
    public UiText? note;
    public SceneObject? notePlate;

    private enum Stage
    {
        NotAsked,
        Waiting,
        Offline,
        SignedOut,
        Refused,
        NoLink,
        NotKept,
        NoBoards,
        Copied,
        NotCopied,
    }

    private readonly EventHandler onShare;
    private Stage shown = Stage.NotAsked;
    private bool waiting;

    // Runs the submissions had taken when the screen came up: the next one is this screen's.
    private int endedBefore;

    public ShareRun()
    {
        onShare = OnShare;
        // The submissions' class-wide holder is reached here, in the frame that builds the scene, so that the frame
        // the end-of-run screen comes up in makes nothing for it.
        if (Runtime.Current is not null) _ = RunSubmissions.Existing;
    }

    protected override void OnEnable()
    {
        // The screen comes up before it raises the silent score upload, so the run it ends is not taken yet.
        endedBefore = RunSubmissions.Existing?.RunsEnded ?? 0;
        Kiv_IngameUiControl.faceBookShare += onShare;
    }

    protected override void OnDisable()
    {
        Kiv_IngameUiControl.faceBookShare -= onShare;
        waiting = false;
    }

    private void OnShare(object? sender, EventArgs e)
    {
        SoundController.Static?.playSoundFromName("Click");
        waiting = true;
        Step();
    }

    protected override void Update()
    {
        if (waiting) Step();
    }

    private void Step()
    {
        Stage stage = Where(out string? id);
        if (stage == Stage.Copied)
        {
            waiting = false;
            Copy(id!);
            return;
        }
        // Waiting goes on while the run may still reach the boards; the other stages are final for this screen.
        if (stage is not (Stage.Waiting or Stage.Offline or Stage.SignedOut)) waiting = false;
        if (stage == shown) return;
        shown = stage;
        string text = stage switch
        {
            Stage.Waiting => WaitingNote,
            Stage.Offline => OfflineNote,
            Stage.SignedOut => SignedOutNote,
            Stage.Refused => RefusedNote,
            Stage.NoLink => NoLinkNote,
            Stage.NotKept => NotKeptNote,
            _ => NoBoardsNote,
        };
        Log.Info("share: " + text);
        Say(ShareLabel, text);
    }

    /// <summary>Where the run of this screen stands on its way to a link, and its id once it has one.</summary>
    private Stage Where(out string? id)
    {
        id = null;
        if (RunSubmissions.Existing is not { } runs || Runtime.Services.Get<IClipboard>() is null) return Stage.NoBoards;
        // Taken a frame after the screen came up.
        if (runs.RunsEnded == endedBefore) return Stage.Waiting;
        if (runs.LatestName is null) return Stage.NotKept;
        if (runs.LatestRefused) return Stage.Refused;
        if (runs.LatestId is { } given)
        {
            // The id comes from the network: only a plain number becomes a link on the player's clipboard.
            if (!long.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out long number) || number <= 0) return Stage.NoLink;
            id = number.ToString(CultureInfo.InvariantCulture);
            return Stage.Copied;
        }
        if (string.IsNullOrEmpty(ClientManager.Session)) return Stage.SignedOut;
        return runs.SendFailed ? Stage.Offline : Stage.Waiting;
    }

    private void Copy(string id)
    {
        string link = LinkStart + id;
        bool taken = Runtime.Services.Get<IClipboard>()?.SetText(link) ?? false;
        shown = taken ? Stage.Copied : Stage.NotCopied;
        Log.Info(taken ? $"share: {link} copied" : $"share: {link} could not be copied");
        // The link is shown either way: a player whose clipboard failed can still read it off the screen.
        Say(taken ? CopiedLabel : ShareLabel, (taken ? CopiedNote : NotCopiedNote) + " " + link);
    }

    private void Say(string button, string text)
    {
        if (label is not null) label.Text = button;
        if (note is not null) note.Text = text;
        notePlate?.SetActive(true);
    }
}
