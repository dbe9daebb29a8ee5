using System.Globalization;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using LaneNinja.Game.Progress;
using LaneNinja.Wire;
using Quillon;

namespace LaneNinja.Game.Account;

/// <summary>
/// Signs the player in to the backend with a Facebook or a Google account, fetches the profile into the shared
/// record, and signs out. The provider's part runs on the host's sign-in platform (the system browser on a
/// desktop); everything it hands back is brought to the main thread before it touches the account.
/// </summary>
#pragma warning disable IDE1006 // names as the account layer has them
public sealed class UserAuthenticator : PersistentSingleton<UserAuthenticator>
{
    /// <summary>
    /// Used when the profile's name is empty. A reply with no name at all fails the sign-in
    /// instead.
    /// </summary>
    public const string DefaultName = "John Doe";

    /// <summary>
    /// Held through PerRuntime, so the static members below reach it without an instance of the
    /// service.
    /// </summary>
    private sealed class Shared
    {
        public string userID = "None";
        public Action? wallsForAccount;
        public Action? wallsWithoutAccount;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    /// <summary>The signed-in account's id, copied by each profile reply; "None" before the first.</summary>
    public static string userID { get => Class.userID; set => Class.userID = value; }

    /// <summary>Raised after a profile is applied: the offer walls start for this account.</summary>
    public static event Action? StartWallsForAccount { add => Class.wallsForAccount += value; remove => Class.wallsForAccount -= value; }

    /// <summary>Raised by a failed sign-in: the offer walls start without an account.</summary>
    public static event Action? StartWallsWithoutAccount { add => Class.wallsWithoutAccount += value; remove => Class.wallsWithoutAccount -= value; }

    /// <summary>Whether the account is signed in now (the shared flag), without making a service.</summary>
    public static bool SignedIn => UserData.SignedInFlag.BoolVar;

    /// <summary>
    /// Filled by OnRegistered, which keeps a record or flag that was assigned beforehand.
    /// </summary>
    public UserData userData = null!;
    public BooleanVariable userAuthenticated = null!;
    public LoginProvider provider;
    /// <summary>
    /// Tells SetUserData that the player did not start this sign-in, so no restart is offered. It
    /// must be set before the login request goes out.
    /// </summary>
    public bool isAutoLogin;

    /// <summary>
    /// Set by the first InitializeAuthenticator, so a later call does not start a second automatic
    /// sign-in.
    /// </summary>
    private bool platformInitialised;

    /// <summary>
    /// Null where the host registers no sign-in platform. The sign-in paths check for that and end
    /// in LoginFailed.
    /// </summary>
    private ISignInPlatform? Platform => Runtime.Services.Get<ISignInPlatform>();

    protected override void OnRegistered()
    {
        userData ??= UserData.Shared;
        userAuthenticated ??= UserData.SignedInFlag;
    }

    // ---- start and automatic sign-in ----

    public void InitializeAuthenticator()
    {
        UIManager.Instance.EnableLoader(true);
        userAuthenticated.BoolVar = false;
        isAutoLogin = false;
        // Anything but "google" selects Facebook, including no stored value and the "notgoogle"
        // that OnSignOut writes.
        provider = StoreKeys.LastUsedProvider.Read(Prefs) == "google" ? LoginProvider.google : LoginProvider.facebook;
        // The lookup is not waited for, so the first sign-in request may go out without a country.
        GetUserCountry();
        if (platformInitialised) return;
        platformInitialised = true;
        InitializeFacebook();
    }

    /// <summary>
    /// Starts the automatic sign-in for whichever provider was read from the store, Google
    /// included.
    /// </summary>
    public void InitializeFacebook()
    {
        if (GetProvider() == "facebook") RefreshAuthentication();
        else OnSignInSilently();
    }

