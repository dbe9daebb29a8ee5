using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace LaneNinja.Backend.OfferWalls;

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

    /// <summary>
    /// The address the network would call for these values, signed with <paramref name="secret"/>; <paramref name="offer"/>
    /// names the completed offer for a network whose postback carries one.
    /// </summary>
    public abstract string Sign(string secret, string postbackAddress, string user, string amount, string transactionId, DateTimeOffset at,
        string? offer = null);

    /// <summary>The claim of a request whose signature verifies, or null (missing, repeated or forged fields).</summary>
    public abstract PostbackClaim? Read(HttpRequest request, string secret);

    /// <summary>
    /// Why the fields present are not in the form the network documents (and so are refused, signed or not), or null.
    /// Missing and repeated fields are left to <see cref="Read"/>.
    /// </summary>
    public virtual string? Malformed(IQueryCollection query) => null;

    /// <summary>The most one postback of this network may credit.</summary>
    public virtual long MaxPoints(OfferWallSettings settings) => settings.MaxPointsPerCredit;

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
