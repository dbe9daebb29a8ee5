using System.Security.Cryptography;
using System.Text;

namespace LaneNinja.Backend.OfferWalls;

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

    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at,
        string? offer = null)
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
        // The query is what varies between postbacks; the address before it is always this one.
        return SameHex(Hmac(secret, signed), verifier) ? new PostbackClaim(user, amount, id, null, raw[..at]) : null;
    }

    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Json(credited, claim);
}
