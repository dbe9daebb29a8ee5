using System.Security.Cryptography;
using System.Text.Json;
using LaneNinja.Backend.Auth;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.DevProvider;

/// <summary>The development provider's RSA key, made at start: its tokens do not outlive the process that signed them.</summary>
public sealed class DevSigningKey : IDisposable
{
    private readonly RSA rsa = RSA.Create(2048);

    public DevSigningKey()
    {
        RSAParameters p = rsa.ExportParameters(false);
        KeyId = Secrets.Base64Url(SHA256.HashData([.. p.Modulus!, .. p.Exponent!]).AsSpan(0, 12));
        Credentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = KeyId }, SecurityAlgorithms.RsaSha256);
        JwksJson = JsonSerializer.Serialize(new
        {
            keys = new[]
            {
                new { kty = "RSA", use = "sig", alg = "RS256", kid = KeyId, n = Secrets.Base64Url(p.Modulus), e = Secrets.Base64Url(p.Exponent) },
            },
        });
    }

    public string KeyId { get; }

    public SigningCredentials Credentials { get; }

    /// <summary>The public half as a JSON Web Key Set.</summary>
    public string JwksJson { get; }

    public void Dispose() => rsa.Dispose();
}
