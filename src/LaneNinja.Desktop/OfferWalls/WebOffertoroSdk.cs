using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop.OfferWalls;

/// <summary>
/// OfferToro on the desktop: its web wall for the configured player. The secret key is held for the SDK's sake and
/// never put into the wall's address.
/// </summary>
public sealed class WebOffertoroSdk(WebWall wall) : IOffertoroSdk
{
    private string userId = "";

    /// <summary>The secret key the SDK was configured with.</summary>
    public string SecretKey { get; private set; } = "";

    // The desktop has no in-app offer-wall package to announce its start.
    public event Action? InitSucceeded { add { } remove { } }

    public void ConfigInit(string appId, string secretKey, string userId)
    {
        wall.AppId = appId ?? "";
        SecretKey = secretKey ?? "";
        this.userId = userId ?? "";
    }

    public void Create() => wall.Probe(userId);

    public void ShowOfferWall() => wall.Open(userId);
}
