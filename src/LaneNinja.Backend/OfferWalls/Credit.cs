namespace LaneNinja.Backend.OfferWalls;

/// <summary>One line of the ledger: what a network paid into an account for one transaction.</summary>
public sealed record Credit(string Network, string TransactionId, long AccountId, long Points, long CreditedAt);
