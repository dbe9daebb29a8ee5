namespace LaneNinja.Game.Platform;

/// <summary>
/// The OfferToro SDK as the game uses it: configured with the application's id and key and the player's id, then
/// created, then asked to show its wall. Errors of the SDK are thrown to the caller.
/// </summary>
public interface IOffertoroSdk
{
    void ConfigInit(string appId, string secretKey, string userId);

    void Create();

    void ShowOfferWall();

    /// <summary>The SDK's initialisation succeeded (raised on the main thread).</summary>
    event Action? InitSucceeded;
}
