namespace LaneNinja.Backend.Auth;

/// <summary>The provider could not be asked (network, time-out, a reply that makes no sense).</summary>
public sealed class ProviderUnavailableException(string reason) : Exception(reason);
