using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.OfferWalls;

/// <summary>The scene's door to the advertising runtime, and the account screen's four offer-wall buttons.</summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    public const string LoginFirstAlert = "Please Login First";

    private IAdRuntime Ads => Runtime.Services.Get<IAdRuntime>() ?? SetDefault();

    private IAdRuntime SetDefault()
    {
        var ads = new NoAdRuntime(Runtime);
        Runtime.Services.Set<IAdRuntime>(ads);
        return ads;
    }

    /// <summary>A full-screen ad is up: the game beneath it stays paused, whatever the player presses, until it closes.</summary>
    public bool FullScreenAdUp => Ads.FullScreenShowing;

    // A banner a previous scene showed goes when this one is made, before any of its parts starts (the run shows
    // its own banner when it starts).
    protected override void OnRegistered() => HideBannerAd();

    public void OpenTapjoyOfferwall()
    {
        if (SignedInOrTold()) TapJoyManager.Instance.OpenOfferWall();
    }

    public void OpenAdgemOfferwall()
    {
        if (SignedInOrTold()) AdgemManager.Instance.ShowOfferWall();
    }

    public void OpenOffertororwall()
    {
        if (SignedInOrTold()) OffertoroManager.Instance.ShowOfferWall();
    }

    public void OpenIronsourceOfferwall()
    {
        if (SignedInOrTold()) IronSourceManager.Instance.ShowOfferWall();
    }

    private static bool SignedInOrTold()
    {
        if (AccountLink.SignedIn) return true;
        AccountLink.Alert(LoginFirstAlert);
        return false;
    }

    public void ShowIronsourceBanner() => Ads.ShowBanner();

    public void HideBannerAd() => Ads.HideBanner();

    /// <summary>A full-screen ad; <paramref name="closed"/> hears on the main thread when it has gone.</summary>
    public void ShowInterstitialAd(Action? closed = null) => Ads.ShowInterstitial(closed);

    /// <summary>A rewarded video; <paramref name="finished"/> hears on the main thread whether it was shown through.</summary>
    public void ShowRewardedVideo(Action<bool>? finished = null) => Ads.ShowRewardedVideo(finished);
}
