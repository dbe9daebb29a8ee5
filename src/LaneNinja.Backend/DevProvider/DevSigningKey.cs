using System.Security.Cryptography;
using System.Text.Json;
using LaneNinja.Backend.Auth;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.DevProvider;

/// <summary>
/// This instance's RSA key for the development provider, made at start and never stored: its private half lives only
/// in this process; its public half is published for every instance on the database.
/// </summary>
public sealed class DevSigningKey : IDisposable
{
    private readonly RSA rsa = RSA.Create(2048);

    public DevSigningKey()
    {
        RSAParameters p = rsa.ExportParameters(false);
        KeyId = Secrets.Base64Url(SHA256.HashData([.. p.Modulus!, .. p.Exponent!]).AsSpan(0, 12));
        Credentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = KeyId }, SecurityAlgorithms.RsaSha256);
        PublicJwk = JsonSerializer.Serialize(new
        {
            kty = "RSA", use = "sig", alg = "RS256", kid = KeyId, n = Secrets.Base64Url(p.Modulus), e = Secrets.Base64Url(p.Exponent),
        });
    }

    public string KeyId { get; }

    public SigningCredentials Credentials { get; }

    /// <summary>The public half as one JSON Web Key: what this instance publishes beside the others' (see <see cref="DevSigningKeys"/>).</summary>
    public string PublicJwk { get; }

    public void Dispose() => rsa.Dispose();
}
