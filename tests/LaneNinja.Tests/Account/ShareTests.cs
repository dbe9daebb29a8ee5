using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Platform;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>
/// SHARE on the end-of-run screen, against the real backend: a genuine run ends, the game sends it, and SHARE puts
/// the link to the submission the backend made on the clipboard, at once or, pressed before the backend's id came
/// back, as soon as it does.
/// </summary>
public sealed class ShareTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// A returning player's store (the tutorial seen), with a wallet of its own: the backend takes one record once, and
    /// the runs of these tests, each with no keys from the same seed, would otherwise be the same record.
    /// </summary>
    private static Action<PreferenceStore> Returning(int coins) => prefs =>
    {
        prefs.SetInt("tutorials", 2);
        prefs.SetInt("TotalCoins", coins);
    };

    private static void SignIn(AccountHarness h)
    {
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        h.Frame();
        Assert.True(h.Click("GoogleLogin"));
        h.UntilSignInEnds(1);
        Assert.True(UserAuthenticator.SignedIn);
        Assert.True(h.Click("Back"));
        h.Frame();
    }

    /// <summary>
    /// Plays a run with no keys (it ends at the first thing in its lane) to its end-of-run screen's buttons; with
    /// <paramref name="atTheKeys"/>, keys go down and up on each of the first frames of that screen, as a player's
    /// still do, while the game keeps the run's record.
    /// </summary>
    private static void UntilTheEndScreen(AccountHarness h, bool atTheKeys = false)
    {
        h.Runtime.LoadSceneNow(GameplayScene.Name);
        h.Until(() => h.Shown("GameEndMenuParent"), "the end of the run", 120);
        if (atTheKeys)
        {
            int f = h.Session.Frame;
            h.Session.Loop.Input = InputScript.Parse(string.Join("\n", Enumerable.Range(0, 6).Select(i => $"{f + i} key {(i % 2 == 0 ? "down" : "up")} Tab")));
        }
        // The screen's start hides its buttons until its figures have counted up.
        GameEnd end = h.Runtime.Scene.FindComponent<GameEnd>()!;
        h.Until(() => end.currentState != endMenuStates.none, "the end-of-run screen to count its figures up");
        h.Until(() => end.currentState == endMenuStates.none && h.Shown(ShareRun.ButtonName + "Button"), "the end-of-run screen's buttons", 120);
    }

    /// <summary>The id of the player's latest submission, as the backend lists it to the player's session.</summary>
    private string LatestSubmission(string? session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, backend.Base + ApiPaths.Runs);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using HttpResponseMessage reply = Http.Send(request);
        reply.EnsureSuccessStatusCode();
        JsonArray runs = JsonNode.Parse(reply.Content.ReadAsStream())![WireFields.Runs]!.AsArray();
        return BackendReply.TextOf(runs[0]!.AsObject(), WireFields.Run)!;
    }

    private static string? Copied(AccountHarness h) => h.Runtime.Services.Get<IClipboard>()!.LastText;

    [Fact]
    public void Share_copies_the_link_to_the_submission_the_backend_made_of_a_run_ended_at_the_keys_and_the_share_hook_still_hears_it()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Share Runner", "share@example.test"), prefs: Returning(10));
        using var scope = h.Runtime.Enter();
        SignIn(h);
        UntilTheEndScreen(h, atTheKeys: true);
        h.Until(() => RunSubmissions.Instance.LatestId is not null, "the run to be sent");
        int heard = 0;
        EventHandler hook = (_, _) => heard++;
        Kiv_IngameUiControl.faceBookShare += hook;
        try
        {
            Assert.True(h.Click(ShareRun.ButtonName));
            h.Frame();
        }
        finally
        {
            Kiv_IngameUiControl.faceBookShare -= hook;
        }

        string link = "laneninja://run/" + LatestSubmission(ClientManager.Session);
        Assert.Equal(link, Copied(h));
        Assert.Equal(1, heard);
        Assert.Equal(ShareRun.CopiedLabel, h.Label(ShareRun.ButtonName + "Label").Text);
        Assert.Equal(ShareRun.CopiedNote + " " + link, h.Label("ShareNoteText").Text);
        Assert.True(h.Shown("ShareNote"));
        Assert.Contains("clipboard: " + link, h.Log);
        using JsonDocument report = JsonDocument.Parse(h.Report());
        Assert.Equal(link, report.RootElement.GetProperty("account").GetProperty("clipboard").GetString());

        // The record kept while the keys were still going replays to the run's result: the link is to a verified run.
        int frames = 0;
        h.Until(() =>
        {
            if (++frames % 30 == 0) RunSubmissions.Instance.RefreshMine();
            return RunSubmissions.Instance.Mine.FirstOrDefault() is { } o && BackendReply.TextOf(o, WireFields.Status) != RunStatuses.Waiting;
        }, "the run to be verified", 120);
        Assert.Equal(RunStatuses.Verified, BackendReply.TextOf(RunSubmissions.Instance.Mine[0], WireFields.Status));
    }

    [Theory]
    // Signed out when the run ended: it is kept; signing in sends it.
    [InlineData("", ShareRun.SignedOutNote, 20)]
    // A session the backend turns down: each send waits longer for the next, as when the network is gone.
    [InlineData("no-such-session-0000000000000000", ShareRun.OfflineNote, 30)]
    public void Share_pressed_before_the_backend_gave_the_run_an_id_waits_and_copies_the_link_when_it_comes(string sessionAtTheEnd, string note, int coins)
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Waiting Sharer", "wait@example.test"), prefs: Returning(coins));
        using var scope = h.Runtime.Enter();
        SignIn(h);
        string? session = ClientManager.Session;
        ClientManager.Session = sessionAtTheEnd;
        UntilTheEndScreen(h);
        Assert.True(h.Click(ShareRun.ButtonName));
        h.Until(() => h.Label("ShareNoteText").Text == note, "the note to say why the link waits");
        Assert.Equal(ShareRun.ShareLabel, h.Label(ShareRun.ButtonName + "Label").Text);
        h.For(0.3);
        Assert.Null(Copied(h));
        Assert.Equal(1, RunSubmissions.Instance.PendingCount);

        // The session is back: the kept run goes, and the link follows it onto the clipboard with no second press.
        ClientManager.Session = session;
        h.Until(() => Copied(h) is not null, "the link on the clipboard");
        string link = "laneninja://run/" + LatestSubmission(session);
        Assert.Equal(link, Copied(h));
        Assert.Equal(ShareRun.CopiedNote + " " + link, h.Label("ShareNoteText").Text);
        Assert.Equal(0, RunSubmissions.Instance.PendingCount);
    }
}
