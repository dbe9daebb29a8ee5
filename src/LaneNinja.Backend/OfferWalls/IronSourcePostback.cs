using System.Globalization;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// ironSource: appUserId, rewards, eventId and timestamp (UTC, yyyyMMddHHmm); signature = MD5 of
/// timestamp + eventId + appUserId + rewards + private key. The answer it waits for is "eventId:OK".
/// </summary>
public sealed class IronSourcePostback : PostbackFormat
{
    public const string TimeFormat = "yyyyMMddHHmm";

    public override string Network => OfferWallNetworks.IronSource;
    public override string UserField => "appUserId";
    public override string AmountField => "rewards";
    public override string SignatureField => "signature";

    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at)
    {
        string ts = at.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);
        return $"{postbackAddress}?appUserId={E(user)}&rewards={E(amount)}&eventId={E(transactionId)}&timestamp={ts}"
            + $"&signature={Md5Hex(ts + transactionId + user + amount + secret)}";
    }

    public override PostbackClaim? Read(HttpRequest request, string secret)
    {
        IQueryCollection q = request.Query;
        string? user = One(q, UserField), amount = One(q, AmountField), id = One(q, "eventId"), ts = One(q, "timestamp");
        if (user is null || amount is null || id is null || ts is null || !SameHex(Md5Hex(ts + id + user + amount + secret), One(q, SignatureField)))
            return null;
        // Signed but unreadable times count as stale: the time is what keeps an old callback from coming back.
        DateTimeOffset at = DateTime.TryParseExact(ts, TimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTime t) ? new DateTimeOffset(t, TimeSpan.Zero) : DateTimeOffset.MinValue;
        return new PostbackClaim(user, amount, id, at);
    }

    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Results.Text(claim.TransactionId + ":OK", "text/plain");
}
