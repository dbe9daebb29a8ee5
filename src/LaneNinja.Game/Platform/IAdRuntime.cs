namespace LaneNinja.Game.Platform;

/// <summary>
/// The cross-network advertising runtime the game asks for banners and full-screen ads. Networks answer on threads
/// of their own; every result callback is handed to the game's main thread through the runtime's queue, and is
/// called exactly once for every request.
/// </summary>
public interface IAdRuntime
{
    /// <summary>Shows the network's default banner at the bottom of the screen.</summary>
    void ShowBanner();

    void HideBanner();

    /// <summary>Shows a full-screen ad; <paramref name="closed"/> hears when it has closed, or at once when there is none.</summary>
    void ShowInterstitial(Action? closed = null);

    /// <summary>
    /// Shows a rewarded video; <paramref name="finished"/> hears whether it was shown through (the reward is earned)
    /// or not (no ad to show, or it went before its end).
    /// </summary>
    void ShowRewardedVideo(Action<bool>? finished = null);

    /// <summary>A full-screen ad is on screen now: the game beneath it is held paused until it closes.</summary>
    bool FullScreenShowing => false;

    /// <summary>The runtime has been started; a runtime without a start of its own always has.</summary>
    bool Initialized => true;

    /// <summary>Starts the runtime (its networks and default ad clients); once per process.</summary>
    void Initialize() { }
}