    /// <summary>
    /// True means the game is visible and runs at normal speed; false sets the time scale to 0,
    /// which halts scaled time.
    /// </summary>
    public void OnHideApp(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    public void RefreshAuthentication()
    {
        if (Platform is null)
        {
            LoginFailed(false);
            return;
        }
        RefreshFacebookToken();
    }

    public void RefreshFacebookToken() => Deliver(StartRefresh(LoginProvider.facebook), RefreshCallback);

    public void RefreshCallback(Task<string?> result)
    {
        // A missing token ends quietly, since the player asked for nothing. Just a faulted or
        // cancelled refresh is logged, with its reason.
        if (!result.IsCompletedSuccessfully || string.IsNullOrEmpty(result.Result))
        {
            if (!result.IsCompletedSuccessfully) Log.Info("account: the automatic sign-in was refused (" + Why(result) + ")");
            LoginFailed(false);
            return;
        }
        RefreshWithFacebookToken(result.Result);
    }

    public void RefreshWithFacebookToken(string oauthToken)
    {
        isAutoLogin = true;
        LoginRequest(oauthToken);
    }

    public void OnSignInSilently()
    {
        // LoginFailed resets this, so an automatic attempt that fails leaves no trace on a later
        // sign-in by button.
        isAutoLogin = true;
        if (Platform is null)
        {
            LoginFailed(false);
            return;
        }
        Task<string?> silent = StartRefresh(LoginProvider.google);
        Deliver(silent, t =>
        {
            // No kept user: the silent sign-in could not start, and ends quietly.
            if (t.IsCompletedSuccessfully && t.Result is null)
            {
                LoginFailed(false);
                return;
            }
            OnGoogleAuthenticationFinished(t);
        });
    }

    // ---- interactive sign-in and sign-out ----

    public void FacebookLogin()
    {
        // The provider must be set first, because Login and the log line after the profile read it
        // back.
        SetProvider("facebook");
        Login();
    }

    public void GoogleLogin()
    {
        SetProvider("google");
        Login();
    }

    public void Login()
    {
        UIManager.Instance.SayBrowserNotOpened(false);
        UIManager.Instance.EnableLoader(true);
        if (GetProvider() == "facebook")
        {
            if (Platform is not { } p)
            {
                AuthCallback(Task.FromException<string?>(new SignInFailedException("no sign-in on this machine")));
                return;
            }
            Deliver(Interactive(p, LoginProvider.facebook), t => AfterBrowser(t, AuthCallback));
        }
        else
        {
            OnSignIn();
        }
    }

    /// <summary>
    /// Three outcomes: a failed task ends in LoginFailed without an alert, a finished task with no
    /// token just lifts the loader, and a token goes on to the backend.
    /// </summary>
    public void AuthCallback(Task<string?> result)
    {
        if (!result.IsCompletedSuccessfully)
        {
            Log.Info("account: the Facebook sign-in did not finish (" + Why(result) + ")");
            LoginFailed(false);
            return;
        }
        if (string.IsNullOrEmpty(result.Result))
        {
            // The player turned the sign-in down: nothing more happens, but the loader must not stay.
            UIManager.Instance.DisableLoader();
            return;
        }
        AuthenticateWithFacebook(result.Result);
    }

    public void AuthenticateWithFacebook(string accessToken)
    {
        // SendLogin deals with the expected send errors itself. This catch turns the remaining
        // ones into a failed sign-in with an alert, so the loader does not stay up.
        try
        {
            LoginRequest(accessToken);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LoginFailed(true);
        }
    }

    public void OnSignIn()
    {
        if (Platform is not { } p)
        {
            OnGoogleAuthenticationFinished(Task.FromException<string?>(new SignInFailedException("no sign-in on this machine")));
            return;
        }
        Deliver(Interactive(p, LoginProvider.google), t => AfterBrowser(t, OnGoogleAuthenticationFinished));
    }

    public void OnGoogleAuthenticationFinished(Task<string?> task)
    {
        // Unlike AuthCallback, a finished task without a token counts as a failure here and raises
        // the alert. The log then gives "no token" as the reason.
        if (!task.IsCompletedSuccessfully || string.IsNullOrEmpty(task.Result))
        {
            Log.Info("account: the Google sign-in did not finish (" + Why(task) + ")");
            LoginFailed(true);
            return;
        }
        GoogleLoginRequest(task.Result);
    }

    /// <summary>
    /// The name is reduced to one of two values before it is stored: "google" stays, and anything
    /// else is kept as "facebook".
    /// </summary>
    public void SetProvider(string providerName)
    {
        provider = providerName == "google" ? LoginProvider.google : LoginProvider.facebook;
        StoreKeys.LastUsedProvider.Write(Prefs, GetProvider());
    }

    public string GetProvider() => provider == LoginProvider.google ? "google" : "facebook";

    public void LogOut()
    {
        UIManager.Instance.EnableLoader(true);
        if (GetProvider() == "facebook") Platform?.SignOut(LoginProvider.facebook);
        else OnSignOut();
        userAuthenticated.BoolVar = false;
        isAutoLogin = false;
        EndSessionOnServer(ClientManager.Session);
        ClientManager.SaveSessionToken("");
        UIManager.Instance.DisableLoader();
        UIManager.Instance.UpdateUserButtons();
    }

    private static readonly Action<BackendReply> IgnoreReply = _ => { };

    /// <summary>
    /// Ends the session on the backend too, so that a copy of its token is worth nothing from now on. Sent and
    /// forgotten: the sign-out here never waits for it, and if it fails the session only runs out in its time.
    /// </summary>
    private void EndSessionOnServer(string? session)
    {
        if (string.IsNullOrEmpty(session)) return;
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Post, ClientManager.apiPath + ApiPaths.SignOut, null, session, IgnoreReply);
        }
        catch (InvalidOperationException e)
        {
            Log.Info("account: the sign-out could not be sent to the backend: " + e.Message);
        }
    }

