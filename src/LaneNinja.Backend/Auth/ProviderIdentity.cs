namespace LaneNinja.Backend.Auth;

/// <summary>Who a verified provider token says the player is.</summary>
public sealed record ProviderIdentity(string Provider, string UserId, string? Name, string? Email);

/// <summary>A provider token that does not verify. The reason is for logs and replies; it never holds the token.</summary>
public sealed class TokenRejectedException(string reason) : Exception(reason);

/// <summary>The provider could not be asked (network, time-out, a reply that makes no sense).</summary>
public sealed class ProviderUnavailableException(string reason) : Exception(reason);

/// <summary>Sign-in with this provider is not set up on this service.</summary>
public sealed class ProviderNotConfiguredException(string provider) : Exception($"{provider} sign-in is not configured");
