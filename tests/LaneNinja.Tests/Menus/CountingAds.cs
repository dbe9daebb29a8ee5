using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Menus;

/// <summary>An ad runtime that counts what it was asked for and answers each request at once with no ad.</summary>
public sealed class CountingAds : IAdRuntime
{
    public int RewardedVideos { get; private set; }

    public void ShowBanner() { }

    public void HideBanner() { }

    public void ShowInterstitial(Action? closed = null) => closed?.Invoke();

    public void ShowRewardedVideo(Action<bool>? finished = null)
    {
        RewardedVideos++;
        finished?.Invoke(false);
    }
}
