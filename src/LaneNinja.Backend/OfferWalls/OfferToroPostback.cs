namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// OfferToro: id (the conversion), oid (the offer), user_id and amount; sig = MD5 of "oid-user_id-secret".
/// </summary>
/// <remarks>
/// The signature covers only the offer and the user: the same sig is good for any conversion id and any amount. So
/// what it covers pays once (an offer completed by an account is credited one time, whatever conversion id a copy
/// names), and what it does not cover is bounded: the amount by <see cref="OfferToroSettings.MaxPointsPerOffer"/>.
/// </remarks>
public sealed class OfferToroPostback : PostbackFormat
{
    public override string Network => OfferWallNetworks.OfferToro;
    public override string UserField => "user_id";
    public override string AmountField => "amount";
    public override string SignatureField => "sig";

    private static string Material(string oid, string user) => $"{oid}-{user}";

    public override string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at,
        string? offer = null)
    {
        // Without a named offer, each conversion stands for an offer of its own.
        string oid = offer ?? "offer-" + transactionId;
        return $"{postbackAddress}?id={E(transactionId)}&oid={E(oid)}&user_id={E(user)}&amount={E(amount)}&sig={Md5Hex($"{Material(oid, user)}-{secret}")}";
    }

    public override PostbackClaim? Read(HttpRequest request, string secret)
    {
        IQueryCollection q = request.Query;
        string? id = One(q, "id"), oid = One(q, "oid"), user = One(q, UserField), amount = One(q, AmountField);
        if (id is null || oid is null || user is null || amount is null || !SameHex(Md5Hex($"{Material(oid, user)}-{secret}"), One(q, SignatureField))) return null;
        return new PostbackClaim(user, amount, id, null, Material(oid, user));
    }

    public override long MaxPoints(OfferWallSettings settings) => Math.Min(settings.MaxPointsPerCredit, settings.OfferToro.MaxPointsPerOffer);

    public override IResult Acknowledge(PostbackClaim claim, bool credited) => Results.Text("1", "text/plain");
}