    public void OnSignOut()
    {
        // InitializeAuthenticator reads this text as Facebook, so the next start does not try a
        // silent Google sign-in. The provider field keeps its value for now.
        StoreKeys.LastUsedProvider.Write(Prefs, "notgoogle");
        Platform?.SignOut(LoginProvider.google);
    }

    // ---- backend exchange ----

    public void LoginRequest(string oauthToken) => SendLogin(ApiPaths.FacebookLogin, WireFields.FacebookToken, oauthToken, alertOnSendFailure: true);

    public void GoogleLoginRequest(string oauthToken) => SendLogin(ApiPaths.GoogleLogin, WireFields.GoogleToken, oauthToken, alertOnSendFailure: false);

    /// <summary>
    /// alertOnSendFailure covers a request that could not be sent. A reply that arrives but cannot
    /// be used raises the alert for both providers, in OnAuthRequestFinished.
    /// </summary>
    private void SendLogin(string path, string tokenField, string token, bool alertOnSendFailure)
    {
        try
        {
            List<KeyValuePair<string, string>> fields = LoginFields(tokenField, token);
            // The fields are already built, so a push token obtained through this call is not part
            // of this request.
            if (StoreKeys.FirebaseToken.Read(Prefs).Length == 0) ClientManager.Instance.UpdateFirebaseTokenLater();
            BackendRequest.Send(Runtime, HttpMethod.Post, ClientManager.apiPath + path, fields, null, OnAuthRequestFinished);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException)
        {
            Log.Info("account: the sign-in request cannot be sent: " + e.Message);
            LoginFailed(alertOnSendFailure);
        }
    }

    /// <summary>
    /// A sign-in request's fields in order: the provider token, the device id, the country when known, the referrer
    /// when one was ever kept (even empty), the push token when there is one, then the device description.
    /// </summary>
    public List<KeyValuePair<string, string>> LoginFields(string tokenField, string token)
    {
        List<KeyValuePair<string, string>> fields = BackendRequest.Fields()
            .Add(tokenField, token)
            .Add(WireFields.AccountDevice, userData.deviceUUID);
        string country = StoreKeys.Country.Read(Prefs);
        if (country.Length > 0) fields.Add(WireFields.Country, country);
        // Tests for being stored and not for length, so an empty referrer is still sent, while an
        // empty country or push token is left out.
        if (StoreKeys.Rfb.IsStored(Prefs)) fields.Add(WireFields.Referrer, StoreKeys.Rfb.Read(Prefs));
        string did = StoreKeys.FirebaseToken.Read(Prefs);
        if (did.Length > 0) fields.Add(WireFields.DeviceToken, did);
        ClientManager.AddDeviceFields(fields, userData);
        return fields;
    }

