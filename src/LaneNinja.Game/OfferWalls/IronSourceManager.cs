/*
 * Drives the ironSource SDK from the scene's lifecycle. Registration fills in the application key,
 * enabling subscribes to the wall's opened event, and Start initialises with or without the
 * account. Opening the wall later checks availability first, and the opened event in turn asks the
 * SDK for the wall's credits. The SDK is looked up as a service at each use, and without one the
 * calls do nothing except that ShowOfferWall alerts the player.
 */
using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.OfferWalls;

/// <summary>Initialises ironSource, tells it the signed-in account, and opens its offer wall.</summary>
#pragma warning disable IDE1006 // field names as the launchers have them
public sealed class IronSourceManager : Singleton<IronSourceManager>
{
    public const string NotReadyAlert = "Loading Ironsource Offerwall";

    /// <summary>The ironSource application key (a setting).</summary>
    public string androidAppKey = "";

    /// <summary>The key for the other phone platform; nothing reads it.</summary>
    public string iosAppKey = "";

    /// <summary>The key in use.</summary>
    public string appKey = "";

    /// <summary>
    /// The instance subscribed to, kept so that OnDisable unsubscribes from that same one even if
    /// the registered service has changed since.
    /// </summary>
    private IIronSourceSdk? attached;

    private IIronSourceSdk? Sdk => Runtime.Services.Get<IIronSourceSdk>();

    protected override void OnRegistered()
    {
        // A key already set on the component wins over the setting, and an empty setting leaves
        // the field as it is.
        if (androidAppKey.Length == 0 && Runtime.Services.Get<GameSettings>()?.OfferWalls.IronSource.AppId is { Length: > 0 } key)
            androidAppKey = key;
    }

    protected override void OnEnable()
    {
        attached = Sdk;
        if (attached is not null) attached.OfferwallOpened += OfferwallOpenedEvent;
    }

    protected override void OnDisable()
    {
        if (attached is not null) attached.OfferwallOpened -= OfferwallOpenedEvent;
        attached = null;
    }

    // Nothing else starts the SDK, so the scene does: for the account when one is signed in.
    protected override void Start()
    {
        if (AccountLink.SignedIn) InitIronSource();
        else SimpleInit();
    }

    public void SimpleInit()
    {
        // The key in use is set even when no SDK is registered; no user id is given on this path.
        appKey = androidAppKey;
        IIronSourceSdk? sdk = Sdk;
        if (sdk is null) return;
        sdk.ValidateIntegration();
        sdk.Init(appKey);
    }

    public void InitIronSource()
    {
        if (!AccountLink.SignedIn) return;
        appKey = androidAppKey;
        IIronSourceSdk? sdk = Sdk;
        if (sdk is null) return;
        sdk.ClientSideCallbacks = true;
        _ = sdk.GetAdvertiserId();
        sdk.ValidateIntegration();
        // Both ids go in before Init, so the SDK starts up already knowing the account.
        sdk.SetUserId(AccountLink.AccountId);
        sdk.SetDynamicUserId(AccountLink.AccountId);
        sdk.Init(appKey, IronSourceAdUnit.Banner, IronSourceAdUnit.RewardedVideo, IronSourceAdUnit.Interstitial, IronSourceAdUnit.Offerwall);
        sdk.LoadInterstitial();
        sdk.LoadBanner(320, 50, bottom: true);
        Log.Info("ironSource client has been initialized After Login.");
    }

    public void ShowOfferWall()
    {
        if (Sdk is { } sdk && sdk.IsOfferwallAvailable())
        {
            // SimpleInit gives no id and a sign-in may follow it, so the current account is passed
            // again before the wall opens.
            sdk.SetUserId(AccountLink.AccountId);
            sdk.SetDynamicUserId(AccountLink.AccountId);
            sdk.ShowOfferwall();
        }
        else
        {
            AccountLink.Alert(NotReadyAlert);
        }
    }

    public void SetAppKey() => appKey = androidAppKey;

    /// <summary>The application was paused or resumed.</summary>
    public void OnApplicationPause(bool paused) => Sdk?.OnApplicationPause(paused);

    public void OfferwallOpenedEvent() => Sdk?.GetOfferwallCredits();
}
#pragma warning restore IDE1006
