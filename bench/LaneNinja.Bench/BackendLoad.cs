/*
 * Times sign-ins and profile reads against a backend host started in this process, once per store.
 * Run gives Measure each store in turn, and Measure fetches ID tokens and sessions for its test
 * users before any timing, because the timed requests reuse them. Phase then drives a call from
 * several workers at once and hands counts and latencies to Report. The request helpers share one
 * convention: a null result counts as a failed request, while an exception ends the benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LaneNinja.Backend;
using LaneNinja.Wire;

namespace LaneNinja.Bench;

/// <summary>
/// Load on the rewards backend over loopback: Google sign-ins (ID token verified, account upserted, session
/// opened) and profile reads (session looked up, account read), per second and with their p99 latency, against
/// SQLite and, when LANENINJA_TEST_POSTGRES is set, PostgreSQL. Bounded in time and in requests; the load
/// generator shares the process (and the cores) with the service.
/// usage: LaneNinja.Bench backend [--seconds N] [--workers N]
/// </summary>
public static class BackendLoad
{
    /// <summary>
    /// Measure gives this key to the host and SignInAsync decodes replies with it, so both must use
    /// the same value.
    /// </summary>
    private const string Key = "BenchKey0001";
    /// <summary>
    /// Request n acts for user n % Users, so request 130 uses user 2.
    /// </summary>
    private const int Users = 64;
    /// <summary>
    /// Shared by all workers of a phase; it also bounds how many latencies are held in memory.
    /// </summary>
    private const int MaxRequestsPerPhase = 500_000;

    public static void Run(int seconds, int workers)
    {
        string folder = Directory.CreateTempSubdirectory("laneninja-bench-backend-").FullName;
        try
        {
            // Blocking here finishes one store before the next starts, so they never compete for
            // the cores.
            Measure("sqlite", new BackendSettings { SqlitePath = Path.Combine(folder, "bench.db") }, seconds, workers).GetAwaiter().GetResult();
            string? pg = Environment.GetEnvironmentVariable("LANENINJA_TEST_POSTGRES");
            if (string.IsNullOrWhiteSpace(pg))
                Console.WriteLine("backend: postgresql skipped (LANENINJA_TEST_POSTGRES not set; .ci/with-postgres sets it)");
            else
                Measure("postgresql", new BackendSettings { PostgresConnectionString = pg }, seconds, workers).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// With seconds at 5, a store takes about 11 seconds of load: one of warm-up and two phases of
    /// five, plus the setup requests.
    /// </summary>
    private static async Task Measure(string store, BackendSettings settings, int seconds, int workers)
    {
        settings.EncodingKey = Key;
        settings.DevProvider = new DevProviderSettings { Enabled = true };
        // A few users sign in over and over here, so a normal limit would be measured instead of
        // the sign-in path.
        settings.Limits = new LimitSettings { SignInsPerMinute = int.MaxValue };
        await using BackendHost host = await BackendHost.StartAsync(settings);
        // IdTokenAsync reads the code from the redirect's Location header, so redirects must not
        // be followed. Each worker has one request in flight, so the connection cap never makes
        // one wait.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = workers * 2 });
        string b = host.BaseAddress;

        // One ID token per test user, through the provider's own flow; a token is good for an hour.
        var idTokens = new string[Users];
        for (int i = 0; i < Users; i++) idTokens[i] = await IdTokenAsync(http, b, i);
        var sessions = new string[Users];
        // A failed sign-in stops the run here, since the profile phase needs a session for every
        // user.
        for (int i = 0; i < Users; i++) sessions[i] = await SignInAsync(http, b, idTokens[i]) ?? throw new InvalidOperationException("bench sign-in failed");

        // Warm up both paths before timing.
        await Phase(http, workers, 1, (c, n) => n % 2 == 0 ? SignInAsync(c, b, idTokens[n % Users]) : ProfileAsync(c, b, sessions[n % Users]));
        Report(store, "sign-ins", await Phase(http, workers, seconds, (c, n) => SignInAsync(c, b, idTokens[n % Users])));
        Report(store, "profile reads", await Phase(http, workers, seconds, (c, n) => ProfileAsync(c, b, sessions[n % Users])));
    }

    /// <summary>
    /// LatenciesMs is sorted ascending and includes failed requests, so its length is Ok + Failed;
    /// Report relies on the order.
    /// </summary>
    private sealed record PhaseResult(int Ok, int Failed, double Seconds, double[] LatenciesMs);

    private static async Task<PhaseResult> Phase(HttpClient http, int workers, int seconds, Func<HttpClient, int, Task<string?>> call)
    {
        // Starts at -1 so that the first increment yields request 0.
        int counter = -1, failed = 0;
        var latencies = new List<double>[workers];
        var clock = Stopwatch.StartNew();
        TimeSpan limit = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Each worker fills its own list, so recording a latency needs no lock.
            var mine = latencies[w] = new List<double>(1 << 14);
            // Checked only between requests: one already in flight at the limit completes and is
            // counted.
            while (clock.Elapsed < limit)
            {
                int n = Interlocked.Increment(ref counter);
                if (n >= MaxRequestsPerPhase) break;
                long start = Stopwatch.GetTimestamp();
                string? ok = await call(http, n);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (ok is null) Interlocked.Increment(ref failed);
            }
        })));
        // Taken after every worker has finished, so the rate covers the overrun of the last
        // requests too.
        double elapsed = clock.Elapsed.TotalSeconds;
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        return new PhaseResult(all.Length - failed, failed, elapsed, all);
    }

    private static void Report(string store, string what, PhaseResult r)
    {
        // Picks by rank without interpolating: with 250 latencies, p99 is index (int)247.5 = 247.
        // An empty phase gives 0.
        double P(double q) => r.LatenciesMs.Length == 0 ? 0 : r.LatenciesMs[Math.Min(r.LatenciesMs.Length - 1, (int)(q * r.LatenciesMs.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend {store}: {what} {r.Ok / r.Seconds:F0}/s over {r.Seconds:F1} s ({r.Ok} ok, {r.Failed} failed), latency ms p50 {P(0.50):F2}, p99 {P(0.99):F2}, max {r.LatenciesMs.LastOrDefault():F2}"));
    }

    private static async Task<string?> SignInAsync(HttpClient http, string b, string idToken)
    {
        using var content = new MultipartFormDataContent
        {
            { new StringContent(idToken), WireFields.GoogleToken },
            { new StringContent("bench-device"), WireFields.AccountDevice },
            { new StringContent("1"), WireFields.AppVersion },
            { new StringContent("bench-device"), WireFields.Uuid },
        };
        using HttpResponseMessage r = await http.PostAsync(b + ApiPaths.GoogleLogin, content);
        using JsonDocument doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        // The HTTP status is not consulted: a JSON reply without the data field is what counts as
        // a failure.
        if (!doc.RootElement.TryGetProperty(WireFields.Data, out JsonElement data)) return null;
        using JsonDocument inner = JsonDocument.Parse(EncodedBlock.Decode(data.GetString()!, Key));
        return inner.RootElement.GetProperty(WireFields.Result).GetProperty(WireFields.Token).GetString();
    }

    private static async Task<string?> ProfileAsync(HttpClient http, string b, string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, b + ApiPaths.Profile);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using HttpResponseMessage r = await http.SendAsync(request);
        string body = await r.Content.ReadAsStringAsync();
        // A success status alone is not enough; the body must also hold a uid field.
        return r.IsSuccessStatusCode && body.Contains("\"uid\"", StringComparison.Ordinal) ? body : null;
    }

    private static async Task<string> IdTokenAsync(HttpClient http, string b, int i)
    {
        // PKCE verifier: 48 random bytes become 64 base64 characters, made URL-safe. The challenge
        // is its SHA-256 hash, and the token request later presents the verifier itself.
        string verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Nothing needs to listen here, as the redirect is only read; both requests must send the
        // same value.
        const string redirect = "http://127.0.0.1:9/cb";
        using var authorize = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["response_type"] = "code", ["client_id"] = "laneninja-dev-google", ["redirect_uri"] = redirect,
            ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
            ["name"] = $"Bench {i}", ["email"] = $"bench{i}@example.test",
        });
        using HttpResponseMessage r = await http.PostAsync(b + "/dev/google/authorize", authorize);
        string code = System.Web.HttpUtility.ParseQueryString(r.Headers.Location!.Query)["code"]!;
        using var exchange = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect,
            ["client_id"] = "laneninja-dev-google", ["code_verifier"] = verifier,
        });
        using HttpResponseMessage t = await http.PostAsync(b + "/dev/google/token", exchange);
        using JsonDocument doc = JsonDocument.Parse(await t.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("id_token").GetString()!;
    }
}
