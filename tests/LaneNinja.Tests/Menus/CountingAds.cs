using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Menus;

/// <summary>An ad runtime that counts what it was asked for.</summary>
public sealed class CountingAds : IAdRuntime
{
    public int RewardedVideos { get; private set; }

    public void ShowBanner() { }

    public void HideBanner() { }

    public void ShowInterstitial() { }

    public void ShowRewardedVideo() => RewardedVideos++;
}
