/*
 * Ties a token's kind and provider to one user, client and expiry.
 */
namespace LaneNinja.Backend.DevProvider;

public sealed record DevToken(string Kind, string Provider, long UserId, string ClientId, long ExpiresAt);
