/*
 * Starts server processes, drives them with concurrent HTTP clients and prints a comparison of
 * their rates and latencies. Run takes the stores in turn; for a real store Measure starts the
 * instances, prepares users and hands one kind of request at a time to Phase, while the bare
 * endpoint goes to Phase directly. Phase turns a shared request number into load and returns a
 * PhaseResult, which Record prints and keeps for the closing table. Instances must be listening
 * before load begins, and must be gone before their database folder or schema is removed, which
 * the nested finally blocks ensure.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LaneNinja.Backend;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Wire;
using Npgsql;

namespace LaneNinja.Bench;

/// <summary>
/// Load on the rewards backend over loopback, each instance a process of its own as deployed: Google sign-ins (ID
/// token verified, account upserted, session opened), profile reads (session looked up, account read) and signed
/// postbacks (signature checked, ledger line and points written), per second with p50 and p99 latency and errors.
/// Measured on SQLite with one instance and, when LANENINJA_TEST_POSTGRES is set, on PostgreSQL with one and three
/// instances; the ceiling is a bare minimal-API endpoint measured in the same run, with one and three processes.
/// The load generator spreads requests over the instances itself (no proxy) and shares the machine with them; the
/// instances log as deployed (JSON lines, Information), read by the benchmark.
/// usage: LaneNinja.Bench backend [--seconds N] [--workers N]
/// </summary>
public static class BackendLoad
{
    private const string Key = "BenchKey0001";
    private const string TapjoySecret = "bench-tapjoy-secret";
    /// <summary>
    /// A multiple of both instance counts, 1 and 3. Request 100 is user 4, and 100 % 3 and 4 % 3
    /// both pick instance 1, so requests spread evenly and a session is used at the instance that
    /// opened it. A count not divisible by 3 would break that match.
    /// </summary>
    private const int Users = 96;
    /// <summary>
    /// Ends a phase early if the clients get this far before time is up. The rate stays right
    /// because it is divided by the time really taken.
    /// </summary>
    private const int MaxRequestsPerPhase = 2_000_000;

    /// <summary>
    /// LatenciesMs must be sorted ascending, since P and the printed maximum read it by position.
    /// It holds failed requests as well as good ones, while PerSecond counts only the good ones.
    /// </summary>
    private sealed record PhaseResult(long Ok, long Failed, double Seconds, double[] LatenciesMs)
    {
        public double PerSecond => Ok / Seconds;

        /// <summary>
        /// Takes the value at a rank without interpolating: with 5 latencies, P(0.50) reads index
        /// (int)2.5 = 2, the third smallest. The Min keeps q = 1 inside the array, and no latencies
        /// give 0.
        /// </summary>
        public double P(double q) => LatenciesMs.Length == 0 ? 0 : LatenciesMs[Math.Min(LatenciesMs.Length - 1, (int)(q * LatenciesMs.Length))];
    }

    public static void Run(int seconds, int workers)
    {
        Console.WriteLine($"backend: {Environment.ProcessorCount} cores, {workers} concurrent clients, {seconds} s a phase");
        var results = new Dictionary<(string Store, int Instances, string What), PhaseResult>();
        // Redirects stay unfollowed because IdTokenAsync reads the code from the Location header.
        // Cookies are off so that users sharing this client don't share state, and with as many
        // connections per server as workers no request queues inside the client.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, MaxConnectionsPerServer = workers });

        foreach (int n in (int[])[1, 3])
        {
            List<Instance> bare = StartAll(n, [Path.Combine(AppContext.BaseDirectory, "LaneNinja.Bench.dll"), BareEndpoint.Command], new Dictionary<string, string>
            {
                // Like the service: server GC, and code compiled in tiers (this benchmark's own setting is otherwise inherited).
                ["DOTNET_gcServer"] = "1", ["DOTNET_TieredCompilation"] = "1",
            });
            try
            {
                // A second of unmeasured load first, so that opening connections and compiling
                // code weigh less on the figures. The result is dropped.
                Phase(http, workers, 1, (c, i) => BareAsync(c, bare[i % n].Address));
                Record(results, "ceiling", n, "bare endpoint", Phase(http, workers, seconds, (c, i) => BareAsync(c, bare[i % n].Address)));
            }
            finally
            {
                // Stopped before the next count starts, or the old processes would compete for the
                // same cores.
                foreach (Instance i in bare) i.Dispose();
            }
        }

        string folder = Directory.CreateTempSubdirectory("laneninja-bench-backend-").FullName;
        try
        {
            Measure(http, results, "sqlite", 1, new Dictionary<string, string> { ["SqlitePath"] = Path.Combine(folder, "bench.db") }, seconds, workers);
        }
        finally
        {
            // Measure has stopped its instance by now, so no server still holds the database file
            // open.
            Directory.Delete(folder, true);
        }
        string? pg = Environment.GetEnvironmentVariable("LANENINJA_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(pg))
            Console.WriteLine("backend: postgresql skipped (LANENINJA_TEST_POSTGRES not set; .ci/with-postgres sets it)");
        else
        {
            foreach (int n in (int[])[1, 3])
            {
                // A fresh schema per instance count keeps one measurement's rows out of the next.
                // The name is "bench_" and 10 hex digits, which is why it can stand unquoted in
                // the SQL text.
                string schema = "bench_" + Guid.NewGuid().ToString("N")[..10];
                Sql(pg, $"CREATE SCHEMA {schema}");
                try
                {
                    // The search path sends unqualified table names to the fresh schema. The pool
                    // limit applies within each process, not across the instances together.
                    string cs = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 60 }.ToString();
                    Measure(http, results, "postgresql", n, new Dictionary<string, string> { ["PostgresConnectionString"] = cs }, seconds, workers);
                }
                finally
                {
                    // Closes the idle connections this process pooled. The instances ended with
                    // Measure, so the schema is no longer in use when it is dropped.
                    NpgsqlConnection.ClearAllPools();
                    Sql(pg, $"DROP SCHEMA {schema} CASCADE");
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("| store | instances | requests | req/s | p50 ms | p99 ms | errors |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (((string store, int n, string what), PhaseResult r) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {store} | {n} | {what} | {r.PerSecond:F0} | {r.P(0.50):F2} | {r.P(0.99):F2} | {r.Failed} |"));
        foreach (string store in (string[])["ceiling", "postgresql"])
        {
            // Compares only requests measured with both counts, so nothing is printed when
            // PostgreSQL was skipped. 9000/s with three instances against 4000/s with one prints
            // 2.25.
            var ratios = results.Where(k => k.Key.Store == store && k.Key.Instances == 3 && results.ContainsKey((store, 1, k.Key.What)))
                .Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key.What} {k.Value.PerSecond / results[(store, 1, k.Key.What)].PerSecond:F2}"));
            if (ratios.Any()) Console.WriteLine($"backend {store}: three instances against one: {string.Join(", ", ratios)}");
        }
    }

    private static void Record(Dictionary<(string, int, string), PhaseResult> results, string store, int n, string what, PhaseResult r)
    {
        results[(store, n, what)] = r;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend {store} x{n}: {what} {r.PerSecond:F0}/s over {r.Seconds:F1} s ({r.Ok} ok, {r.Failed} failed), latency ms p50 {r.P(0.50):F2}, p99 {r.P(0.99):F2}, max {r.LatenciesMs.LastOrDefault():F2}"));
    }

    private static void Measure(HttpClient http, Dictionary<(string, int, string), PhaseResult> results, string store, int n,
        Dictionary<string, string> database, int seconds, int workers)
    {
        // Key and TapjoySecret must be the values used by SignInAsync and PostbackAsync, or
        // decoding and signing would not match the service. The dev provider is switched on
        // because IdTokenAsync gets its tokens there, and the sign-in limit is set far above what
        // a phase can send. A double underscore separates configuration sections.
        var env = new Dictionary<string, string>
        {
            ["ASPNETCORE_ENVIRONMENT"] = "Production",
            [Backend.Program.EnvironmentPrefix + "EncodingKey"] = Key,
            [Backend.Program.EnvironmentPrefix + "DevProvider__Enabled"] = "true",
            [Backend.Program.EnvironmentPrefix + "Limits__SignInsPerMinute"] = "100000000",
            [Backend.Program.EnvironmentPrefix + "OfferWalls__Tapjoy__Secret"] = TapjoySecret,
        };
        foreach ((string k, string v) in database) env[Backend.Program.EnvironmentPrefix + k] = v;
        // The first instance makes the schema before the others start.
        List<Instance> instances = StartAll(1, [Path.Combine(AppContext.BaseDirectory, "LaneNinja.Backend.dll"), "--Urls=http://127.0.0.1:0"], env);
        // Port 0 lets the system pick a free port for each process; Instance.Start learns it from
        // the output.
        if (n > 1) instances.AddRange(StartAll(n - 1, [Path.Combine(AppContext.BaseDirectory, "LaneNinja.Backend.dll"), "--Urls=http://127.0.0.1:0"], env));
        try
        {
            // Each test user signs in at the instance that made its ID token (the test sign-in's keys are its own there).
            string At(int user) => instances[user % n].Address;
            var idTokens = new string[Users];
            var sessions = new string[Users];
            var accounts = new string[Users];
            // The three calls build on each other: ID token, then session, then account id. Each
            // user writes only its own array slots, so no lock is needed, and an exception here
            // ends the measurement before any phase runs.
            Parallel.For(0, Users, new ParallelOptions { MaxDegreeOfParallelism = 8 }, u =>
            {
                idTokens[u] = IdTokenAsync(http, At(u), u).GetAwaiter().GetResult();
                sessions[u] = SignInAsync(http, At(u), idTokens[u]).GetAwaiter().GetResult() ?? throw new InvalidOperationException("bench sign-in failed");
                accounts[u] = UidAsync(http, At(u), sessions[u]).GetAwaiter().GetResult();
            });
            // Together with the running number this gives each postback a transaction id of its
            // own, also across phases and across calls of Measure.
            string run = Guid.NewGuid().ToString("N")[..8];
            // Reuses the ID tokens made above, so the phase times the sign-in and not the making
            // of tokens.
            Func<HttpClient, int, Task<bool>> signIn = (c, i) => SignInOkAsync(c, At(i % Users), idTokens[i % Users]);
            Func<HttpClient, int, Task<bool>> profile = (c, i) => ProfileAsync(c, instances[i % n].Address, sessions[i % Users]);
            int postbacks = 0;
            Func<HttpClient, int, Task<bool>> postback = (c, i) =>
                PostbackAsync(c, instances[i % n].Address, accounts[i % Users], $"bench-{run}-{Interlocked.Increment(ref postbacks)}");

            Phase(http, workers, 1, (c, i) => (i % 3) switch { 0 => signIn(c, i), 1 => profile(c, i), _ => postback(c, i) });
            Record(results, store, n, "sign-in", Phase(http, workers, seconds, signIn));
            Record(results, store, n, "profile", Phase(http, workers, seconds, profile));
            Record(results, store, n, "postback", Phase(http, workers, seconds, postback));
        }
        finally
        {
            foreach (Instance i in instances) i.Dispose();
        }
    }

    /// <summary>
    /// Runs a closed loop: a worker sends its next request only when the last is answered, so a
    /// slower server also receives fewer. Requests in flight at the time limit are finished and
    /// counted, and the elapsed time includes them.
    /// </summary>
    private static PhaseResult Phase(HttpClient http, int workers, int seconds, Func<HttpClient, int, Task<bool>> call)
    {
        // Starts at -1 so that the first increment hands out 0. Workers share it, so a request
        // number is used once in a phase, and callers derive user and instance from it.
        int counter = -1;
        long failed = 0;
        var latencies = new List<double>[workers];
        var clock = Stopwatch.StartNew();
        TimeSpan limit = TimeSpan.FromSeconds(seconds);
        Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Each worker fills a list of its own, which avoids locking in the timed loop. Room
            // for 65,536 values keeps regrowth rare.
            var mine = latencies[w] = new List<double>(1 << 16);
            while (clock.Elapsed < limit)
            {
                int n = Interlocked.Increment(ref counter);
                if (n >= MaxRequestsPerPhase) break;
                long start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await call(http, n);
                }
                catch (HttpRequestException)
                {
                    // A failed connection counts as a failed request and the worker goes on. Other
                    // exceptions leave the loop and surface from GetResult once the remaining
                    // workers are done.
                    ok = false;
                }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref failed);
            }
        }))).GetAwaiter().GetResult();
        // Read before the sort, so sorting does not lower the rate.
        double elapsed = clock.Elapsed.TotalSeconds;
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        // A call leaves one latency whether it succeeded or not, so 1000 latencies with 3 failures
        // mean 997 good ones.
        return new PhaseResult(all.Length - failed, failed, elapsed, all);
    }

    private static async Task<bool> BareAsync(HttpClient http, string b)
    {
        using HttpResponseMessage r = await http.GetAsync(b + "/");
        return r.IsSuccessStatusCode && await r.Content.ReadAsStringAsync() == "ok";
    }

    private static async Task<bool> SignInOkAsync(HttpClient http, string b, string idToken) => await SignInAsync(http, b, idToken) is not null;

    /// <summary>
    /// Returns the session token, or null when the answer has no data field, which SignInOkAsync
    /// counts as a failure. The token sits inside an encoded block, so it takes a decode and a
    /// second JSON parse to reach.
    /// </summary>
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
        if (!doc.RootElement.TryGetProperty(WireFields.Data, out JsonElement data)) return null;
        using JsonDocument inner = JsonDocument.Parse(EncodedBlock.Decode(data.GetString()!, Key));
        return inner.RootElement.GetProperty(WireFields.Result).GetProperty(WireFields.Token).GetString();
    }

    private static async Task<bool> ProfileAsync(HttpClient http, string b, string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, b + ApiPaths.Profile);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using HttpResponseMessage r = await http.SendAsync(request);
        string body = await r.Content.ReadAsStringAsync();
        // Searches the text instead of parsing JSON, which keeps the client cheap while it shares
        // the cores with the servers.
        return r.IsSuccessStatusCode && body.Contains("\"uid\"", StringComparison.Ordinal);
    }

    private static async Task<string> UidAsync(HttpClient http, string b, string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, b + ApiPaths.Profile);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using HttpResponseMessage r = await http.SendAsync(request);
        using JsonDocument doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty(WireFields.Uid).GetString()!;
    }

    private static async Task<bool> PostbackAsync(HttpClient http, string b, string account, string txn)
    {
        // Sign returns the complete address to request, so nothing may be changed in it
        // afterwards.
        string address = PostbackFormat.For(OfferWallNetworks.Tapjoy).Sign(TapjoySecret, b + OfferWallNetworks.PostbackPath(OfferWallNetworks.Tapjoy),
            account, "1", txn, DateTimeOffset.UtcNow);
        using HttpResponseMessage r = await http.GetAsync(address);
        // A success status alone is not enough: the body must also say "credited", or the postback
        // counts as failed.
        return r.IsSuccessStatusCode && (await r.Content.ReadAsStringAsync()).Contains("\"credited\"", StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks the authorization-code flow with PKCE against the service's own test sign-in: post the
    /// form, take the code from the redirect, exchange it for the ID token. Runs only during
    /// preparation, never in a timed phase.
    /// </summary>
    private static async Task<string> IdTokenAsync(HttpClient http, string b, int i)
    {
        // 48 random bytes make 64 base64 characters, within the 43 to 128 PKCE allows. The
        // replacements turn base64 into its URL-safe form; the challenge below must use the same
        // form.
        string verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Nothing needs to listen here, because the redirect is read and not followed. Both
        // requests must name the same address.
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

    private static void Sql(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Start blocks until its server listens, so each runs on its own task and they come up side by
    /// side. The list keeps index order.
    /// </summary>
    private static List<Instance> StartAll(int n, string[] command, IReadOnlyDictionary<string, string> env) =>
        Task.WhenAll(Enumerable.Range(0, n).Select(_ => Task.Run(() => Instance.Start(command, env)))).GetAwaiter().GetResult().ToList();

    /// <summary>A server process the benchmark started; it says where it listens on its first lines.</summary>
    private sealed class Instance : IDisposable
    {
        private readonly Process process;

        private Instance(Process process, string address)
        {
            this.process = process;
            Address = address;
        }

        public string Address { get; }

        public static Instance Start(string[] command, IReadOnlyDictionary<string, string> env)
        {
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : Environment.ProcessPath ?? "dotnet";
            // Without the shell, because redirected output and a changed environment both require
            // that.
            var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in command) info.ArgumentList.Add(a);
            // Overrides single variables; the rest of this process's environment is inherited.
            foreach ((string k, string v) in env) info.Environment[k] = v;
            var p = Process.Start(info)!;
            var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Output and error lines arrive on different threads, hence a concurrent queue. Its
            // lines go into the exception text if the start fails.
            var seen = new ConcurrentQueue<string>();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                seen.Enqueue(e.Data);
                int at = e.Data.IndexOf("Listening on http://", StringComparison.Ordinal);
                if (at >= 0)
                {
                    string rest = e.Data[(at + "Listening on ".Length)..];
                    found.TrySetResult(new Uri(new string(rest.TakeWhile(ch => ch is not (' ' or '"')).ToArray())).GetLeftPart(UriPartial.Authority));
                }
            };
            // Error output has to be read even though no address is sought in it: a full pipe
            // would block the server.
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) seen.Enqueue(e.Data); };
            // Makes a server that dies early fail the wait at once instead of after 60 seconds.
            // Once the address is found this has no effect.
            p.Exited += (_, _) => found.TrySetException(new InvalidOperationException("a benchmark server stopped: " + string.Join("\n", seen)));
            p.EnableRaisingEvents = true;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!found.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("a benchmark server did not start: " + string.Join("\n", seen));
            return new Instance(p, found.Task.Result);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // Kill only requests the end. Waiting makes sure files and connections are
                // released before the caller deletes the folder or drops the schema.
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}
