/*
 * Turns a Facebook access token into a ProviderIdentity with two Graph calls in a fixed order: the
 * inspection proves the token and yields the user id, then the profile call must agree with that
 * id. A bad token ends in TokenRejectedException and an unusable reply in
 * ProviderUnavailableException, which the sign-in endpoint answers differently. The verifier
 * changes no state of its own between calls.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace LaneNinja.Backend.Auth;

/// <summary>
/// Verifies a Facebook access token with the Graph API's token inspection (debug_token, asked with the app's own
/// access token): valid, issued to this app, not expired. The player's name and e-mail then come from /me, asked
/// with the proof of the app secret. Tokens of the development provider carry a prefix that picks its Graph.
/// </summary>
public sealed class FacebookTokenVerifier(IReadOnlyList<GraphApp> apps, HttpClient http, TimeProvider time)
{
    public bool Configured => apps.Count > 0;

    public async Task<ProviderIdentity> VerifyAsync(string accessToken, CancellationToken ct)
    {
        if (!Configured) throw new ProviderNotConfiguredException("Facebook");
        // A matching prefix wins over the app without one, whatever their order in the list. With
        // only prefixed apps, a token that matches none is refused before any network call.
        GraphApp app = apps.FirstOrDefault(a => a.TokenPrefix is { } p && accessToken.StartsWith(p, StringComparison.Ordinal))
            ?? apps.FirstOrDefault(a => a.TokenPrefix is null)
            ?? throw new TokenRejectedException("not a token of a known app");
        // The address is asked for on each call, so it may be settled after this object is built.
        string graph = app.GraphAddress().TrimEnd('/');

        using JsonDocument inspection = await GetJsonAsync(
            $"{graph}/debug_token?input_token={Uri.EscapeDataString(accessToken)}&access_token={Uri.EscapeDataString(app.AppId + "|" + app.AppSecret)}", ct);
        if (!inspection.RootElement.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Object)
            throw new ProviderUnavailableException("token inspection gave no data");
        // Only the JSON literal true passes; a missing value or the text "true" is refused.
        if (!(data.TryGetProperty("is_valid", out JsonElement valid) && valid.ValueKind == JsonValueKind.True))
            throw new TokenRejectedException("invalid token");
        // Without this check, a valid token issued to some other app would sign its user in here.
        // Text makes the number 123 and the string "123" compare equal.
        if (Text(data, "app_id") != app.AppId) throw new TokenRejectedException("wrong audience");
        string userId = Text(data, "user_id") ?? throw new TokenRejectedException("no user");
        // Zero means the token does not expire, and a missing value is let through as well. A
        // token whose expiry equals the current second is already refused.
        if (data.TryGetProperty("expires_at", out JsonElement exp) && exp.TryGetInt64(out long expiresAt)
            && expiresAt != 0 && expiresAt <= time.GetUtcNow().ToUnixTimeSeconds())
            throw new TokenRejectedException("expired");

        // The proof is HMAC-SHA256 with the app secret as key and the token as message, in
        // lowercase hex. It shows that the caller holds the secret without sending it.
        string proof = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(app.AppSecret), Encoding.UTF8.GetBytes(accessToken)));
        using JsonDocument me = await GetJsonAsync(
            $"{graph}/me?fields=id,name,email&access_token={Uri.EscapeDataString(accessToken)}&appsecret_proof={proof}", ct);
        // Ties the name and e-mail to the user the inspection vouched for.
        if (Text(me.RootElement, "id") != userId) throw new TokenRejectedException("profile does not match the token");
        return new ProviderIdentity("facebook", userId, Text(me.RootElement, "name"), Text(me.RootElement, "email"));
    }

    private async Task<JsonDocument> GetJsonAsync(string address, CancellationToken ct)
    {
        try
        {
            using HttpResponseMessage reply = await http.GetAsync(address, ct);
            // Graph answers a refused token with a 4xx and an error object; that is a refusal, not an outage.
            if ((int)reply.StatusCode is >= 400 and < 500) throw new TokenRejectedException("refused by the provider");
            if (!reply.IsSuccessStatusCode) throw new ProviderUnavailableException($"provider answered {(int)reply.StatusCode}");
            string body = await reply.Content.ReadAsStringAsync(ct);
            JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new ProviderUnavailableException("provider reply is not an object");
            }
            // The caller owns the document and must dispose it; the elements read from it are
            // unusable afterwards.
            return doc;
        }
        catch (JsonException)
        {
            throw new ProviderUnavailableException("provider reply is not JSON");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // A cancelled task without the caller's own cancellation is the HttpClient time-out,
            // so it counts as an outage.
            throw new ProviderUnavailableException("provider could not be reached");
        }
    }

    /// <summary>
    /// Missing properties and values of other kinds, null included, come back as null.
    /// </summary>
    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement v)
            ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number => v.GetRawText(),
                _ => null,
            }
            : null;
}
