using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.OfferWalls;

/// <summary>Configures OfferToro with the application and the player, and opens its wall.</summary>
#pragma warning disable IDE1006 // field names as the launchers have them
public sealed class OffertoroManager : Singleton<OffertoroManager>
{
    /// <summary>The OfferToro application id (a setting).</summary>
    public string OW_APP_ID = "";

    /// <summary>The OfferToro application secret key (a setting).</summary>
    public string OW_SECRET_KEY = "";

    /// <summary>The player's id given to OfferToro; empty until a sign-in sets it.</summary>
    public string OW_USER_ID = "";

    private IOffertoroSdk? attached;

    // Made with the launcher, so that attaching to the SDK as each menu starts makes no delegate.
    private readonly Action initFailed;

    public OffertoroManager() => initFailed = InitFailOWAction;

    private IOffertoroSdk? Sdk => Runtime.Services.Get<IOffertoroSdk>();

    protected override void OnRegistered()
    {
        OfferWallSettings? s = Runtime.Services.Get<GameSettings>()?.OfferWalls;
        if (OW_APP_ID.Length == 0 && s?.OfferToro.AppId is { Length: > 0 } id) OW_APP_ID = id;
        if (OW_SECRET_KEY.Length == 0 && s?.OfferToroSecretKey is { Length: > 0 } key) OW_SECRET_KEY = key;
    }

    protected override void Start()
    {
        attached = Sdk;
        if (attached is not null) attached.InitSucceeded += initFailed;
    }

    /// <summary>Configures and creates the SDK; its errors reach the caller.</summary>
    public void SimpleInit()
    {
        IOffertoroSdk? sdk = Sdk;
        if (sdk is null) return;
        sdk.ConfigInit(OW_APP_ID, OW_SECRET_KEY, OW_USER_ID);
        sdk.Create();
    }

    public void InitOffertoro()
    {
        if (!AccountLink.SignedIn) return;
        OW_USER_ID = AccountLink.UserID;
        SimpleInit();
    }

    public void ShowOfferWall() => Sdk?.ShowOfferWall();

    public void InitFailOWAction() => SimpleInit();

    public void Destroy()
    {
        if (attached is not null) attached.InitSucceeded -= initFailed;
        attached = null;
    }

    // The SDK outlives the scene: it must not keep calling a launcher that has gone.
    protected override void OnDestroy() => Destroy();
}
#pragma warning restore IDE1006
