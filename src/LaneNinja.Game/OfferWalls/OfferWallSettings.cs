namespace LaneNinja.Game.OfferWalls;

/// <summary>
/// The application's registration with each offer-wall network and where each network's web wall is. Set from the
/// settings file or the environment; nothing here has a value in the program. A network without them is not ready.
/// </summary>
public sealed record OfferWallSettings
{
    /// <summary>Tapjoy: the SDK key and its web wall.</summary>
    public WebWallSettings Tapjoy { get; init; } = new();

    /// <summary>AdGem: the application id (a number) and its web wall.</summary>
    public WebWallSettings AdGem { get; init; } = new();

    /// <summary>ironSource: the application key and its web wall.</summary>
    public WebWallSettings IronSource { get; init; } = new();

    /// <summary>OfferToro: the application id and its web wall.</summary>
    public WebWallSettings OfferToro { get; init; } = new();

    /// <summary>OfferToro's application secret key, given to its SDK; never put into an address.</summary>
    public string? OfferToroSecretKey { get; init; }
}
