using LaneNinja.Engine;

namespace LaneNinja.Game.Platform;

/// <summary>The desktop has no ad network: every request is answered with no ad, noted once in the log.</summary>
public sealed class NoAdRuntime(Runtime runtime) : IAdRuntime
{
    private bool told;

    public void ShowBanner() => Tell("banner");

    public void HideBanner() { }

    public void ShowInterstitial(Action? closed = null)
    {
        Tell("interstitial");
        if (closed is not null) runtime.MainThread.Post(closed);
    }

    public void ShowRewardedVideo(Action<bool>? finished = null)
    {
        Tell("rewarded video");
        if (finished is not null) AnswerLater(finished);
    }

    // In a method of its own: a method whose lambda captures a parameter makes the closure as it is entered,
    // so every request, even one nobody waits on (the menu's Play), would make one.
    private void AnswerLater(Action<bool> finished) => runtime.MainThread.Post(() => finished(false));

    private void Tell(string what)
    {
        if (told) return;
        told = true;
        runtime.Log.Info($"ads: no ad network on this machine; {what} request answered with no ad");
    }
}