    /// <summary>
    /// Expects a data field whose decrypted text is a JSON object with a result object holding the
    /// token. A missing step or an unreadable value leaves the token null, and the sign-in fails
    /// with an alert.
    /// </summary>
    public void OnAuthRequestFinished(BackendReply response)
    {
        string? token = null;
        try
        {
            string? data = response.Text(WireFields.Data);
            if (data is not null && JsonNode.Parse(EncDec.Decrypt(data)) is JsonObject inner && inner[WireFields.Result] is JsonObject result)
                token = BackendReply.TextOf(result, WireFields.Token);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            token = null;
        }
        if (token is null)
        {
            Log.Info("account: the sign-in reply cannot be used" + (response.Failure is { } why ? " (" + why + ")" : ""));
            LoginFailed(true);
            return;
        }
        // Saved first, because GetUserData sends the stored session with its request.
        ClientManager.SaveSessionToken(token);
        GetUserData();
    }

    public void GetUserData()
    {
        try
        {
            // Also called by the screen's refresh button, so SetUserData may run for an account
            // that is already signed in.
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.Profile, null, ClientManager.Session ?? "", SetUserData);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException)
        {
            LoginFailed(true);
        }
    }

    /// <summary>
    /// Takes id, name, email and points in that order and writes each to the record as soon as it
    /// is read. A reply that lacks a later field therefore fails after the earlier ones have
    /// changed; the signed-in flag is set after the last check.
    /// </summary>
    public void SetUserData(BackendReply response)
    {
        if (!response.HasBody)
        {
            Log.Info("account: the profile cannot be read (" + response.Failure + ")");
            LoginFailed(true);
            return;
        }
        string? uid = response.Text(WireFields.Uid);
        if (uid is null) { ProfileFailed(WireFields.Uid); return; }
        userData.id = uid;
        string? name = response.Text(WireFields.Name);
        if (name is null) { ProfileFailed(WireFields.Name); return; }
        userData.name = name.Length == 0 ? DefaultName : name;
        string? email = response.Text(WireFields.Email);
        if (email is null) { ProfileFailed(WireFields.Email); return; }
        userData.email = email;
        string? points = response.Text(WireFields.Points);
        // Accepts whole numbers in int range with an optional leading sign: "120" and "-5" pass,
        // while "12.5", "1,000", " 7" and "3000000000" fail the sign-in.
        if (points is null || !int.TryParse(points, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int balance))
        {
            ProfileFailed(WireFields.Points);
            return;
        }
        userData.currencyBalance = balance;
        userID = userData.id;
        // Set before the event and the screen updates, since UpdateUserButtons reads the flag.
        userAuthenticated.BoolVar = true;
        Log.Info($"account: signed in with {GetProvider()} as account {userData.id}");
        Class.wallsForAccount?.Invoke();
        UIManager ui = UIManager.Instance;
        ui.DisableLoader();
        ui.UpdateUserButtons();
        ui.UpdateUserCoins();
        ui.UpdateUserID();
        // Just a sign-in the player started leads to a restart. After an automatic one the game
        // has only begun, and restarting would bring the same automatic sign-in again.
        if (!isAutoLogin && ClientManager.Instance.CanRestart)
        {
            // Only where the application really restarts does the player hear that it will.
            ClientManager.Notify("Game will restart to set up your account data properly in 5 seconds.");
            ClientManager.Instance.StartRestartingAppliation();
        }
    }

    private void ProfileFailed(string field)
    {
        Log.Info("account: the profile reply has no usable \"" + field + "\"");
        LoginFailed(true);
    }

    public void GetUserCountry()
    {
        // A stored country is kept, so the lookup does not run again once it has succeeded.
        if (StoreKeys.Country.IsStored(Prefs)) return;
        // Only a lookup the settings name: the game asks no outside service on its own.
        string? address = ClientManager.Endpoints?.CountryLookupAddress;
        if (string.IsNullOrWhiteSpace(address)) return;
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Get, address, null, null, OnGetCountryCompelete);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException)
        {
            ClientManager.Notify("An Error Has Occured");
        }
    }

    public void OnGetCountryCompelete(BackendReply response)
    {
        string? country = response.Text("country");
        if (country is null)
        {
            ClientManager.Notify("An Error has occured, Try Again");
            return;
        }
        // A country code, not whatever text a service sends.
        country = country.Trim();
        // Takes 1 to 8 ASCII letters and stores them in capitals: " us " becomes "US", while
        // "U-S", an empty text or a longer name is dropped without a message.
        if (country.Length is > 0 and <= 8 && country.All(char.IsAsciiLetter)) StoreKeys.Country.Write(Prefs, country.ToUpperInvariant());
    }

    /// <summary>
    /// The common end of failed sign-ins, also reached when a profile refresh fails. The flag is
    /// cleared before UpdateUserButtons reads it, and the saved session token is left alone.
    /// </summary>
    public void LoginFailed(bool withAlert)
    {
        Log.Info("account: not signed in");
        Class.wallsWithoutAccount?.Invoke();
        isAutoLogin = false;
        userAuthenticated.BoolVar = false;
        UIManager.Instance.DisableLoader();
        UIManager.Instance.UpdateUserButtons();
        if (withAlert) ClientManager.Notify("Login Failed, Try Again Later");
    }

    // ---- the platform's tasks, brought to the main thread ----

    private Task<string?> StartRefresh(LoginProvider p)
    {
        // A platform that throws before returning a task is turned into a failed task, so callers
        // handle one kind of failure.
        try
        {
            return Platform!.RefreshAsync(p);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Task.FromException<string?>(e);
        }
    }

    // The wait for the browser of the sign-in under way, which the back key can end; null when none waits.
    private CancellationTokenSource? browserWait;
    /// <summary>
    /// Set by CancelBrowserSignIn and read once by AfterBrowser, which tells the player's own
    /// cancel apart from other failures.
    /// </summary>
    private bool browserWaitCancelled;

    private Task<string?> Interactive(ISignInPlatform p, LoginProvider which)
    {
        browserWait?.Dispose();
        var wait = new CancellationTokenSource();
        browserWait = wait;
        browserWaitCancelled = false;
        Runtime runtime = Runtime;
        // The page may not have opened in front of the player, or at all: the screen says so and gives the address.
        void ByHand(string address) => runtime.MainThread.Post(() =>
        {
            if (browserWait == wait && !browserWaitCancelled) UIManager.Instance.ShowBrowserWait(address);
        });
        return SignIn(p, which, ByHand, wait.Token);
    }

    private static async Task<string?> SignIn(ISignInPlatform p, LoginProvider which, Action<string> byHand, CancellationToken cancel) =>
        await p.SignInAsync(which, byHand, cancel).ConfigureAwait(false);

    /// <summary>
    /// The player gave up on the sign-in left open in the browser (the back key under the loader): the wait ends
    /// now instead of after minutes, and the screen is free again. False when no browser sign-in is waiting.
    /// </summary>
    public bool CancelBrowserSignIn()
    {
        // A second press before the cancelled task has come back returns false, since the wait is
        // already ending.
        if (browserWait is null || browserWaitCancelled) return false;
        browserWaitCancelled = true;
        browserWait.Cancel();
        return true;
    }

    private void AfterBrowser(Task<string?> result, Action<Task<string?>> then)
    {
        bool cancelled = browserWaitCancelled;
        browserWait?.Dispose();
        browserWait = null;
        browserWaitCancelled = false;
        if (cancelled && !result.IsCompletedSuccessfully)
        {
            // The player's own choice: nothing failed, so no alert.
            Log.Info("account: the sign-in was cancelled");
            LoginFailed(false);
            return;
        }
        // The screen says why whatever the provider's failure branch shows (Facebook's shows nothing).
        if (result.Exception?.InnerException is SignInFailedException { BrowserNotOpened: true })
        {
            Log.Info("account: the browser could not be opened for the sign-in");
            UIManager.Instance.SayBrowserNotOpened(true);
        }
        then(result);
    }

    private void Deliver(Task<string?> task, Action<Task<string?>> onMain)
    {
        // Read here because the continuation may run on a pool thread. It just posts, and onMain
        // receives the task in whatever state it ended, so the callbacks must check it before
        // taking Result.
        Runtime runtime = Runtime;
        task.ContinueWith(t => runtime.MainThread.Post(() => onMain(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The message is logged only for SignInFailedException; other errors give their type name. A
    /// task that finished without an error yields "no token".
    /// </summary>
    private static string Why(Task t) => t.IsCanceled ? "cancelled"
        : t.Exception?.InnerException is SignInFailedException s ? s.Message
        : t.Exception?.InnerException?.GetType().Name ?? "no token";
}
#pragma warning restore IDE1006
