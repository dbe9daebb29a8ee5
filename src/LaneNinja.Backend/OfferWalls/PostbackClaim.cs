namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// What a verified postback says: whom to credit, how much, for which of the network's transactions, and the exact
/// text its signature covers (without the secret). That text is spent once: a signature pays at most one credit,
/// whatever else a copy of the postback changes around it.
/// </summary>
public sealed record PostbackClaim(string UserId, string Amount, string TransactionId, DateTimeOffset? SignedAt, string SignedMaterial);
