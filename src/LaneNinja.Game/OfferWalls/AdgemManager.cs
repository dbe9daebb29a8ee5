using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.OfferWalls;

/// <summary>Starts AdGem's session, tells it the signed-in account, and opens its wall.</summary>
#pragma warning disable IDE1006 // field names as the launchers have them
public sealed class AdgemManager : Singleton<AdgemManager>
{
    public const string NotReadyAlert = "Loading AdGem Offerwall";

    /// <summary>The AdGem application id (a setting); 0 when none is set.</summary>
    public int androidAppKey;

    /// <summary>The id for the other phone platform; nothing reads it.</summary>
    public int iosAppKey;

    /// <summary>The id in use.</summary>
    public int appKey;

    private IAdgemSdk? Sdk => Runtime.Services.Get<IAdgemSdk>();

    protected override void OnRegistered()
    {
        if (androidAppKey == 0 && Runtime.Services.Get<GameSettings>()?.OfferWalls.AdGem.AppId is { } id
            && int.TryParse(id, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n))
            androidAppKey = n;
    }

    public void SimpleInit()
    {
        appKey = androidAppKey;
        Sdk?.StartSession(appKey, interstitialVideos: false, rewardedVideos: false, offerWall: true);
    }

    /// <summary>After a sign-in: the session again, now for the account.</summary>
    public void InitAdGem()
    {
        if (!AccountLink.SignedIn) return;
        appKey = androidAppKey;
        Log.Info("Initialize AdGem After Login");
        Log.Info("User ID: " + AccountLink.UserID);
        IAdgemSdk? sdk = Sdk;
        if (sdk is null) return;
        sdk.PlayerId = AccountLink.AccountId;
        sdk.StartSession(appKey, interstitialVideos: false, rewardedVideos: false, offerWall: true);
        sdk.PlayerId = AccountLink.AccountId;
        sdk.LoadOfferWallBeforeShowing = true;
        sdk.VerboseLogging = true;
    }

    public void ShowOfferWall()
    {
        if (Sdk is { OfferWallReady: true } sdk)
        {
            sdk.PlayerId = AccountLink.AccountId;
            sdk.ShowOfferWall();
        }
        else
        {
            AccountLink.Alert(NotReadyAlert);
        }
    }

    public void SetAppKey() => appKey = androidAppKey;
}
#pragma warning restore IDE1006
