namespace LaneNinja.Game.Platform;

/// <summary>The ironSource SDK as the game uses it. State lives for the process; calls come from the main thread.</summary>
public interface IIronSourceSdk
{
    void ValidateIntegration();

    /// <summary>Initialises the SDK for the application key; without units, for all of them.</summary>
    void Init(string appKey, params IronSourceAdUnit[] units);

    void SetUserId(string id);

    void SetDynamicUserId(string id);

    bool ClientSideCallbacks { get; set; }

    /// <summary>The device's advertiser id, when the platform has one.</summary>
    string? GetAdvertiserId();

    bool IsOfferwallAvailable();

    void ShowOfferwall();

    void LoadInterstitial();

    void LoadBanner(int width, int height, bool bottom);

    void OnApplicationPause(bool paused);

    /// <summary>Asks the network for the credits the player earned on the wall.</summary>
    void GetOfferwallCredits();

    /// <summary>The wall has opened (raised on the main thread).</summary>
    event Action? OfferwallOpened;
}
