namespace LaneNinja.Backend.OfferWalls;

/// <summary>An offer on a demo wall: what it asks and what it pays.</summary>
public sealed record DemoOffer(string Id, string Title, long Points);
