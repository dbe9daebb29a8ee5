/*
 * Drives sign-ins, automatic sign-ins, sign-outs, coin refreshes and profile replies through an
 * AccountHarness and checks what the player sees and what is kept. A test builds a harness, enters
 * its runtime so that the static account classes (UserAuthenticator, UserData, ClientManager,
 * UIManager) can be read, and waits with UntilStarted before it clicks anything. UntilSignInEnds
 * takes a running count for the harness, so a second wait in the same test passes 2, not 1. Saved
 * state lives in two places, the preferences and the keyring, and keyring contents are read only
 * after UntilKeyringIdle.
 */
using System.Net;
using LaneNinja.Game.Account;
using LaneNinja.Game.Progress;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>Whole sign-ins against the real backend and its test provider, through the game's loopback redirect.</summary>
public sealed class SignInTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    [Theory]
    [InlineData("google", "GoogleLogin")]
    [InlineData("facebook", "FacebookLogin")]
    public void A_new_player_signs_in_from_the_account_screen_and_sees_id_and_points_without_a_restart_message(string provider, string button)
    {
        // The name handed to the browser must come back as the profile's name, so the google row
        // expects "Ninja google" below.
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Ninja " + provider));
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        h.Frame();
        Assert.True(h.Shown("FacebookLoginButton") && h.Shown("GoogleLoginButton"));
        Assert.False(h.Shown("LogOutButton"));

        Assert.True(h.Click(button));
        h.Frame();
        // Checked one frame after the click, while the sign-in is still under way; the same flag
        // must be down again once it has ended.
        Assert.True(UIManager.InputBlocked);
        h.UntilSignInEnds(1);

        // On failure the message carries the last 8 log lines and the last 3 browser steps, which
        // show how far the sign-in got.
        Assert.True(UserAuthenticator.SignedIn, string.Join("\n", h.Log.TakeLast(8)) + "\n" + string.Join("\n", FormBrowser.Trace.TakeLast(3)));
        UserData u = UserData.Shared;
        Assert.Equal("Ninja " + provider, u.name);
        Assert.Equal("ninja@example.test", u.email);
        // The id is held by the profile, by the authenticator and by the label, and all three must
        // agree.
        Assert.Equal(u.id, UserAuthenticator.userID);
        Assert.Equal(u.id, h.Label("idText").Text);
        Assert.Equal("0", h.Label("coinText").Text);
        Assert.Equal(provider, StoreKeys.LastUsedProvider.Read(h.Prefs));
        Assert.True(h.Shown("LogOutButton") && h.Shown("OpenProfileButton"));
        Assert.False(h.Shown("GoogleLoginButton"));
        Assert.False(UIManager.InputBlocked);
        // The desktop applies the account at once: no restart, so no message saying there will be one.
        Assert.Empty(h.Alerts);
        Assert.False(ClientManager.Instance.IsInvoking(nameof(ClientManager.RestartApplication)));

        string report = h.Report();
        Assert.Contains("\"signedIn\":true", report);
        Assert.Contains($"\"provider\":\"{provider}\"", report);
        Assert.Contains($"\"points\":0", report);

        // Neither the session nor a provider token nor a refresh token shows anywhere the player or a file can see.
        h.UntilKeyringIdle();
        // Gathers the session, the provider's tokens and whatever the keyring holds. The wait
        // above comes first because a keyring write still in progress would leave its value out of
        // the list.
        string[] secrets = [ClientManager.Session!, .. h.ProviderTokens, .. h.Secrets.Items.Values];
        // Guards the loop below: with too few secrets it would pass having checked little, and a
        // very short one could match ordinary text by chance.
        Assert.True(secrets.Length >= 2 && secrets.All(s => s.Length >= 16));
        foreach (string s in secrets)
        {
            Assert.DoesNotContain(h.Log, l => l.Contains(s, StringComparison.Ordinal));
            Assert.DoesNotContain(s, report);
            Assert.DoesNotContain(h.Prefs.Snapshot(), kv => kv.Value.ToString()!.Contains(s, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("google")]
    [InlineData("facebook")]
    public void The_next_start_signs_in_by_itself_with_the_kept_refresh_token_and_says_nothing(string provider)
    {
        // One keyring serves both harnesses, so it is what carries the player from the first start
        // to the next.
        var keyring = new MemorySecrets();
        using (var first = new AccountHarness(backend.Endpoints, new FormBrowser("Returning " + provider), keyring))
        {
            first.UntilStarted();
            first.Click("Account");
            first.Click(provider == "google" ? "GoogleLogin" : "FacebookLogin");
            first.UntilSignInEnds(1);
            using (first.Runtime.Enter()) Assert.True(UserAuthenticator.SignedIn);
            // The keyring has to settle before the first harness is disposed, or the second could
            // start without the token.
            first.UntilKeyringIdle();
        }
        Assert.NotEmpty(keyring.Items);

        // The preferences are not shared between the harnesses, so the provider is written by
        // hand. The browser gets null and never completes a page, which leaves the kept token as
        // the only way to be signed in below.
        using var next = new AccountHarness(backend.Endpoints, new FormBrowser(null), keyring, p => StoreKeys.LastUsedProvider.Write(p, provider));
        using var scope = next.Runtime.Enter();
        next.UntilStarted();
        Assert.True(UserAuthenticator.SignedIn);
        Assert.Equal("Returning " + provider, UserData.Shared.name);
        Assert.True(UserAuthenticator.Instance.isAutoLogin);
        Assert.Empty(next.Alerts);
    }

    [Theory]
    [InlineData(null)]         // a first start: the Facebook path
    [InlineData("notgoogle")]  // after a Google sign-out: the Facebook path too
    [InlineData("google")]
    public void Without_a_kept_user_the_start_ends_signed_out_without_an_alert(string? last)
    {
        // For null the key is left unwritten, which is what a first start finds; the other rows
        // store their text as it is.
        using var h = new AccountHarness(backend.Endpoints, prefs: p => { if (last is not null) StoreKeys.LastUsedProvider.Write(p, last); });
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.False(UserAuthenticator.SignedIn);
        Assert.Empty(h.Alerts);
        // Only the exact text "google" picks Google; "notgoogle" and an absent key both end on
        // Facebook.
        Assert.Equal(last == "google" ? LoginProvider.google : LoginProvider.facebook, UserAuthenticator.Instance.provider);
    }

    [Fact]
    public void Signing_out_keeps_the_labels_and_forgets_the_session_and_the_kept_user()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Leaving Ninja"));
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        h.Click("Account");
        h.Click("GoogleLogin");
        h.UntilSignInEnds(1);
        string id = h.Label("idText").Text;
        // Id and session are copied before the click, because signing out empties
        // ClientManager.Session and the old token is still needed to question the backend.
        string session = ClientManager.Session!;

        Assert.True(h.Click("LogOut"));
        // Signed out here at once: the backend's answer is not waited for.
        Assert.False(UserAuthenticator.SignedIn);
        Assert.Equal("", ClientManager.Session);
        // The backend ends the session too, so a copy of its token no longer reads the profile.
        using var http = new HttpClient();
        // Polled, because the backend ends the session some time after the game has already shown
        // the player as signed out.
        h.Until(() => ProfileStatus(http, session) == HttpStatusCode.Unauthorized, "the backend to end the session");
        h.For(0.2);
        Assert.Equal("notgoogle", StoreKeys.LastUsedProvider.Read(h.Prefs));
        Assert.Equal(id, h.Label("idText").Text);
        Assert.True(h.Shown("GoogleLoginButton"));
        h.UntilKeyringIdle();
        Assert.Empty(h.Secrets.Items);

        // Signed out, the profile and the refresh answer with the alert.
        UIManager.Instance.OpenProfile();
        UIManager.Instance.RefreshCoins();
        // One alert for each of the two calls; the exact list also shows that signing out raised
        // none itself.
        Assert.Equal(["Please, Login First", "Please, Login First"], h.Alerts.ToArray());
    }

    /// <summary>
    /// Asks the backend for the profile with a given token, bypassing the game's own client, so the
    /// answer reflects the backend's view of the session and not the state the game has just
    /// cleared. The call blocks, which lets it serve as a plain condition for Until.
    /// </summary>
    private HttpStatusCode ProfileStatus(HttpClient http, string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, backend.Base + ApiPaths.Profile);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using HttpResponseMessage reply = http.Send(request);
        return reply.StatusCode;
    }

    /// <summary>
    /// A refresh ends like a sign-in and raises the same count: 1 is the sign-in, 2 the good
    /// refresh, 3 the refused one and 4 the malformed session.
    /// </summary>
    [Fact]
    public void A_coin_refresh_that_fails_signs_the_player_out_with_the_alert()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Refreshing Ninja"));
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        h.Click("Account");
        h.Click("FacebookLogin");
        h.UntilSignInEnds(1);
        Assert.True(h.Click("RefreshCoins"));
        h.UntilSignInEnds(2);
        Assert.True(UserAuthenticator.SignedIn);

        // Swaps the real session for one the backend does not know, so the next refresh is refused
        // and must sign the player out.
        ClientManager.Session = "not-a-session";
        Assert.True(h.Click("RefreshCoins"));
        h.UntilSignInEnds(3);
        Assert.False(UserAuthenticator.SignedIn);
        Assert.Equal(["Login Failed, Try Again Later"], h.Alerts.ToArray());

        // A session a hostile reply made up cannot put a header of its own into the next request.
        ClientManager.Session = "bad\r\nX-Injected: 1";
        // Called directly because the player is signed out by now, and RefreshCoins would only
        // answer with the "Please, Login First" alert.
        UserAuthenticator.Instance.GetUserData();
        h.UntilSignInEnds(4);
        // One alert from the refused refresh and one from this call; the malformed session must
        // end as an ordinary failed login, with no runtime error.
        Assert.Equal(2, h.Alerts.Count());
        Assert.Empty(h.Runtime.Errors);
    }

    [Fact]
    public void A_player_who_closes_the_browser_page_is_not_left_behind_the_loader()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser(null));
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        // A sign-in whose browser never comes back ends when its wait does; here the wait is cut short.
        var signIn = new BrowserSignIn(() => ClientManager.Endpoints, () => new FormBrowser(null), null) { BrowserTimeout = TimeSpan.FromMilliseconds(300) };
        // Replaces the harness's sign-in service before the click, so that the click starts the
        // one with the 300 ms wait.
        h.Runtime.Services.Set<LaneNinja.Game.Platform.ISignInPlatform>(signIn);
        Assert.True(h.Click("Account"));
        Assert.True(h.Click("GoogleLogin"));
        h.UntilSignInEnds(1);
        Assert.False(UIManager.InputBlocked);
        Assert.Equal(["Login Failed, Try Again Later"], h.Alerts.ToArray());
    }

    /// <summary>
    /// Each provider is paired with a different back key, so both the keyboard's and the gamepad's
    /// are covered.
    /// </summary>
    [Theory]
    [InlineData("GoogleLogin", LaneNinja.Engine.Key.Escape)]
    [InlineData("FacebookLogin", LaneNinja.Engine.Key.GamepadRoll)]
    public void The_back_key_gives_up_a_sign_in_left_in_the_browser_at_once_and_quietly(string button, LaneNinja.Engine.Key back)
    {
        // The browser page was closed: without the back key the loader would hold the screen for the whole wait.
        var browser = new FormBrowser(null);
        using var h = new AccountHarness(backend.Endpoints, browser);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        Assert.True(h.Click("Account"));
        Assert.True(h.Click(button));
        // The key must arrive while the sign-in is waiting on the browser. Volatile.Read makes the
        // loop see a count that another thread may raise.
        h.Until(() => Volatile.Read(ref browser.Opened) == 1, "the sign-in page to open");
        h.Frame();
        Assert.True(UIManager.InputBlocked);

        h.Runtime.Input.PressKey(back);
        // The frame between press and release gives the game a chance to see the key down.
        h.Frame();
        h.Runtime.Input.ReleaseKey(back);
        h.UntilSignInEnds(1, seconds: 10);

        Assert.False(UIManager.InputBlocked);
        Assert.False(UserAuthenticator.SignedIn);
        // Giving up is the player's own choice, so unlike a wait that runs out it raises no "Login
        // Failed" alert.
        Assert.Empty(h.Alerts);
        // The screen is free again: the player may sign in once more or leave.
        Assert.True(h.Shown(button + "Button"));
        Assert.Equal(LaneNinja.Game.Menus.MainMenuScreens.MenuScreens.AccountMenu, LaneNinja.Game.Menus.MainMenuScreens.currentScreen);
    }

    /// <summary>
    /// Rows one and two give an empty and a null name. Row three shows that a numeric uid, points
    /// sent as text and an empty email are accepted. The refused rows lack the email, carry points
    /// of 3000000000, above the int maximum of 2147483647, or lack the points. In those the name
    /// still reads "Kai", so a refused profile has already set it.
    /// </summary>
    [Theory]
    [InlineData("{\"uid\":\"7\",\"name\":\"\",\"email\":\"a@b\",\"points\":3}", true, "John Doe")]
    [InlineData("{\"uid\":\"7\",\"name\":null,\"email\":\"a@b\",\"points\":3}", true, "John Doe")]
    [InlineData("{\"uid\":7,\"name\":\"Kai\",\"email\":\"\",\"points\":\"12\"}", true, "Kai")]
    [InlineData("{\"uid\":\"7\",\"name\":\"Kai\",\"points\":3}", false, "Kai")]
    [InlineData("{\"uid\":\"7\",\"name\":\"Kai\",\"email\":\"a@b\",\"points\":3000000000}", false, "Kai")]
    [InlineData("{\"uid\":\"7\",\"name\":\"Kai\",\"email\":\"a@b\"}", false, "Kai")]
    public void A_profile_needs_all_four_fields_and_an_empty_name_reads_John_Doe(string reply, bool ok, string name)
    {
        using var h = new AccountHarness(backend.Endpoints);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        // Posted to the main thread, so the reply is handled during the frame that follows and not
        // at this line.
        h.Runtime.MainThread.Post(() => UserAuthenticator.Instance.SetUserData(BackendReply.Parse(reply)));
        h.Frame();
        Assert.Equal(ok, UserAuthenticator.SignedIn);
        Assert.Equal(name, UserData.Shared.name);
        Assert.Equal(ok ? [] : ["Login Failed, Try Again Later"], h.Alerts.ToArray());
    }
}
