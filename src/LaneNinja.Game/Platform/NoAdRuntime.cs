using LaneNinja.Engine;

namespace LaneNinja.Game.Platform;

/// <summary>The desktop has no ad network: every request is answered with no ad, noted once in the log.</summary>
public sealed class NoAdRuntime(Runtime runtime) : IAdRuntime
{
    // Whole lines, so that the note costs nothing when it falls in a frame that makes nothing else (the store's
    // first button pressed asks for a rewarded video).
    private const string BannerNote = "ads: no ad network on this machine; banner request answered with no ad";
    private const string InterstitialNote = "ads: no ad network on this machine; interstitial request answered with no ad";
    private const string RewardedVideoNote = "ads: no ad network on this machine; rewarded video request answered with no ad";

    private bool told;

    public void ShowBanner() => Tell(BannerNote);

    public void HideBanner() { }

    public void ShowInterstitial(Action? closed = null)
    {
        Tell(InterstitialNote);
        if (closed is not null) runtime.MainThread.Post(closed);
    }

    public void ShowRewardedVideo(Action<bool>? finished = null)
    {
        Tell(RewardedVideoNote);
        if (finished is not null) AnswerLater(finished);
    }

    // In a method of its own: a method whose lambda captures a parameter makes the closure as it is entered,
    // so every request, even one nobody waits on (the menu's Play), would make one.
    private void AnswerLater(Action<bool> finished) => runtime.MainThread.Post(() => finished(false));

    private void Tell(string note)
    {
        if (told) return;
        told = true;
        runtime.Log.Info(note);
    }
}
