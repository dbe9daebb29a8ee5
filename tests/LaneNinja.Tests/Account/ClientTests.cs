/*
 * Checks the account client through what a player or the backend would notice: alerts, visible
 * popups, log lines, stored preferences and request bodies. ClientTests takes its endpoints from
 * the class fixture and bends them with `with` expressions, for an unreachable server or an update
 * page. Its screen tests wait for UntilStarted, then click buttons by name or post a parsed reply
 * to the main thread and run a frame, and only then read the screen. RequestFieldTests works
 * without a backend: it seeds preferences and calls the field builder, the settings check and the
 * country handler directly.
 */
using LaneNinja.Game.Account;
using LaneNinja.Game.Progress;

namespace LaneNinja.Tests.Account;

/// <summary>The backend client against the real backend: the version check, the envelope, the owed token upload.</summary>
public sealed class ClientTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    [Theory]
    [InlineData("5", false, null)]   // equal: nothing to say
    [InlineData("6", false, null)]   // newer than the server's: nothing either
    [InlineData("4", true, null)]    // older: the popup, with its close button (not forced)
    [InlineData("1.2", false, "An Error has occured")] // not a plain integer: every reply fails
    public void The_version_check_shows_the_popup_only_to_an_older_version_and_always_goes_on_to_the_sign_in(string local, bool popup, string? alert)
    {
        // Only the local version varies between the rows; the server's version comes from the
        // shared backend, so the row that equals it must change if the backend's version does.
        using var h = new AccountHarness(backend.Endpoints, localVersion: local);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.Equal(popup, h.Shown("updateContainer"));
        if (popup) Assert.True(h.Shown("CloseUpdateButton"));
        Assert.Equal(alert is null ? [] : [alert], h.Alerts.ToArray());
        // The sign-in followed: a first start finds no kept user and ends signed out, without an alert of its own.
        Assert.Contains("account: not signed in", h.Log);
        Assert.False(UserAuthenticator.SignedIn);
        // Holds for the row with the popup too: showing the update popup does not count as blocked
        // input.
        Assert.False(UIManager.InputBlocked);
    }

    [Fact]
    public void A_backend_that_cannot_be_reached_alerts_and_still_starts_the_sign_in()
    {
        // Only the API address is replaced. Port 1 on loopback normally has no listener, so the
        // connection is refused at once instead of running into a timeout.
        using var h = new AccountHarness(backend.Endpoints with { BaseApiPath = "http://127.0.0.1:1" });
        h.UntilStarted();
        Assert.Equal(["An Error has occured"], h.Alerts.ToArray());
        // The failed check must not stop the start: the sign-in still runs and ends signed out.
        Assert.Contains("account: not signed in", h.Log);
    }

    [Fact]
    public void Unusable_account_settings_alert_that_the_check_cannot_be_sent()
    {
        // Null endpoints stand for settings that gave no usable backend, so there is no address to
        // send a check to.
        using var h = new AccountHarness(null);
        h.UntilStarted();
        // The spelling matters, as the comparison is exact: "occurred" belongs to a check that
        // cannot be sent, "occured" to a reply that failed.
        Assert.Equal(["An Error has occurred"], h.Alerts.ToArray());
    }

    /// <summary>
    /// The version is 9 in each row, so the popup always shows and f alone decides whether it can
    /// be closed. The number 1 and the string "1" have the same text and force the update; true,
    /// "2" and " 1" do not, so the text is neither trimmed nor read as a truth value.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"9\",\"f\":\"1\"}", true, false)]
    [InlineData("{\"v\":9,\"f\":1}", true, false)]
    [InlineData("{\"v\":\"9\",\"f\":\"0\"}", true, true)]
    [InlineData("{\"v\":\"9\",\"f\":true}", true, true)]
    [InlineData("{\"v\":\"9\",\"f\":\"2\"}", true, true)]
    [InlineData("{\"v\":\"9\",\"f\":\" 1\"}", true, true)]
    public void Only_an_f_whose_text_is_1_forces_the_update(string reply, bool popup, bool closable)
    {
        using var h = new AccountHarness(backend.Endpoints);
        h.UntilStarted();
        // The handler is queued and runs in the next frame, so the assertions have to follow
        // Frame(). The test enters no runtime scope itself; Instance is looked up only when the
        // queued call runs.
        h.Runtime.MainThread.Post(() => ClientManager.Instance.OnUpdateCheckCompelete(BackendReply.Parse(reply)));
        h.Frame();
        Assert.Equal(popup, h.Shown("updateContainer"));
        Assert.Equal(closable, h.Shown("CloseUpdateButton"));
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(true, "https://rewards.example/get-the-game")]
    [InlineData(false, null)]
    [InlineData(false, "https://rewards.example/get-the-game")]
    public void An_update_popup_offers_UPDATE_only_with_a_page_and_a_forced_one_always_lets_the_player_quit(bool forced, string? page)
    {
        // Takes the browser's place and records the addresses, so a click on UPDATE can be checked
        // without opening a page.
        var web = new RecordingWeb();
        using var h = new AccountHarness(backend.Endpoints with { UpdateAddress = page }, web);
        h.UntilStarted();
        h.Runtime.MainThread.Post(() => ClientManager.Instance.OnUpdateCheckCompelete(BackendReply.Parse(forced ? "{\"v\":\"9\",\"f\":\"1\"}" : "{\"v\":\"9\",\"f\":\"0\"}")));
        h.Frame();

        Assert.True(h.Shown("updateContainer"));
        // The three buttons depend on two independent facts: UPDATE on having a page, the close
        // button and QUIT on the update being forced. A forced update without a page therefore
        // leaves QUIT as the one button of the three.
        Assert.Equal(page is not null, h.Shown("UpdateButton"));
        Assert.Equal(!forced, h.Shown("CloseUpdateButton"));
        Assert.Equal(forced, h.Shown("QuitForUpdateButton"));
        // Without a page the popup says where the new version comes from instead.
        Assert.Equal(page is null ? UIManager.UpdateHintWithoutPage : UIManager.UpdateHintWithPage, h.Label("UpdateHint").Text);

        if (page is not null)
        {
            Assert.True(h.Click("Update"));
            // One click opens exactly one page, and it is the configured address unchanged.
            Assert.Equal([page], web.Opened);
        }
        // Checked after the UPDATE click, so opening the page must not itself ask the game to
        // quit.
        Assert.False(h.Runtime.QuitRequested);
        if (forced)
        {
            // Nothing beneath the popup answers; QUIT does.
            Assert.False(h.Click("Account"));
            Assert.True(h.Click("QuitForUpdate"));
            Assert.True(h.Runtime.QuitRequested);
        }
    }

    [Fact]
    public async Task Form_fields_keep_their_order_and_turn_multipart_only_past_256_characters()
    {
        // The value of c is exactly 256 characters long, the largest that still goes out as a
        // plain form. The fields are deliberately out of alphabetical order, so a sorting body
        // would fail.
        var fields = BackendRequest.Fields().Add("b", "2").Add("a", "x y&z").Add("c", new string('q', 256));
        Assert.Equal("application/x-www-form-urlencoded", BackendRequest.Body(fields).Headers.ContentType!.MediaType);
        // In the plain form a space becomes "+" and "&" becomes "%26", so "x y&z" travels as
        // "x+y%26z".
        Assert.Equal("b=2&a=x+y%26z&c=" + new string('q', 256), await BackendRequest.Body(fields).ReadAsStringAsync());

        // One value of 257 characters turns the whole body into multipart, the short fields
        // included.
        fields.Add("d", new string('r', 257));
        using HttpContent multi = BackendRequest.Body(fields);
        Assert.Equal("multipart/form-data", multi.Headers.ContentType!.MediaType);
        string body = await multi.ReadAsStringAsync();
        int[] at = new[] { "name=b", "name=a", "name=c", "name=d" }.Select(n => body.IndexOf(n, StringComparison.Ordinal)).ToArray();
        // This has to hold before the order is compared: a missing name gives -1, and a -1 in
        // first place would still count as sorted.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        // Multipart parts carry the value as it is, without the escaping of the plain form.
        Assert.Contains("x y&z", body);
        Assert.Empty(await BackendRequest.Body(new List<KeyValuePair<string, string>>()).ReadAsStringAsync());
    }

    [Fact]
    public void An_owed_device_token_goes_up_once_when_the_token_arrives()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Token Ninja"));
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        Assert.True(h.Click("GoogleLogin"));
        h.UntilSignInEnds(1);
        Assert.True(UserAuthenticator.SignedIn);
        // The sign-in finished without a push token, so the client remembers that it still owes
        // the upload.
        Assert.True(ClientManager.Instance.updateFirebaseTokenLater);

        // No token yet: the flag is looked at every frame and nothing goes.
        h.For(0.2);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Device", StringComparison.Ordinal));

        FirebaseController.Instance.OnTokenReceived(null, "push-token-1");
        h.Until(() => h.Log.Contains("Device Token Updated"), "the upload");
        // Further frames after the upload give a flag that was not cleared the chance to send a
        // second one.
        h.For(0.3);
        // The prefix matches more than the success line, so another logged line about the device
        // would fail the test as well.
        Assert.Single(h.Log, l => l.StartsWith("Device", StringComparison.Ordinal));
        Assert.False(ClientManager.Instance.updateFirebaseTokenLater);
        Assert.Equal("push-token-1", StoreKeys.FirebaseToken.Read(h.Prefs));
    }

    [Fact]
    public void Session_tokens_are_kept_unless_null()
    {
        using var h = new AccountHarness(backend.Endpoints);
        using var scope = h.Runtime.Enter();
        // Null leaves the stored session alone, while an empty string is a value and replaces it:
        // after "abc", null, "" the session reads "abc", "abc", "".
        ClientManager.SaveSessionToken("abc");
        ClientManager.SaveSessionToken(null);
        Assert.Equal("abc", ClientManager.Session);
        ClientManager.SaveSessionToken("");
        Assert.Equal("", ClientManager.Session);
    }

    [Fact]
    public void Each_installation_gets_its_own_device_id_and_keeps_it()
    {
        using var a = new AccountHarness(backend.Endpoints);
        string first;
        using (a.Runtime.Enter())
        {
            first = UserData.Shared.deviceUUID;
            Assert.True(Guid.TryParse(first, out _));
            // The id is written to the preferences when it is made; the last harness below depends
            // on that to get it back.
            Assert.Equal(first, StoreKeys.InstallationId.Read(a.Prefs));
            Assert.NotEqual(UserData.Shared.deviceModel, first);
            Assert.Equal(ApplicationVersion.Text, UserData.Shared.appVersion);
        }

        using var b = new AccountHarness(backend.Endpoints);
        using (b.Runtime.Enter()) Assert.NotEqual(first, UserData.Shared.deviceUUID);

        // Starts with the first installation's id already stored, which stands for a restart on
        // the same machine: the id is read, not made again.
        using var again = new AccountHarness(backend.Endpoints, prefs: p => StoreKeys.InstallationId.Write(p, first));
        using (again.Runtime.Enter()) Assert.Equal(first, UserData.Shared.deviceUUID);
    }
}

