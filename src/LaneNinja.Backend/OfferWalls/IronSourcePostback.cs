using System.Globalization;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// ironSource: appUserId, rewards, eventId and timestamp (UTC, yyyyMMddHHmm); signature = MD5 of
/// timestamp + eventId + appUserId + rewards + private key. The answer it waits for is "eventId:OK".
/// </summary>
/// <remarks>
/// The four fields are signed run together, without separators, so the same signature also covers the same digits
/// split at other places: another event, another account, another amount. Each field is therefore taken only in its
/// documented form (a timestamp of exactly twelve digits, an event id of letters and digits, an account id as the
/// profile writes it, a whole number of rewards without leading zeros), which fixes where the timestamp ends; the
/// digits on either side of the account id can still move, so the run-together text is also spent with its first
/// credit, and a re-split copy of it is refused.
/// </remarks>
public sealed class IronSourcePostback : PostbackFormat
{
    public const string TimeFormat = "yyyyMMddHHmm";
    public const int MaxEventId = 64;

    public override string Network => OfferWallNetworks.IronSource;
    public override string UserField => "appUserId";
    public override string AmountField => "rewards";
    public override string SignatureField => "signature";

    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at,
        string? offer = null)
    {
        string ts = at.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);
        return $"{postbackAddress}?appUserId={E(user)}&rewards={E(amount)}&eventId={E(transactionId)}&timestamp={ts}"
            + $"&signature={Md5Hex(ts + transactionId + user + amount + secret)}";
    }

    public override string? Malformed(IQueryCollection q)
    {
        if (One(q, "timestamp") is { } ts && (ts.Length != TimeFormat.Length || !ts.All(char.IsAsciiDigit) || SignedTime(ts) is null))
            return "The timestamp must be a time written as twelve digits, yyyyMMddHHmm.";
        if (One(q, "eventId") is { } id && (id.Length is 0 or > MaxEventId || !id.All(char.IsAsciiLetterOrDigit)))
            return $"The eventId must be 1 to {MaxEventId} letters and digits.";
        if (One(q, UserField) is { } user && !PostbackEndpoints.IsAccountId(user, out _))
            return "The appUserId must be an account id: digits without a leading zero.";
        if (One(q, AmountField) is { } rewards && (rewards.Length is 0 or > 10 || rewards[0] == '0' || !rewards.All(char.IsAsciiDigit)))
            return "The rewards must be a whole number without leading zeros.";
        return null;
    }

    public override PostbackClaim? Read(HttpRequest request, string secret)
    {
        IQueryCollection q = request.Query;
        string? user = One(q, UserField), amount = One(q, AmountField), id = One(q, "eventId"), ts = One(q, "timestamp");
        if (user is null || amount is null || id is null || ts is null || SignedTime(ts) is not { } at) return null;
        string material = ts + id + user + amount;
        return SameHex(Md5Hex(material + secret), One(q, SignatureField)) ? new PostbackClaim(user, amount, id, at, material) : null;
    }

    private static DateTimeOffset? SignedTime(string ts) =>
        DateTime.TryParseExact(ts, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTime t)
            ? new DateTimeOffset(t, TimeSpan.Zero)
            : null;

    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Results.Text(claim.TransactionId + ":OK", "text/plain");
}
