/*
 * Finds out where the backend is, checks the application's version against it, and then hands over
 * to UserAuthenticator. Registration starts the endpoint lookup. The main loop's Update picks up
 * the finished task, publishes address and decoding key, and only then sends the version check,
 * whose outcomes lead to InitializeAuthenticator. Without a backend service there is no lookup,
 * and Start sends the check itself. Session, address and endpoints sit in one PerRuntime object
 * that the static members read, while the flags for waiting work belong to the instance.
 * Device-token uploads and the delayed restart run apart from this sequence.
 */
using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using LaneNinja.Game.Progress;
using LaneNinja.Wire;
using Quillon;

namespace LaneNinja.Game.Account;

/// <summary>
/// The backend client: the session token (in memory only), the base address, the version check at start, the owed
/// device-token upload, and the restart after an interactive sign-in where the host can restart.
/// </summary>
#pragma warning disable IDE1006 // names as the account layer has them
public sealed class ClientManager : PersistentSingleton<ClientManager>
{
    public const string Alert = "Alert";
    public const string Ok = "Ok";

    private sealed class Shared
    {
        public string? Session;
        public string apiPath = "http";
        public AccountEndpoints? endpoints;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    /// <summary>The signed-in account's bearer token; never stored, never logged.</summary>
    public static string? Session { get => Class.Session; set => Class.Session = value; }

    public static string apiPath { get => Class.apiPath; set => Class.apiPath = value; }

    /// <summary>What the host's backend said about itself: providers, country lookup, update page.</summary>
    public static AccountEndpoints? Endpoints => Class.endpoints;

    /// <summary>The backend's base address; "http" until the settings fill it.</summary>
    public string baseApiPath = "http";

    /// <summary>
    /// Raised by UpdateFirebaseTokenLater and lowered by Update once a non-empty token is stored,
    /// so an upload can be asked for before any token has arrived.
    /// </summary>
    public bool updateFirebaseTokenLater;

    /// <summary>The application's version as the check reads it (one place: <see cref="ApplicationVersion"/>).</summary>
    public string localVersion = ApplicationVersion.Text;

    /// <summary>
    /// Non-null from registration until Update takes the result, not merely until the task
    /// completes; BackendPending therefore stays true until the address has been applied.
    /// </summary>
    private Task<AccountEndpoints>? pending;
    /// <summary>
    /// Set by Start when the lookup is still held. Update does nothing with a finished lookup
    /// before this is set, so the version check cannot run ahead of Start.
    /// </summary>
    private bool checkAsked;

    protected override void OnRegistered()
    {
        apiPath = baseApiPath;
        updateFirebaseTokenLater = false;
        // Only a missing key is seeded; a token stored by an earlier run is left as it is.
        if (!StoreKeys.FirebaseToken.IsStored(Prefs)) StoreKeys.FirebaseToken.Write(Prefs, "");
        if (Runtime.Services.Get<IAccountBackend>() is { } backend)
        {
            try
            {
                pending = backend.EndpointsAsync();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A synchronous throw becomes a faulted task, so Update handles it the same way as
                // a lookup that fails later.
                pending = Task.FromException<AccountEndpoints>(e);
            }
        }
    }

    /// <summary>
    /// The backend's address is still being found (the backend inside the game is starting): a request asked now would
    /// go nowhere, so what can wait (a shared run's card) waits for it.
    /// </summary>
    public static bool BackendPending => Existing is { pending: not null };

    /// <summary>
    /// Null leaves the current token in place, so a reply without a token does not end the session;
    /// an empty string does replace it. To drop the token, set Session directly.
    /// </summary>
    public static void SaveSessionToken(string? newToken)
    {
        if (newToken is null) return;
        Session = newToken;
    }

    public void setApiPath() => apiPath = baseApiPath;

    protected override void Start()
    {
        if (pending is null) CheckAppUpdate();
        else checkAsked = true;
    }

    protected override void Update()
    {
        if (checkAsked && pending is { IsCompleted: true })
        {
            checkAsked = false;
            Task<AccountEndpoints> done = pending;
            // Cleared before the check is sent, so BackendPending is already false for whatever
            // the check sets off, and the result is taken once.
            pending = null;
            if (done.IsCompletedSuccessfully)
            {
                Class.endpoints = done.Result;
                baseApiPath = done.Result.BaseApiPath.TrimEnd('/');
                EncDec.encryptionKey = done.Result.EncryptionKey;
                setApiPath();
                Log.Info("account: backend at " + apiPath);
            }
            else
            {
                // A failed task wraps its cause in an AggregateException, hence the inner type
                // name; a cancelled task has no exception. The address stays as it was and the
                // check is still attempted below, so start-up goes on.
                Log.Info("account: the backend is not available (" + (done.Exception?.InnerException?.GetType().Name ?? "cancelled") + ")");
            }
            CheckAppUpdate();
        }

        if (updateFirebaseTokenLater && GetFirebaseToken().Length > 0)
        {
            // Lowered before sending, so later frames do not send the same upload again. A failed
            // upload does not raise it again.
            updateFirebaseTokenLater = false;
            UpdateFirebaseTokenRequest();
        }
    }

