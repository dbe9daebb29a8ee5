namespace LaneNinja.Backend.DevProvider;

/// <summary>An authorization code as issued: for whom, to which client and redirect, bound to which PKCE challenge.</summary>
public sealed record DevCode(string Provider, long UserId, string ClientId, string RedirectUri, string CodeChallenge, string? Nonce, long ExpiresAt);
