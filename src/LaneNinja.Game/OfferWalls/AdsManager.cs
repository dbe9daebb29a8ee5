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
        var ads = new NoAdRuntime(Log);
        Runtime.Services.Set<IAdRuntime>(ads);
        return ads;
    }

    public void ShowIronsourceBanner() => Ads.ShowBanner();

    public void HideBannerAd() => Ads.HideBanner();

    public void ShowInterstitialAd() => Ads.ShowInterstitial();

    public void ShowRewardedVideo() => Ads.ShowRewardedVideo();
}
