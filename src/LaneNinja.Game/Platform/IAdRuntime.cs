namespace LaneNinja.Game.Platform;

/// <summary>The cross-network advertising runtime the game asks for banners and full-screen ads.</summary>
public interface IAdRuntime
{
    /// <summary>Shows the network's default banner at the bottom of the screen.</summary>
    void ShowBanner();

    void HideBanner();

    void ShowInterstitial();

    /// <summary>Shows a rewarded video; the game does not wait for, or use, how it ends.</summary>
    void ShowRewardedVideo();
}