    // ---- version check ----

    public void CheckAppUpdate()
    {
        try
        {
            BackendRequest.Send(Runtime, HttpMethod.Post, apiPath + ApiPaths.Version, null, null, OnUpdateCheckCompelete);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException)
        {
            // An address that cannot form a request ends here with the same steps as an unusable
            // reply, so the authenticator is still initialised.
            Log.Info("account: the version check cannot be sent: " + e.Message);
            UIManager.Instance.DisableLoader();
            UIManager.Instance.UpdateUserButtons();
            Notify("An Error has occurred");
            UserAuthenticator.Instance.InitializeAuthenticator();
        }
    }

    public void OnUpdateCheckCompelete(BackendReply response)
    {
        string? v = response.Text(WireFields.Version);
        string? f = response.Text(WireFields.Forced);
        // Versions compare as whole numbers: "42" parses, while "4.2" or " 42" takes the failure
        // branch, as does a missing field.
        if (v is null || f is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int server)
            || !int.TryParse(localVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int local))
        {
            Log.Info("account: the version reply cannot be used" + (response.Failure is { } why ? " (" + why + ")" : ""));
            UIManager.Instance.DisableLoader();
            UIManager.Instance.UpdateUserButtons();
            Notify("An Error has occured");
            UserAuthenticator.Instance.InitializeAuthenticator();
            return;
        }
        bool forced = f == "1";
        // With local 41 and server 42 the popup shows, forced only if the field is exactly "1";
        // with 42 and 42 it does not. The authenticator is initialised either way.
        if (local < server)
        {
            UIManager.Instance.DisableLoader();
            UIManager.Instance.ShowUpdatePopup(forced);
        }
        UserAuthenticator.Instance.InitializeAuthenticator();
    }

    // ---- device token ----

    public string GetFirebaseToken() => StoreKeys.FirebaseToken.Read(Prefs);

    public void UpdateFirebaseTokenLater() => updateFirebaseTokenLater = true;

    public void UpdateFirebaseTokenRequest()
    {
        UserData d = UserAuthenticator.Instance.userData;
        List<KeyValuePair<string, string>> fields = BackendRequest.Fields().Add(WireFields.DeviceToken, GetFirebaseToken());
        AddDeviceFields(fields, d);
        try
        {
            // Without a session the token argument is an empty string, whereas the version check
            // passes null.
            BackendRequest.Send(Runtime, HttpMethod.Post, apiPath + ApiPaths.UpdateDeviceToken, fields, Session ?? "", OnFirebaseTokenUpdated);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException)
        {
            Notify("An Error has Occured");
        }
    }

    public void OnFirebaseTokenUpdated(BackendReply response)
    {
        if (!response.HasBody)
        {
            Notify("An Error has Occured");
            return;
        }
        Log.Info(response.Text(WireFields.Message) == WireFields.Success ? "Device Token Updated" : "Device Failed to Update");
    }

    /// <summary>The device fields, in the order every call sends them.</summary>
    public static void AddDeviceFields(List<KeyValuePair<string, string>> fields, UserData d)
    {
        fields.Add(WireFields.AppVersion, d.appVersion)
            .Add(WireFields.Uuid, d.deviceUUID)
            .Add(WireFields.Model, d.deviceModel)
            .Add(WireFields.OsVersion, d.deviceOsVersion)
            .Add(WireFields.Brand, d.deviceBrand)
            .Add(WireFields.Hardware, d.deviceHardware);
    }

    // ---- restart ----

    /// <summary>Whether this host restarts the application after an interactive sign-in (a desktop does not).</summary>
    public bool CanRestart => Runtime.Services.Get<IApplicationRestart>() is not null;

    /// <summary>
    /// The restart is scheduled by method name with a delay of 5; nameof keeps the two in step when
    /// the method is renamed.
    /// </summary>
    public void StartRestartingAppliation() => Invoke(nameof(RestartApplication), 5f);

    public void RestartApplication()
    {
        Log.Info("========= RESTARTING GAME ==========");
        if (Runtime.Services.Get<IApplicationRestart>() is { } restart) restart.Restart();
        else Log.Info("account: this host cannot restart the application");
    }

    internal static void Notify(string message) => NotificationsManager.Instance.ShowAlert(message, Alert, Ok);
}
#pragma warning restore IDE1006
