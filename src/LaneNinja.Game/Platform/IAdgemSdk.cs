namespace LaneNinja.Game.Platform;

/// <summary>
/// The AdGem offer-wall SDK as the game uses it. State lives for the process; calls come from the main thread.
/// </summary>
public interface IAdgemSdk
{
    /// <summary>Starts (or restarts) a session for the application id with the chosen ad kinds.</summary>
    void StartSession(int appId, bool interstitialVideos, bool rewardedVideos, bool offerWall);

    /// <summary>The player the wall credits (the signed-in account's id).</summary>
    string PlayerId { get; set; }

    /// <summary>The wall is loaded and can be shown now.</summary>
    bool OfferWallReady { get; }

    bool LoadOfferWallBeforeShowing { get; set; }

    bool VerboseLogging { get; set; }

    void ShowOfferWall();
}
