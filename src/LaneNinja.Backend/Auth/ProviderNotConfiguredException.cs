namespace LaneNinja.Backend.Auth;

/// <summary>Sign-in with this provider is not set up on this service.</summary>
public sealed class ProviderNotConfiguredException(string provider) : Exception($"{provider} sign-in is not configured");
