namespace LaneNinja.Backend.Auth;

/// <summary>A provider token that does not verify. The reason is for logs and replies; it never holds the token.</summary>
public sealed class TokenRejectedException(string reason) : Exception(reason);
