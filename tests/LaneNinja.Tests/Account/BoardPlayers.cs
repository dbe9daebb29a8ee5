using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>
/// Other players on a real backend's boards: each signs in through the backend's test sign-in over HTTP, as the
/// game's browser sign-in would, and submits runs its verifier then replays.
/// </summary>
public sealed class BoardPlayers(string baseAddress, string encodingKey)
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
    private const string Redirect = "http://127.0.0.1:9/callback";

    /// <summary>A new account of that name, signed in; gives its session.</summary>
    public async Task<string> SignInAsync(string name)
    {
        string verifier = Base64Url(RandomNumberGenerator.GetBytes(48));
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        using HttpResponseMessage authorized = await Http.PostAsync(baseAddress + "/dev/google/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["response_type"] = "code", ["client_id"] = "laneninja-dev-google", ["redirect_uri"] = Redirect, ["state"] = "s",
            ["code_challenge"] = challenge, ["code_challenge_method"] = "S256", ["name"] = name,
            ["email"] = Guid.NewGuid().ToString("N")[..12] + "@example.test",
        }));
        Assert.Equal(HttpStatusCode.Redirect, authorized.StatusCode);
        string code = System.Web.HttpUtility.ParseQueryString(authorized.Headers.Location!.Query)["code"]!;
        JsonObject token = await PostAsync("/dev/google/token",
            [("grant_type", "authorization_code"), ("code", code), ("redirect_uri", Redirect), ("client_id", "laneninja-dev-google"), ("code_verifier", verifier)]);
        JsonObject signedIn = await PostAsync(ApiPaths.GoogleLogin,
        [
            (WireFields.GoogleToken, token["id_token"]!.GetValue<string>()), (WireFields.AccountDevice, "board-device"),
            (WireFields.AppVersion, "1"), (WireFields.Uuid, "board-device"), (WireFields.Model, "Test Box"), (WireFields.OsVersion, "Linux 6"),
            (WireFields.Brand, "Test Box"), (WireFields.Hardware, "X64"),
        ]);
        string block = EncodedBlock.Decode(signedIn[WireFields.Data]!.GetValue<string>(), encodingKey);
        return JsonNode.Parse(block)![WireFields.Result]![WireFields.Token]!.GetValue<string>();
    }

    /// <summary>Submits a run's record and waits for its verdict; gives the run's id and the status it ended in.</summary>
    public Task<(long Run, JsonObject Status)> SubmitAsync(string session, RunRecord record, string? daily = null) => SubmitAsync(session, record.ToBytes(), daily);

    /// <summary>Submits a record's bytes (a damaged one, say) and waits for its verdict.</summary>
    public async Task<(long Run, JsonObject Status)> SubmitAsync(string session, byte[] record, string? daily = null)
    {
        long run = await SendAsync(session, record, daily);
        DateTime giveUp = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            using var ask = new HttpRequestMessage(HttpMethod.Get, baseAddress + ApiPaths.Run(run));
            ask.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
            using HttpResponseMessage r = await Http.SendAsync(ask);
            JsonObject status = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
            if (status[WireFields.Status]?.GetValue<string>() != RunStatuses.Waiting) return (run, status);
            if (DateTime.UtcNow > giveUp) throw new TimeoutException($"run {run} was not decided: {status.ToJsonString()}");
            await Task.Delay(20);
        }
    }

    /// <summary>Submits a record's bytes; gives the run's id without waiting for its verdict.</summary>
    public async Task<long> SendAsync(string session, byte[] record, string? daily = null)
    {
        var fields = new List<(string, string)> { (WireFields.Record, Convert.ToBase64String(record)) };
        if (daily is not null) fields.Add((WireFields.DailyDay, daily));
        JsonObject sent = await PostAsync(ApiPaths.Runs, fields, session, multipart: true);
        return sent[WireFields.Run]!.GetValue<long>();
    }

    /// <summary>
    /// That many new players, each with one verified run of the tap bot (a continue paid, so each outscores a run
    /// that ran into the first thing in its lane); gives their names, sessions and runs.
    /// </summary>
    public async Task<List<(string Name, string Session, long Run, long Score)>> ManyAsync(string prefix, int count, int firstSeed = 100)
    {
        var players = new List<(string, string, long, long)>();
        for (int i = 0; i < count; i++)
        {
            string name = $"{prefix} {i + 1:D2}";
            string session = await SignInAsync(name);
            (long run, JsonObject status) = await SubmitAsync(session, LaneNinja.Backend.Tests.Runs.TapBot.Play(firstSeed + i, botSeed: i + 1, continues: 1));
            Assert.True(status[WireFields.Status]!.GetValue<string>() == RunStatuses.Verified, status.ToJsonString());
            players.Add((name, session, run, status[WireFields.Score]!.GetValue<long>()));
        }
        return players;
    }

    private async Task<JsonObject> PostAsync(string path, IEnumerable<(string Name, string Value)> fields, string? bearer = null, bool multipart = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseAddress + path);
        if (multipart)
        {
            var content = new MultipartFormDataContent();
            foreach ((string n, string v) in fields) content.Add(new StringContent(v), n);
            request.Content = content;
        }
        else
        {
            request.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        }
        if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using HttpResponseMessage r = await Http.SendAsync(request);
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, $"{path}: {(int)r.StatusCode} {body}");
        return JsonNode.Parse(body)!.AsObject();
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
