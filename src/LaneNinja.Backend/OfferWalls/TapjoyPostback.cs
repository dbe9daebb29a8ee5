/*
 * Builds and checks Tapjoy postbacks. Sign and Read both take their hash from Verifier, which
 * appends the secret to Material, so the two agree on field order. Read also hands Material on as
 * the claim's signed text, which the credit step receives along with the transaction id.
 */
namespace LaneNinja.Backend.OfferWalls;

/// <summary>Tapjoy: snuid, currency and id; verifier = MD5 of "id:snuid:currency:secret". Tapjoy sends no time.</summary>
public sealed class TapjoyPostback : PostbackFormat
{
    public override string Network => OfferWallNetworks.Tapjoy;
    public override string UserField => "snuid";
    public override string AmountField => "currency";
    public override string SignatureField => "verifier";

    private static string Material(string id, string user, string amount) => $"{id}:{user}:{amount}";

    private static string Verifier(string id, string user, string amount, string secret) => Md5Hex($"{Material(id, user, amount)}:{secret}");

    /// <summary>
    /// The verifier covers the raw values and escaping happens only in the address, because Read
    /// hashes the query after it is decoded.
    /// </summary>
    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at,
        string? offer = null) =>
        $"{postbackAddress}?id={E(transactionId)}&snuid={E(user)}&currency={E(amount)}&verifier={Verifier(transactionId, user, amount, secret)}";

    public override PostbackClaim? Read(HttpRequest request, string secret)
    {
        IQueryCollection q = request.Query;
        string? id = One(q, "id"), user = One(q, UserField), amount = One(q, AmountField);
        // A missing or repeated field comes back from One as null, and SameHex is false for a null
        // verifier, so neither yields a claim.
        if (id is null || user is null || amount is null || !SameHex(Verifier(id, user, amount, secret), One(q, SignatureField))) return null;
        // With a null time, the endpoint skips its age check.
        return new PostbackClaim(user, amount, id, null, Material(id, user, amount));
    }

    // Tapjoy looks only at the status: 200 stops its retries.
    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Json(credited, claim);
}
