using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.OfferWalls;

/// <summary>The scene's door to the advertising runtime.</summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    private IAdRuntime Ads => Runtime.Services.Get<IAdRuntime>() ?? SetDefault();

    private IAdRuntime SetDefault()
    {
        var ads = new NoAdRuntime(Runtime);
        Runtime.Services.Set<IAdRuntime>(ads);
        return ads;
    }

    /// <summary>A full-screen ad is up: the game beneath it stays paused, whatever the player presses, until it closes.</summary>
    public bool FullScreenAdUp => Ads.FullScreenShowing;

    public void ShowIronsourceBanner() => Ads.ShowBanner();

    public void HideBannerAd() => Ads.HideBanner();

    /// <summary>A full-screen ad; <paramref name="closed"/> hears on the main thread when it has gone.</summary>
    public void ShowInterstitialAd(Action? closed = null) => Ads.ShowInterstitial(closed);

    /// <summary>A rewarded video; <paramref name="finished"/> hears on the main thread whether it was shown through.</summary>
    public void ShowRewardedVideo(Action<bool>? finished = null) => Ads.ShowRewardedVideo(finished);
}