/// <summary>What a sign-in request carries, the settings' address rule and the country lookup's answer.</summary>
public sealed class RequestFieldTests
{
    /// <summary>
    /// Null means the preference was never written, "" that it was written empty. The second row
    /// shows the difference: a stored empty referrer still sends ref, while an empty country or
    /// push token is left out. The expected names also fix the order of the fields.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "gtoken aid app_version uuid model os_version brand hardware")]
    [InlineData("", "", "", "gtoken aid ref app_version uuid model os_version brand hardware")]
    [InlineData("DE", "42", "push", "gtoken aid cc ref did app_version uuid model os_version brand hardware")]
    public void A_sign_in_sends_country_referrer_and_push_token_only_as_far_as_they_are_known(string? cc, string? rfb, string? did, string names)
    {
        using var h = new AccountHarness(null, withBackend: false, prefs: p =>
        {
            if (cc is not null) StoreKeys.Country.Write(p, cc);
            if (rfb is not null) StoreKeys.Rfb.Write(p, rfb);
            if (did is not null) StoreKeys.FirebaseToken.Write(p, did);
        });
        using var scope = h.Runtime.Enter();
        List<KeyValuePair<string, string>> fields = UserAuthenticator.Instance.LoginFields("gtoken", "T");
        Assert.Equal(names, string.Join(" ", fields.Select(f => f.Key)));
        // The token comes first and the device id second, whatever optional fields follow.
        Assert.Equal("T", fields[0].Value);
        Assert.Equal(UserData.Shared.deviceUUID, fields[1].Value);
        // Single also fails when ref is sent twice.
        if (rfb is not null) Assert.Equal(rfb, fields.Single(f => f.Key == "ref").Value);
    }

