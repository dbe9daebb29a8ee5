using System.Security.Cryptography;
using System.Text;

namespace LaneNinja.Backend.Auth;

/// <summary>Random tokens and their stored form: only a SHA-256 of a token is ever kept.</summary>
public static class Secrets
{
    /// <summary>A new random token of 256 bits, URL-safe base64 without padding.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Compares two texts in time that depends on their lengths only.</summary>
    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
