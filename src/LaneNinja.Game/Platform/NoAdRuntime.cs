using LaneNinja.Engine;

namespace LaneNinja.Game.Platform;

/// <summary>The desktop has no ad network: every request is answered with no ad, noted once in the log.</summary>
public sealed class NoAdRuntime(Log log) : IAdRuntime
{
    private bool told;

    public void ShowBanner() => Tell("banner");

    public void HideBanner() { }

    public void ShowInterstitial() => Tell("interstitial");

    public void ShowRewardedVideo() => Tell("rewarded video");

    private void Tell(string what)
    {
        if (told) return;
        told = true;
        log.Info($"ads: no ad network on this machine; {what} request answered with no ad");
    }
}
