namespace LaneNinja.Backend.Auth;

/// <summary>Who a verified provider token says the player is.</summary>
public sealed record ProviderIdentity(string Provider, string UserId, string? Name, string? Email);
