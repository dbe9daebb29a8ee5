namespace LaneNinja.Backend.OfferWalls;

/// <summary>What a verified postback says: whom to credit, how much, for which of the network's transactions.</summary>
public sealed record PostbackClaim(string UserId, string Amount, string TransactionId, DateTimeOffset? SignedAt);
