using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LaneNinja.Backend;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests;

/// <summary>Speaks the request envelope of the game's client, and drives the development provider like a browser.</summary>
/// <remarks>Sends through <paramref name="http"/> when given (a client that trusts a test certificate), else <see cref="Http"/>.</remarks>
public sealed class WireClient(string baseAddress, string encodingKey, HttpClient? http = null)
{
    public static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });

    private HttpClient Client => http ?? Http;

    public string Base { get; } = baseAddress;

    /// <summary>POSTs form fields in order: URL-encoded, or multipart when a value is longer than 256 characters.</summary>
    /// <remarks>
    /// With <paramref name="expectContinue"/> the body waits for the server's go-ahead, so a body the server refuses
    /// by its length alone gets the refusal instead of a connection closed under the upload.
    /// </remarks>
    public async Task<Reply> PostAsync(string path, IEnumerable<(string Name, string Value)> fields, string? bearer = null, bool? multipart = null,
        bool expectContinue = false)
    {
        var list = fields.ToList();
        using var request = new HttpRequestMessage(HttpMethod.Post, Base + path);
        if (expectContinue) request.Headers.ExpectContinue = true;
        if (list.Count > 0)
        {
            if (multipart ?? list.Any(f => f.Value.Length > 256))
            {
                var content = new MultipartFormDataContent();
                foreach ((string n, string v) in list) content.Add(new StringContent(v), n);
                request.Content = content;
            }
            else
            {
                request.Content = new FormUrlEncodedContent(list.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
            }
        }
        if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        return await SendAsync(Client, request);
    }

    /// <summary>A Google sign-in attempt (with a token that is refused) as a proxy on this machine passes on one from <paramref name="client"/> over https.</summary>
    public async Task<Reply> SignInAttemptFromAsync(string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Base + ApiPaths.GoogleLogin)
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>(WireFields.GoogleToken, "x")]),
        };
        request.Headers.Add("X-Forwarded-For", client);
        request.Headers.Add("X-Forwarded-Proto", "https");
        return await SendAsync(request);
    }

    public async Task<Reply> GetAsync(string path, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Base + path);
        if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        return await SendAsync(Client, request);
    }

    public static Task<Reply> SendAsync(HttpRequestMessage request) => SendAsync(Http, request);

    private static async Task<Reply> SendAsync(HttpClient client, HttpRequestMessage request)
    {
        using HttpResponseMessage r = await client.SendAsync(request);
        return new Reply(r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public static readonly (string, string)[] Device =
    [
        (WireFields.AppVersion, "12"), (WireFields.Uuid, "device-1"), (WireFields.Model, "Test Box"),
        (WireFields.OsVersion, "Linux 6"), (WireFields.Brand, "Test Box"), (WireFields.Hardware, "X64"),
    ];

    /// <summary>A sign-in as the client sends it; gives the session token read from the encoded block, or null.</summary>
    public async Task<(Reply Reply, string? Session)> SignInAsync(string provider, string providerToken, params (string, string)[] extra)
    {
        string path = provider == "google" ? ApiPaths.GoogleLogin : ApiPaths.FacebookLogin;
        string field = provider == "google" ? WireFields.GoogleToken : WireFields.FacebookToken;
        Reply reply = await PostAsync(path, [(field, providerToken), (WireFields.AccountDevice, "device-1"), .. extra, .. Device]);
        string? data = reply.Field(WireFields.Data);
        if (data is null) return (reply, null);
        string json = EncodedBlock.Decode(data, encodingKey);
        return (reply, JsonDocument.Parse(json).RootElement.GetProperty(WireFields.Result).GetProperty(WireFields.Token).GetString());
    }

    public record Tokens(string AccessToken, string? IdToken, string? RefreshToken, string Code);

    /// <summary>A whole authorization-code flow with PKCE on the development provider, as a browser and the game would.</summary>
    public async Task<Tokens> DevSignInAsync(string provider, string name, string email)
    {
        (string verifier, string challenge) = Pkce();
        string code = await AuthorizeAsync(provider, name, email, challenge);
        Reply token = await ExchangeAsync(provider, code, verifier);
        Assert.True(token.Status == HttpStatusCode.OK, token.Body);
        return new Tokens(token.Field("access_token")!, token.Field("id_token"), token.Field("refresh_token"), code);
    }

    public const string Redirect = "http://127.0.0.1:9/callback";

    public static string ClientId(string provider) => provider == "google" ? "laneninja-dev-google" : "laneninja-dev-facebook";

    public async Task<string> AuthorizeAsync(string provider, string name, string email, string challenge)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{Base}/dev/{provider}/authorize")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["response_type"] = "code", ["client_id"] = ClientId(provider), ["redirect_uri"] = Redirect,
                ["state"] = "st-1", ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
                ["name"] = name, ["email"] = email,
            }),
        };
        using HttpResponseMessage r = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        Uri location = r.Headers.Location!;
        Assert.StartsWith(Redirect + "?", location.ToString());
        var query = System.Web.HttpUtility.ParseQueryString(location.Query);
        Assert.Equal("st-1", query["state"]);
        return query["code"]!;
    }

    public Task<Reply> ExchangeAsync(string provider, string code, string verifier, string redirect = Redirect) =>
        PostAsync($"/dev/{provider}/token",
        [
            ("grant_type", "authorization_code"), ("code", code), ("redirect_uri", redirect),
            ("client_id", ClientId(provider)), ("code_verifier", verifier),
        ]);

    public static (string Verifier, string Challenge) Pkce()
    {
        string verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (verifier, challenge);
    }
}
