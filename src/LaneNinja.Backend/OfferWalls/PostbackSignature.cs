using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// How a postback is signed: HMAC-SHA256 with the network's shared secret over the network's name, the transaction
/// id, the account id, the amount and the time of signing, one per line; lower-case hex in "signature".
/// </summary>
public static class PostbackSignature
{
    public const string UserId = "user_id";
    public const string Amount = "amount";
    public const string TransactionId = "transaction_id";
    public const string Timestamp = "timestamp";
    public const string Signature = "signature";

    public static string Sign(string secret, string network, string transactionId, string userId, string amount, string timestamp)
    {
        string text = string.Join('\n', network, transactionId, userId, amount, timestamp);
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
    }

    public static bool Verify(string secret, string network, string transactionId, string userId, string amount, string timestamp, string signature)
    {
        byte[] expected = Encoding.ASCII.GetBytes(Sign(secret, network, transactionId, userId, amount, timestamp));
        byte[] given = Encoding.UTF8.GetBytes(signature.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>The query of a signed postback for these values, ready to put after the postback path.</summary>
    public static string Query(string secret, string network, string transactionId, long accountId, long amount, long unixSeconds)
    {
        string user = accountId.ToString(CultureInfo.InvariantCulture);
        string points = amount.ToString(CultureInfo.InvariantCulture);
        string ts = unixSeconds.ToString(CultureInfo.InvariantCulture);
        string sig = Sign(secret, network, transactionId, user, points, ts);
        return $"?{UserId}={user}&{Amount}={points}&{TransactionId}={Uri.EscapeDataString(transactionId)}&{Timestamp}={ts}&{Signature}={sig}";
    }
}
