namespace LaneNinja.Game.OfferWalls;

/// <summary>One network: the id the game is registered under, and its wall's address.</summary>
public sealed record WebWallSettings
{
    public string? AppId { get; init; }

    /// <summary>
    /// The wall's web address with "{appId}" and "{userId}" where the application id and the player's account id go
    /// (both escaped when filled in).
    /// </summary>
    public string? WallAddress { get; init; }
}
