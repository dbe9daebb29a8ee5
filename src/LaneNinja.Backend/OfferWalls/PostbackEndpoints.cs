using System.Globalization;
using LaneNinja.Backend.Api;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// Where the networks pay: GET /api/offerwalls/{network}/postback in the network's own format. A credited or
/// already credited transaction gets the network's acknowledgement (so it stops sending it); anything unsigned,
/// forged, malformed, stale, a copy of a signature already spent, for an unknown account, with an unusable amount or
/// one the account's balance cannot take is refused with 403, which the networks take as final. A network without a
/// secret in the settings gets 503, and sends again later.
/// </summary>
public static class PostbackEndpoints
{
    public const int MaxTransactionId = 128;
    private const int MaxUserId = 18;

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (string network in OfferWallNetworks.All)
        {
            PostbackFormat format = PostbackFormat.For(network);
            app.MapGet(OfferWallNetworks.PostbackPath(network), (HttpContext ctx, PostbackSecrets secrets, CreditStore credits,
                    OfferWallSettings settings, TimeProvider time, ILoggerFactory logs, CancellationToken ct) =>
                PostbackAsync(format, ctx, secrets, credits, settings, time, logs, ct));
        }
    }

    private static async Task<IResult> PostbackAsync(PostbackFormat format, HttpContext ctx, PostbackSecrets secrets, CreditStore credits,
        OfferWallSettings settings, TimeProvider time, ILoggerFactory logs, CancellationToken ct)
    {
        string network = format.Network;
        ILogger log = logs.CreateLogger("LaneNinja.Backend.OfferWalls");
        string? secret = secrets.For(network);
        if (secret is null)
            return ApiErrors.Reply(503, "network_not_configured", $"{OfferWallNetworks.DisplayName(network)} postbacks are not set up on this server.");

        if (ctx.Request.QueryString.Value?.Length <= 4096 && format.Malformed(ctx.Request.Query) is { } malformed)
        {
            log.LogWarning("{Network} postback refused: malformed", network);
            return Refuse("malformed", malformed);
        }
        PostbackClaim? claim = ctx.Request.QueryString.Value?.Length > 4096 ? null : format.Read(ctx.Request, secret);
        if (claim is null)
        {
            log.LogWarning("{Network} postback refused: unsigned, forged or incomplete", network);
            return Refuse("bad_signature", "The postback is unsigned, incomplete or its signature does not match.");
        }

        // Signed: the network itself sent these values, but they still have to make sense.
        if (claim.SignedAt is { } signedAt)
        {
            DateTimeOffset now = time.GetUtcNow();
            if (signedAt < now.AddSeconds(-settings.MaxAgeSeconds) || signedAt > now.AddMinutes(5))
            {
                log.LogWarning("{Network} postback refused: stale", network);
                return Refuse("stale", "The postback is too old (or dated in the future).");
            }
        }
        if (!IsTransactionId(claim.TransactionId))
            return Refuse("invalid_transaction", "The transaction id must be printable text of at most 128 characters.");
        long cap = format.MaxPoints(settings);
        if (!long.TryParse(claim.Amount, NumberStyles.None, CultureInfo.InvariantCulture, out long points) || points < 1 || points > cap)
        {
            log.LogWarning("{Network} postback refused: amount out of range", network);
            return Refuse("invalid_amount", $"The amount must be a whole number from 1 to {cap}.");
        }
        if (!IsAccountId(claim.UserId, out long accountId))
            return Refuse("unknown_account", "There is no such account.");

        switch (await credits.CreditAsync(network, claim.TransactionId, claim.SignedMaterial, accountId, points, ct))
        {
            case CreditOutcome.UnknownAccount:
                log.LogWarning("{Network} postback refused: unknown account", network);
                return Refuse("unknown_account", "There is no such account.");
            case CreditOutcome.SignatureSpent:
                log.LogWarning("{Network} postback refused: its signature already paid for another transaction", network);
                return Refuse("signature_spent", "This signature already paid for another transaction.");
            case CreditOutcome.BalanceFull:
                // Points never go down on the server, so sending it again cannot help: refused for good, like the rest.
                log.LogWarning("{Network} postback refused: account {Account} cannot hold {Points} more points", network, accountId, points);
                return Refuse("balance_full", $"The account's balance cannot pass {CreditStore.MaxBalance} points.");
            case CreditOutcome.Duplicate:
                log.LogInformation("{Network} postback for a transaction already credited; nothing added", network);
                return format.Acknowledge(claim, credited: false);
            default:
                ctx.RequestServices.GetRequiredService<Operations.BackendMetrics>().Credited(network, points);
                log.LogInformation("{Network} credited {Points} points to account {Account}", network, points, accountId);
                return format.Acknowledge(claim, credited: true);
        }
    }

    private static IResult Refuse(string code, string message) => ApiErrors.Reply(403, code, message);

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
