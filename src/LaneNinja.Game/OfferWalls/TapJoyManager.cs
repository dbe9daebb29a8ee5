using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.OfferWalls;

/// <summary>
/// Tapjoy's wall behind its placement "offerwall": requested when the scene starts for a signed-in player, shown at
/// once when ready, otherwise shown by itself as soon as its content arrives. Failed connections and requests are
/// tried again after a delay that doubles from <see cref="FirstRetrySeconds"/> up to <see cref="MaxRetrySeconds"/>.
/// </summary>
#pragma warning disable IDE1006 // field names as the launchers have them
public sealed class TapJoyManager : Singleton<TapJoyManager>
{
    public const string PlacementName = "offerwall";
    public const string WaitAlert = "Please Wait, Loading Offerwall";
    public const float FirstRetrySeconds = 1f;
    public const float MaxRetrySeconds = 60f;

    /// <summary>The placement named "offerwall".</summary>
    public ITapjoyPlacement? tapjoyPlacement;

    /// <summary>The placement to show as soon as its content is ready.</summary>
    public ITapjoyPlacement? lazyLoadPlacement;

    // An open asked for while the SDK was not connected, so no placement could be made yet.
    private bool openWhenConnected;
    private int connectFailures;
    private int requestFailures;
    private ITapjoyPlacement? retryPlacement;
    private ITapjoySdk? attached;

    private ITapjoySdk? Sdk => Runtime.Services.Get<ITapjoySdk>();

    protected override void OnEnable()
    {
        attached = Sdk;
        if (attached is null) return;
        attached.ConnectSucceeded += HandleConnectSuccess;
        attached.ConnectFailed += HandleConnectFailure;
        attached.ContentReady += HandlePlacementContentReady;
        attached.RequestFailed += HandlePlacementRequestFailure;
        attached.ContentDismissed += HandlePlacementContentDismiss;
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        if (attached is null) return;
        attached.ConnectSucceeded -= HandleConnectSuccess;
        attached.ConnectFailed -= HandleConnectFailure;
        attached.ContentReady -= HandlePlacementContentReady;
        attached.RequestFailed -= HandlePlacementRequestFailure;
        attached.ContentDismissed -= HandlePlacementContentDismiss;
        attached = null;
    }

    protected override void Start() => InitTapjoy();

    public void InitTapjoy()
    {
        if (Sdk is not { IsConnected: true } sdk || !AccountLink.SignedIn) return;
        tapjoyPlacement = sdk.CreatePlacement(PlacementName);
        sdk.SetUserID(AccountLink.AccountId);
        tapjoyPlacement.RequestContent();
    }

    public void OpenOfferWall()
    {
        ITapjoySdk? sdk = Sdk;
        if (sdk is { IsConnected: true })
        {
            // The scene may have started before the connection or the sign-in: make the placement now. The wall
            // always credits the account signed in at this moment.
            tapjoyPlacement ??= sdk.CreatePlacement(PlacementName);
            sdk.SetUserID(AccountLink.AccountId);
            if (tapjoyPlacement.IsContentReady)
            {
                tapjoyPlacement.ShowContent();
                return;
            }
            tapjoyPlacement.RequestContent();
            lazyLoadPlacement = tapjoyPlacement;
        }
        else
        {
            sdk?.Connect();
            lazyLoadPlacement = tapjoyPlacement;
            openWhenConnected = true;
        }
        AccountLink.Alert(WaitAlert);
    }

    public void HandleConnectSuccess()
    {
        connectFailures = 0;
        if (!openWhenConnected || Sdk is not { } sdk) return;
        // The open that waited for the connection goes on: its content is requested and shown when it arrives.
        openWhenConnected = false;
        tapjoyPlacement ??= sdk.CreatePlacement(PlacementName);
        sdk.SetUserID(AccountLink.AccountId);
        lazyLoadPlacement = tapjoyPlacement;
        tapjoyPlacement.RequestContent();
    }

    public void HandleConnectFailure()
    {
        if (IsInvoking(nameof(RetryConnect))) return;
        Invoke(nameof(RetryConnect), RetryDelay(connectFailures++));
    }

    private void RetryConnect() => Sdk?.Connect();

    public void HandlePlacementContentReady(ITapjoyPlacement placement)
    {
        requestFailures = 0;
        if (lazyLoadPlacement is not null && lazyLoadPlacement.Name == placement.Name)
        {
            placement.ShowContent();
            lazyLoadPlacement = null;
        }
    }

    public void HandlePlacementRequestFailure(ITapjoyPlacement placement, string error)
    {
        retryPlacement = placement;
        if (IsInvoking(nameof(RetryRequest))) return;
        Invoke(nameof(RetryRequest), RetryDelay(requestFailures++));
    }

    private void RetryRequest()
    {
        ITapjoyPlacement? p = retryPlacement;
        retryPlacement = null;
        p?.RequestContent();
    }

    public void HandlePlacementContentDismiss(ITapjoyPlacement placement) => placement.RequestContent();

    /// <summary>The wait before the next attempt after <paramref name="failures"/> failures in a row: 1, 2, 4 ... 60 s.</summary>
    public static float RetryDelay(int failures) =>
        MathF.Min(MaxRetrySeconds, FirstRetrySeconds * MathF.Pow(2f, Math.Clamp(failures, 0, 16)));
}
#pragma warning restore IDE1006
