/*
 * Tells whether a credit was committed, already recorded, or lacked an account.
 */
namespace LaneNinja.Backend.OfferWalls;

public enum CreditOutcome { Credited, Duplicate, UnknownAccount }
