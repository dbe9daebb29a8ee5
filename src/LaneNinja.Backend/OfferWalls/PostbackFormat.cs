using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>What a verified postback says: whom to credit, how much, for which of the network's transactions.</summary>
public sealed record PostbackClaim(string UserId, string Amount, string TransactionId, DateTimeOffset? SignedAt);

/// <summary>
/// One network's postback as the network itself sends it: its parameter names, how it signs them with the secret
/// it shares with us, and the answer it expects. Each network's format is fixed by the network, not by us.
/// </summary>
public abstract class PostbackFormat
{
    public abstract string Network { get; }

    public abstract string UserField { get; }

    public abstract string AmountField { get; }

    public abstract string SignatureField { get; }

    /// <summary>The address the network would call for these values, signed with <paramref name="secret"/>.</summary>
    public abstract string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at);

    /// <summary>The claim of a request whose signature verifies, or null (missing, repeated or forged fields).</summary>
    public abstract PostbackClaim? Read(HttpRequest request, string secret);

    /// <summary>The answer that tells the network the transaction is in (credited now or before): it stops sending it.</summary>
    public abstract IResult Acknowledge(PostbackClaim claim, bool credited);

    public static PostbackFormat For(string network) => network switch
    {
        OfferWallNetworks.Tapjoy => new TapjoyPostback(),
        OfferWallNetworks.AdGem => new AdGemPostback(),
        OfferWallNetworks.IronSource => new IronSourcePostback(),
        OfferWallNetworks.OfferToro => new OfferToroPostback(),
        _ => throw new ArgumentOutOfRangeException(nameof(network)),
    };

    /// <summary>A field's value when it was sent exactly once.</summary>
    protected static string? One(IQueryCollection q, string name) =>
        q.TryGetValue(name, out StringValues v) && v.Count == 1 ? v[0] : null;

    protected static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Compares a received hex signature with the expected one in time that depends only on their lengths.</summary>
    protected static bool SameHex(string expectedLowerHex, string? given) =>
        given is not null && given.Length == expectedLowerHex.Length
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expectedLowerHex), Encoding.UTF8.GetBytes(given.ToLowerInvariant()));

    protected static string E(string s) => Uri.EscapeDataString(s);

    protected static IResult Json(bool credited, PostbackClaim c) => Results.Json(new Dictionary<string, object>
    {
        ["status"] = credited ? "credited" : "duplicate",
        ["transaction_id"] = c.TransactionId,
    });
}

/// <summary>Tapjoy: snuid, currency and id; verifier = MD5 of "id:snuid:currency:secret". Tapjoy sends no time.</summary>
public sealed class TapjoyPostback : PostbackFormat
{
    public override string Network => OfferWallNetworks.Tapjoy;
    public override string UserField => "snuid";
    public override string AmountField => "currency";
    public override string SignatureField => "verifier";

    private static string Verifier(string id, string user, string amount, string secret) => Md5Hex($"{id}:{user}:{amount}:{secret}");

    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at) =>
        $"{postbackAddress}?id={E(transactionId)}&snuid={E(user)}&currency={E(amount)}&verifier={Verifier(transactionId, user, amount, secret)}";

    public override PostbackClaim? Read(HttpRequest request, string secret)
    {
        IQueryCollection q = request.Query;
        string? id = One(q, "id"), user = One(q, UserField), amount = One(q, AmountField);
        if (id is null || user is null || amount is null || !SameHex(Verifier(id, user, amount, secret), One(q, SignatureField))) return null;
        return new PostbackClaim(user, amount, id, null);
    }

    // Tapjoy looks only at the status: 200 stops its retries.
    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Json(credited, claim);
}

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

/// <summary>
/// OfferToro: id (the conversion), oid (the offer), user_id and amount; sig = MD5 of "oid-user_id-secret". OfferToro's
/// signature leaves the amount and the conversion id out, so the amount cap is what bounds a tampered one.
/// </summary>
public sealed class OfferToroPostback : PostbackFormat
{
    public override string Network => OfferWallNetworks.OfferToro;
    public override string UserField => "user_id";
    public override string AmountField => "amount";
    public override string SignatureField => "sig";

    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at)
    {
        const string offer = "demo-offer";
        return $"{postbackAddress}?id={E(transactionId)}&oid={offer}&user_id={E(user)}&amount={E(amount)}&sig={Md5Hex($"{offer}-{user}-{secret}")}";
    }

    public override PostbackClaim? Read(HttpRequest request, string secret)
    {
        IQueryCollection q = request.Query;
        string? id = One(q, "id"), oid = One(q, "oid"), user = One(q, UserField), amount = One(q, AmountField);
        if (id is null || oid is null || user is null || amount is null || !SameHex(Md5Hex($"{oid}-{user}-{secret}"), One(q, SignatureField))) return null;
        return new PostbackClaim(user, amount, id, null);
    }

    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Results.Text("1", "text/plain");
}

/// <summary>
/// AdGem: the postback address the deployment gives AdGem carries player_id={player_id}, amount={amount} and
/// transaction_id={transaction_id}; AdGem appends verifier = HMAC-SHA256 (hex) of the whole address before it, keyed
/// with the postback key.
/// </summary>
public sealed class AdGemPostback : PostbackFormat
{
    public override string Network => OfferWallNetworks.AdGem;
    public override string UserField => "player_id";
    public override string AmountField => "amount";
    public override string SignatureField => "verifier";

    private static string Hmac(string secret, string address) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(address)));

    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at)
    {
        string address = $"{postbackAddress}?player_id={E(user)}&amount={E(amount)}&transaction_id={E(transactionId)}";
        return address + "&verifier=" + Hmac(secret, address);
    }

    public override PostbackClaim? Read(HttpRequest request, string secret)
    {
        IQueryCollection q = request.Query;
        string? user = One(q, UserField), amount = One(q, AmountField), id = One(q, "transaction_id"), verifier = One(q, SignatureField);
        string raw = request.QueryString.Value ?? "";
        int at = raw.LastIndexOf("&verifier=", StringComparison.Ordinal);
        if (user is null || amount is null || id is null || verifier is null || at < 0) return null;
        // The verifier is the last field; what the network signed is the address it called, up to it.
        if (raw.IndexOf('&', at + 1) >= 0) return null;
        string signed = $"{request.Scheme}://{request.Host}{request.PathBase}{request.Path}{raw[..at]}";
        return SameHex(Hmac(secret, signed), verifier) ? new PostbackClaim(user, amount, id, null) : null;
    }

    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Json(credited, claim);
}
