namespace LaneNinja.Backend.OfferWalls;

public enum CreditOutcome
{
    Credited,

    /// <summary>The network's transaction is in the ledger already (its retry): nothing added.</summary>
    Duplicate,

    UnknownAccount,

    /// <summary>The signed material paid for another transaction before: a copy, refused.</summary>
    SignatureSpent,

    /// <summary>The balance would pass what the game can show (a signed 32-bit number).</summary>
    BalanceFull,
}
