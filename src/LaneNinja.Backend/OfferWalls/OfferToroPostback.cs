namespace LaneNinja.Backend.OfferWalls;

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