    /// <summary>
    /// Plain http passes only for the loopback address and localhost. Another scheme, or an address
    /// without one, is refused even where the host would be fine over https.
    /// </summary>
    [Theory]
    [InlineData("https://rewards.example", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://rewards.example", false)]
    [InlineData("ftp://rewards.example", false)]
    [InlineData("rewards.example", false)]
    public void A_deployed_backend_must_be_https_unless_it_is_this_machine(string address, bool used)
    {
        var log = new List<string>();
        AccountEndpoints? e = new AccountSettings { BackendAddress = address, EncryptionKey = "LaneNinjaKey" }.ForDeployedBackend(log.Add);
        Assert.Equal(used, e is not null);
        // A refusal must leave a log line and an accepted address must leave none, so null
        // endpoints never come without an explanation.
        Assert.Equal(used, log.Count == 0);
        if (e is not null) Assert.Null(e.Google);
    }

    /// <summary>
    /// Three outcomes: a plain code is stored in upper case, a country that is empty or not a code
    /// is dropped silently, and a reply without the country member alerts the player.
    /// </summary>
    [Theory]
    [InlineData("{\"country\":\"de\"}", "DE", null)]
    [InlineData("{\"country\":\"\"}", null, null)]
    [InlineData("{\"country\":\"<script>\"}", null, null)]
    [InlineData("{\"city\":\"Berlin\"}", null, "An Error has occured, Try Again")]
    public void The_country_is_kept_only_as_a_plain_code(string reply, string? kept, string? alert)
    {
        using var h = new AccountHarness(null, withBackend: false);
        using var scope = h.Runtime.Enter();
        UserAuthenticator.Instance.OnGetCountryCompelete(BackendReply.Parse(reply));
        // IsStored is asked first, so that "nothing kept" is not confused with whatever Read gives
        // for a missing key.
        Assert.Equal(kept, StoreKeys.Country.IsStored(h.Prefs) ? StoreKeys.Country.Read(h.Prefs) : null);
        Assert.Equal(alert is null ? [] : [alert], h.Alerts.ToArray());
    }
}
