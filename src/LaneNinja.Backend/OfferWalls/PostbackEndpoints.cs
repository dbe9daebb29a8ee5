using System.Globalization;
using LaneNinja.Backend.Api;
using Microsoft.Extensions.Primitives;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// Where the networks pay: GET /api/offerwalls/{network}/postback with the account id, the amount, the network's
/// transaction id, the time of signing and the signature. A credited or already credited transaction answers 200
/// (so the network stops sending it); a forged, stale or unusable one 403 or 400, which the networks do not retry.
/// </summary>
public static class PostbackEndpoints
{
    public const int MaxTransactionId = 128;
    private const int MaxUserId = 18;

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (string network in OfferWallNetworks.All)
        {
            app.MapGet(OfferWallNetworks.PostbackPath(network), (HttpContext ctx, PostbackSecrets secrets, CreditStore credits,
                    OfferWallSettings settings, TimeProvider time, ILoggerFactory logs, CancellationToken ct) =>
                PostbackAsync(network, ctx, secrets, credits, settings, time, logs, ct));
        }
    }

    private static async Task<IResult> PostbackAsync(string network, HttpContext ctx, PostbackSecrets secrets, CreditStore credits,
        OfferWallSettings settings, TimeProvider time, ILoggerFactory logs, CancellationToken ct)
    {
        ILogger log = logs.CreateLogger("LaneNinja.Backend.OfferWalls");
        string? secret = secrets.For(network);
        if (secret is null)
            return ApiErrors.Reply(503, "network_not_configured", $"{OfferWallNetworks.DisplayName(network)} postbacks are not set up on this server.");

        IQueryCollection q = ctx.Request.Query;
        string? userId = One(q, PostbackSignature.UserId), amount = One(q, PostbackSignature.Amount),
            transactionId = One(q, PostbackSignature.TransactionId), timestamp = One(q, PostbackSignature.Timestamp),
            signature = One(q, PostbackSignature.Signature);
        if (signature is null || userId is null || amount is null || transactionId is null || timestamp is null)
        {
            log.LogInformation("{Network} postback refused: a field is missing or repeated", network);
            return ApiErrors.Reply(403, "unsigned", "The postback must carry user_id, amount, transaction_id, timestamp and signature, each once.");
        }
        if (signature.Length != 64 || userId.Length > MaxUserId || amount.Length > 20 || timestamp.Length > 20
            || transactionId.Length > MaxTransactionId
            || !PostbackSignature.Verify(secret, network, transactionId, userId, amount, timestamp, signature))
        {
            log.LogWarning("{Network} postback refused: bad signature", network);
            return ApiErrors.Reply(403, "bad_signature", "The postback's signature does not match.");
        }

        // Signed: from here the network itself sent these values, but they still have to make sense.
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out long signedAt))
            return ApiErrors.Reply(400, "invalid_field", "The field \"timestamp\" must be Unix seconds.");
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        if (signedAt < now - settings.MaxAgeSeconds || signedAt > now + 300)
        {
            log.LogWarning("{Network} postback refused: stale (signed {Age} s ago)", network, now - signedAt);
            return ApiErrors.Reply(403, "stale", "The postback is too old (or dated in the future).");
        }
        if (!IsAccountId(userId, out long accountId))
            return ApiErrors.Reply(403, "unknown_account", "There is no such account.");
        if (!long.TryParse(amount, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long points)
            || points < 1 || points > settings.MaxPointsPerCredit)
            return ApiErrors.Reply(400, "invalid_amount", $"The amount must be a whole number from 1 to {settings.MaxPointsPerCredit}.");
        if (!IsTransactionId(transactionId))
            return ApiErrors.Reply(400, "invalid_field", "The field \"transaction_id\" must be printable text.");

        CreditOutcome outcome = await credits.CreditAsync(network, transactionId, accountId, points, ct);
        switch (outcome)
        {
            case CreditOutcome.UnknownAccount:
                log.LogWarning("{Network} postback refused: unknown account", network);
                return ApiErrors.Reply(403, "unknown_account", "There is no such account.");
            case CreditOutcome.Duplicate:
                log.LogInformation("{Network} postback for a transaction already credited; nothing added", network);
                return Results.Json(new Dictionary<string, object> { ["status"] = "duplicate", ["points"] = 0 });
            default:
                log.LogInformation("{Network} credited {Points} points to account {Account}", network, points, accountId);
                return Results.Json(new Dictionary<string, object> { ["status"] = "credited", ["points"] = points });
        }
    }

    /// <summary>A field's value when it was sent exactly once.</summary>
    private static string? One(IQueryCollection q, string name) =>
        q.TryGetValue(name, out StringValues v) && v.Count == 1 ? v[0] : null;

    /// <summary>An account id as the profile gives it: decimal digits without a leading zero ("001" is not account 1).</summary>
    public static bool IsAccountId(string text, out long id)
    {
        id = 0;
        if (text.Length is 0 or > MaxUserId || text[0] == '0' || !text.All(char.IsAsciiDigit)) return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    public static bool IsTransactionId(string text) =>
        text.Length is > 0 and <= MaxTransactionId && text.All(ch => ch is > ' ' and < (char)127);
}
