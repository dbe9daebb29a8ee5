/*
 * Measures how long a verdict on a sent run takes to become visible, first on SQLite and then,
 * when the environment names a server, on PostgreSQL. Run makes and removes each pass's storage;
 * Measure times a few replays to set the arrival rate, records the runs, starts the hosts, then
 * lets sender tasks and one polling task per player work side by side. The two sides meet in
 * dictionaries keyed by run id: senders fill sentAt, pollers fill decided, and a wait is the
 * difference of the two timestamps. The sends must finish before outstanding verdicts are awaited,
 * and the pollers stop before the figures are computed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using LaneNinja.Backend;
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace LaneNinja.Bench;

/// <summary>
/// How long a player waits from sending a run to seeing it verified (and so ranked: the board entry is written with
/// the verdict), with submissions arriving at random (Poisson) at a share of what the workers can verify: the service
/// on a loopback port, as deployed: on PostgreSQL taking submissions only, with a verifier host beside it and its 4
/// workers, woken by the database's notifications; on SQLite with its 1 worker inside, woken by the submission. Idle
/// workers also look for work every Runs:PollMilliseconds (the deployed 250 unless --poll). Each player's game asks for
/// its latest runs every 25 ms, as the end-of-run screen would, so a verdict is seen within that of being written.
/// usage: LaneNinja.Bench verify-latency [--seconds N] [--load PERCENT] [--minutes N] [--poll MS]
/// </summary>
public static class VerifyLatencyBench
{
    private const string Key = "BenchKey0001";
    private const int Players = 16;
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(25);
    /// <summary>
    /// Set by Run before the passes and read in Measure; null leaves the interval the settings
    /// start with.
    /// </summary>
    private static int? poll;

    public static void Run(int seconds, int loadPercent, int runMinutes, int? pollMilliseconds)
    {
        Console.WriteLine($"verify-latency: {Environment.ProcessorCount} cores, {seconds} s of submissions at {loadPercent}% of the workers' capacity, runs of {runMinutes} game minutes");
        poll = pollMilliseconds;
        string folder = Directory.CreateTempSubdirectory("laneninja-bench-latency-").FullName;
        try
        {
            var sqlite = new BackendSettings { SqlitePath = Path.Combine(folder, "latency.db") };
            Measure("sqlite", sqlite, workers: 1, seconds, loadPercent, runMinutes).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        string? pg = Environment.GetEnvironmentVariable("LANENINJA_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(pg))
        {
            Console.WriteLine("verify-latency: postgresql skipped (LANENINJA_TEST_POSTGRES not set; .ci/with-postgres sets it)");
            return;
        }
        // The name is only lower-case letters, digits and an underscore, so it can stand unquoted
        // in the SQL, and its random part keeps two benches on one server apart.
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..10];
        Sql(pg, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path makes unqualified table names resolve inside the new schema, so
            // dropping that schema removes what the pass created there.
            var settings = new BackendSettings { PostgresConnectionString = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 60 }.ToString() };
            Measure("postgresql", settings, workers: 4, seconds, loadPercent, runMinutes).GetAwaiter().GetResult();
        }
        finally
        {
            // Closes the idle pooled connections the pass left behind before the schema they
            // worked in is dropped.
            NpgsqlConnection.ClearAllPools();
            Sql(pg, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static async Task Measure(string name, BackendSettings settings, int workers, int seconds, int loadPercent, int runMinutes)
    {
        settings.EncodingKey = Key;
        // SQLite's one writer is meant to have its one worker inside the service.
        bool inside = settings.PostgresConnectionString is null;
        // With 0 workers the service only takes submissions, and the verifier host started further
        // down does the replays.
        settings.Runs.Workers = inside ? workers : 0;
        if (poll is int every) settings.Runs.PollMilliseconds = every;
        // Raised, like the submission limit below, so a backlog spread over only 16 accounts is
        // not refused: a refused run counts as a failure and drops out of the waits.
        settings.Runs.MaxWaitingPerAccount = 100_000;
        // Sixteen players stand for the many who would send this much.
        settings.Limits.RunSubmissionsPerMinute = 1_000_000;

        // What one replay costs here sets the rate: the workers' capacity is their count over it.
        List<byte[]> sample = Records(0, 8, runMinutes);
        var verifier = new PlayCoreVerifier();
        var check = new RunCheck(settings.Runs.MaxFrames, TimeSpan.FromMinutes(1));
        // An untimed first replay, so that start-up costs such as JIT compilation do not inflate
        // the measured average and lower the rate.
        verifier.Verify(sample[0], check, default);
        var clock = Stopwatch.StartNew();
        foreach (byte[] r in sample) verifier.Verify(r, check, default);
        double perRun = clock.Elapsed.TotalSeconds / sample.Count;
        // For example, at 0.2 s a replay 4 workers manage 20 runs/s; a load of 50% sends 10/s, and
        // 30 seconds of that is 300 runs. The replays are timed one after another, so workers that
        // slow each other down have less capacity than this.
        double capacity = workers / perRun;
        double rate = capacity * loadPercent / 100.0;
        // At least 20 runs go out, so a low rate stretches the pass: 0.5/s for 10 s would give 5
        // runs, and the 20 sent instead take about 40 s.
        int count = Math.Max(20, (int)(rate * seconds));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify-latency: {name}: a replay takes {perRun * 1000:0} ms, so {workers} workers verify about {capacity:0.0} runs/s; sending {rate:0.0}/s, {count} runs"));
        // Recorded before anything is sent, so recording does not compete with the verifiers for
        // cores. Starting at 100 keeps these seeds clear of the 8 sample runs.
        List<byte[]> records = Records(100, count, runMinutes);

        await using BackendHost service = await BackendHost.StartAsync(settings);
        var accounts = service.Services.GetRequiredService<AccountStore>();
        var sessions = new string[Players];
        // Sessions are made directly in the service's own store, so no sign-in provider is needed.
        for (int p = 0; p < Players; p++)
        {
            (_, sessions[p]) = await accounts.SignInAsync("bench", $"bench-latency-{p}", $"Bench {p}", null, null, null,
                new DeviceInfo("bench", null, null, null, null, null, null), TimeSpan.FromHours(2), default);
        }
        // Filled in for SQLite too, though no verifier host starts there, because the report reads
        // the poll interval from it.
        BackendSettings verifierSettings = new()
        {
            SqlitePath = settings.SqlitePath, PostgresConnectionString = settings.PostgresConnectionString, EncodingKey = Key,
        };
        if (poll is int ms) verifierSettings.Runs.PollMilliseconds = ms;
        // Declared after the service and so disposed before it: the verifiers stop while the
        // service is still up.
        await using VerifierHost? verifiers = inside ? null : await VerifierHost.StartAsync(verifierSettings, workers);

        // All players share this client, so cookies are off and only the bearer header tells them
        // apart.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseCookies = false });
        string baseAddress = service.BaseAddress;
        var sentAt = new ConcurrentDictionary<long, long>();
        var decided = new ConcurrentDictionary<long, (long At, string Status)>();
        var submitMs = new ConcurrentBag<double>();
        int failures = 0;
        using var stop = new CancellationTokenSource();

        // Each player's game watches its own latest runs.
        Task[] pollers = Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, baseAddress + ApiPaths.Runs);
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessions[p]);
                    using HttpResponseMessage r = await http.SendAsync(request, stop.Token);
                    // Taken once the whole reply has arrived and before it is parsed, so parsing
                    // does not count as waiting.
                    long seen = Stopwatch.GetTimestamp();
                    using JsonDocument doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(stop.Token));
                    foreach (JsonElement run in doc.RootElement.GetProperty(WireFields.Runs).EnumerateArray())
                    {
                        string status = run.GetProperty(WireFields.Status).GetString()!;
                        // TryAdd keeps the first sighting; later polls return the same run and
                        // must not move its time. Any status but Waiting counts as decided, so the
                        // waits also include runs that were not verified.
                        if (status != RunStatuses.Waiting) decided.TryAdd(run.GetProperty(WireFields.Run).GetInt64(), (seen, status));
                    }
                    await Task.Delay(PollEvery, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        })).ToArray();

        // A fixed seed repeats the same sequence of draws in each pass, so passes differ in rate
        // but not in arrival pattern.
        var random = new Random(23);
        var sends = new List<Task>();
        long start = Stopwatch.GetTimestamp();
        double due = 0;
        for (int i = 0; i < records.Count; i++)
        {
            // Turns a uniform draw into an exponential gap with mean 1/rate: at 10/s a draw of 0.5
            // gives 0.693/10, about 69 ms. NextDouble can return 0 but not 1, so 1 minus it keeps
            // the logarithm finite.
            due += -Math.Log(1 - random.NextDouble()) / rate;
            // Due times count from the common start, so a late timer does not push back later
            // sends; a run already overdue goes out at once.
            TimeSpan wait = TimeSpan.FromSeconds(due) - Stopwatch.GetElapsedTime(start);
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            // Locals of the loop body, because the task may run after i has moved on and a
            // captured i would be shared by the tasks.
            byte[] record = records[i];
            string session = sessions[i % Players];
            // Not awaited here, so a slow reply does not hold back the next arrival and the load
            // stays as planned.
            sends.Add(Task.Run(async () =>
            {
                long at = Stopwatch.GetTimestamp();
                using var content = new FormUrlEncodedContent([new(WireFields.Record, Convert.ToBase64String(record))]);
                using var request = new HttpRequestMessage(HttpMethod.Post, baseAddress + ApiPaths.Runs) { Content = content };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
                using HttpResponseMessage r = await http.SendAsync(request);
                // Added before the status check, so the reply times include refused submissions.
                submitMs.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                if ((int)r.StatusCode != 202)
                {
                    Interlocked.Increment(ref failures);
                    return;
                }
                using JsonDocument doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                // The id is known only from the reply, and a poller may have seen the verdict by
                // then. That is why pollers note each decided run and the two sides are matched at
                // the end.
                sentAt[doc.RootElement.GetProperty(WireFields.Run).GetInt64()] = at;
            }));
        }
        await Task.WhenAll(sends);
        double sending = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Runs without a verdict five minutes after the last send are reported as undecided and
        // left out of the waits.
        DateTime giveUp = DateTime.UtcNow.AddMinutes(5);
        while (sentAt.Keys.Any(id => !decided.ContainsKey(id)) && DateTime.UtcNow < giveUp) await Task.Delay(50);
        stop.Cancel();
        await Task.WhenAll(pollers);

        double[] waits = sentAt.Where(s => decided.ContainsKey(s.Key))
            .Select(s => Stopwatch.GetElapsedTime(s.Value, decided[s.Key].At).TotalMilliseconds).Order().ToArray();
        int verified = sentAt.Keys.Count(id => decided.TryGetValue(id, out var d) && d.Status == RunStatuses.Verified);
        double[] submits = submitMs.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify-latency: {name}, {workers} workers, {sentAt.Count} runs sent in {sending:0.0} s ({sentAt.Count / sending:0.0}/s; {failures} not taken), {verified} verified, {sentAt.Count - waits.Length} undecided: " +
            $"submission to verified rank median {P(waits, 0.5):0} ms, p90 {P(waits, 0.9):0} ms, p99 {P(waits, 0.99):0} ms, max {waits.LastOrDefault():0} ms " +
            $"(seen within {PollEvery.TotalMilliseconds:0} ms; idle workers are woken {(inside ? "by the submission in their process" : "by the database's notification")} and look every {verifierSettings.Runs.PollMilliseconds} ms); the submission's own reply median {P(submits, 0.5):0.0} ms, p99 {P(submits, 0.99):0.0} ms"));
    }

    /// <summary>
    /// Expects ascending order and picks an element without interpolating: of 20 values the median
    /// is index 10, and p99 is index 19 (19.8 cut down), the same as the maximum. No values give 0.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    // Distinct runs (each its own seed), recorded on every core at once: each runtime is its own.
    private static List<byte[]> Records(int firstSeed, int count, int minutes)
    {
        // Each iteration writes only its own slot, so no lock is needed and the order follows the
        // seeds.
        var records = new byte[count][];
        // Uses at most half the cores; on a single core the division gives 0, which is raised to
        // 1.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => records[i] = VerifyBench.Record(firstSeed + 5000 + i, minutes * 3600).ToBytes());
        return records.ToList();
    }

    private static void Sql(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }
}
