/*
 * Runs the service as several processes behind nginx and checks, through real HTTP calls, SQL
 * counts, metrics and logs, that they behave as one service. The tests share one cluster from the
 * class fixture, so counters, balances and log lines pile up from test to test. That is why a test
 * makes its own accounts and transaction ids with a random tag, and why request counts are read
 * before and after the traffic and compared. Calls on cluster.Client go through the proxy, while a
 * WireClient built on an instance's Address reaches that one process directly.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// Three instances behind nginx on one PostgreSQL, as the deployment example runs them: requests spread over the
/// instances and agree, duplicates and a killed instance neither lose nor double a credit, the sign-in limit is one
/// limit for the cluster, and the whole path works over https with logs an operator can read and leak nothing.
/// </summary>
public sealed class ClusterTests(BackendCluster cluster) : IClassFixture<BackendCluster>
{
    /// <summary>
    /// ServedAsync sums this series for one http_route label, which gives the number of requests a
    /// process has finished on that route since it started.
    /// </summary>
    private const string Requests = "http_server_request_duration_seconds_count";

    /// <summary>Letters and digits only: ironSource's event ids allow nothing else.</summary>
    private static string Tag() => Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Creates a development user under a fresh tag, signs it in through the proxy and asks the
    /// profile for the account id. A call therefore also adds one sign-in and one profile request
    /// to some instance's counters.
    /// </summary>
    private async Task<(string Session, long Account, WireClient.Tokens Tokens)> NewAccountAsync(string provider = "facebook")
    {
        WireClient c = cluster.Client;
        string tag = Tag();
        // The two providers are signed in with different proofs: Google with the ID token,
        // Facebook with the access token.
        WireClient.Tokens t = await c.DevSignInAsync(provider, "Cluster " + tag, tag + "@example.test");
        (Reply reply, string? session) = await c.SignInAsync(provider, provider == "google" ? t.IdToken! : t.AccessToken);
        Assert.True(session is not null, reply.Body);
        long account = long.Parse((await c.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!, CultureInfo.InvariantCulture);
        return (session!, account, t);
    }

    /// <summary>The path and query a network would call on the public address, signed as it signs.</summary>
    private string Signed(string network, long account, long amount, string txn) =>
        PostbackFormat.For(network).Sign(BackendFixture.WallSecrets[network], cluster.PublicBase + OfferWallNetworks.PostbackPath(network),
            account.ToString(CultureInfo.InvariantCulture), amount.ToString(CultureInfo.InvariantCulture), txn, DateTimeOffset.UtcNow)[cluster.PublicBase.Length..];

    /// <summary>
    /// Goes through the proxy, so whichever instance nginx picks has to know the session and the
    /// current balance.
    /// </summary>
    private async Task<long> PointsAsync(string session) =>
        long.Parse((await cluster.Client.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Points)!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Index i of the result belongs to cluster.Instances[i]. The numbers are running totals, so
    /// they only mean something against an earlier snapshot.
    /// </summary>
    private async Task<double[]> ServedAsync(string route)
    {
        var counts = new double[cluster.Instances.Count];
        for (int i = 0; i < counts.Length; i++) counts[i] = (await cluster.MetricsAsync(i)).Sum(Requests, ("http_route", route));
        return counts;
    }

    /// <summary>
    /// Needs a snapshot taken before the traffic and demands growth on each instance. From 4,4,5 to
    /// 7,7,8 passes; from 4,4,5 to 10,4,5 fails on instance 1, because one process idle is enough
    /// to show that requests were not spread.
    /// </summary>
    private async Task AssertEachInstanceServedAsync(string route, double[] before)
    {
        double[] after = await ServedAsync(route);
        for (int i = 0; i < after.Length; i++) Assert.True(after[i] > before[i], $"instance {i} served no {route} (before {string.Join(",", before)}, after {string.Join(",", after)})");
    }

    [SkippableTheory]
    [InlineData("facebook")]
    [InlineData("google")]
    public async Task Sign_ins_profiles_and_postbacks_spread_over_the_instances_and_every_instance_agrees(string provider)
    {
        cluster.SkipIfMissing();
        string signIn = provider == "google" ? ApiPaths.GoogleLogin : ApiPaths.FacebookLogin;
        string postback = OfferWallNetworks.PostbackPath(OfferWallNetworks.Tapjoy);
        // Must be read before the first sign-in below, or the requests being tested would already
        // be in the starting numbers.
        double[] signIns = await ServedAsync(signIn), profiles = await ServedAsync(ApiPaths.Profile), postbacks = await ServedAsync(postback);

        var accounts = new List<(string Session, long Account)>();
        // Nine sign-ins and 27 postbacks give each of the three instances several turns on both
        // routes.
        for (int n = 0; n < 9; n++)
        {
            (string session, long account, _) = await NewAccountAsync(provider);
            accounts.Add((session, account));
            // A fresh transaction id for each call makes these three separate credits, not copies
            // of one. Account n gets 3 * (10 + n) points: 30 for the first, 54 for the last, so
            // credits that went to the wrong account would show.
            for (int k = 0; k < 3; k++)
                Assert.Equal(HttpStatusCode.OK, (await cluster.Client.GetAsync(Signed(OfferWallNetworks.Tapjoy, account, 10 + n, "spread" + Tag()))).Status);
        }
        foreach ((string session, long account) in accounts)
        {
            // The same session and balance on every instance, whichever took the sign-in and the credits.
            long expected = 3 * (10 + accounts.FindIndex(a => a.Account == account));
            foreach (BackendProcess instance in cluster.Instances)
            {
                // Bypasses nginx on purpose: only a direct call proves that this particular
                // process accepts the session and sees the credits.
                Reply p = await new WireClient(instance.Address, cluster.EncodingKey).GetAsync(ApiPaths.Profile, session);
                Assert.Equal(account.ToString(CultureInfo.InvariantCulture), p.Field(WireFields.Uid));
                Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), p.Field(WireFields.Points));
            }
            for (int k = 0; k < 3; k++) Assert.Equal(expected, await PointsAsync(session));
        }
        await AssertEachInstanceServedAsync(signIn, signIns);
        await AssertEachInstanceServedAsync(ApiPaths.Profile, profiles);
        await AssertEachInstanceServedAsync(postback, postbacks);
    }

    /// <summary>
    /// Turns the list of networks into theory rows, so a network added to OfferWallNetworks.All
    /// gets the duplicate test as well, and needs an entry in BackendFixture.WallSecrets to be
    /// signed.
    /// </summary>
    public static TheoryData<string> Networks => [.. OfferWallNetworks.All];

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public async Task One_postback_sent_100_times_at_once_through_the_instances_credits_once(string network)
    {
        cluster.SkipIfMissing();
        (string session, long account, _) = await NewAccountAsync();
        string txn = "copies" + Tag();
        // Signed once, outside the tasks, so that the 100 requests are identical down to the
        // signature and transaction id.
        string path = Signed(network, account, 777, txn);
        double[] before = await ServedAsync(OfferWallNetworks.PostbackPath(network));

        // Starts with no permits, so each copy stops at WaitAsync. ToArray has to run the lazy
        // Select before the release; otherwise the copies would not be waiting together.
        using var start = new SemaphoreSlim(0);
        Task<Reply>[] copies = Enumerable.Range(0, 100).Select(async _ =>
        {
            await start.WaitAsync();
            return await cluster.Client.GetAsync(path);
        }).ToArray();
        // Hands out 100 permits in one call, which makes the copies race each other.
        start.Release(copies.Length);
        Reply[] replies = await Task.WhenAll(copies);

        // A duplicate must be answered with OK too, since a network goes on resending a postback
        // that is not acknowledged.
        Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.OK, r.Body));
        Assert.Equal(777, await PointsAsync(session));
        // The balance and the ledger are checked apart: 777 points, not a multiple of it, and a
        // single row for this network and transaction.
        Assert.Equal(1L, await cluster.ScalarAsync<long>("SELECT COUNT(*) FROM offerwall_credits WHERE network = @n AND transaction_id = @t", ("n", network), ("t", txn)));
        // Shows that copies reached each process, so the duplicates were caught between processes
        // and not merely inside one.
        await AssertEachInstanceServedAsync(OfferWallNetworks.PostbackPath(network), before);
    }

    [SkippableFact]
    public async Task The_sign_in_limit_of_one_client_address_holds_across_the_instances()
    {
        cluster.SkipIfMissing();
        // One client on the internet, as nginx reports it, whose attempts land on the three instances in turn.
        string client = "203.0.113." + Random.Shared.Next(1, 255).ToString(CultureInfo.InvariantCulture);
        // 150 attempts more than the limit, so that some have to be refused. The counters are
        // raised by parallel bodies, hence Interlocked.
        int attempts = BackendCluster.SignInLimit + 150, passed = 0, limited = 0;
        // Started before the first attempt, so the elapsed time covers the whole period in which
        // the limit can refill.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, attempts), new ParallelOptions { MaxDegreeOfParallelism = 6 }, async (i, _) =>
        {
            // Skips nginx and picks the instance by i modulo the instance count, so with three of
            // them attempts 0, 1, 2, 3 go to 0, 1, 2, 0.
            using var request = new HttpRequestMessage(HttpMethod.Post, cluster.Instances[i % cluster.Instances.Count].Address + ApiPaths.GoogleLogin)
            {
                Content = new FormUrlEncodedContent([new(WireFields.GoogleToken, "not-a-token"), new(WireFields.AccountDevice, "d")]),
            };
            // The forwarding headers are set by hand because nginx is not in the path. The same
            // address on each request makes the attempts count as one client.
            request.Headers.Add("X-Forwarded-For", client);
            request.Headers.Add("X-Forwarded-Proto", "https");
            Reply r = await WireClient.SendAsync(request);
            if (r.Status == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref limited);
            else
            {
                // The token is invalid, so 401 means the attempt got past the limiter and was
                // refused on its credentials. Any other status fails the test.
                Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
                Interlocked.Increment(ref passed);
            }
        });
        // A minute's worth at once, plus what the limit gives back while the attempts were being sent.
        int allowed = BackendCluster.SignInLimit + (int)Math.Ceiling(BackendCluster.SignInLimit * clock.Elapsed.TotalMinutes) + 1;
        // An upper bound, with one attempt of slack for rounding. With a limit of 60 and 30
        // seconds elapsed, 60 + 30 + 1 = 91 attempts may pass.
        Assert.True(passed <= allowed, $"{passed} attempts of one address got through; the cluster's limit allowed {allowed}");
        Assert.Equal(attempts, passed + limited);
    }

    [SkippableFact]
    public async Task An_instance_killed_with_kill_9_in_a_postback_storm_loses_and_doubles_nothing()
    {
        cluster.SkipIfMissing();
        const int victim = 1;
        var accounts = new List<(string Session, long Account)>();
        for (int i = 0; i < 6; i++)
        {
            (string s, long a, _) = await NewAccountAsync();
            accounts.Add((s, a));
        }
        // The common prefix of the storm's transaction ids lets the LIKE queries below count these
        // rows and leave out those of other tests.
        string tag = "storm" + Tag();
        string[] networks = [OfferWallNetworks.Tapjoy, OfferWallNetworks.AdGem, OfferWallNetworks.IronSource];
        // 900 distinct transactions with amounts from 1 to 50. Item 7, for example, goes to AdGem
        // and account 1 with amount 8. ToList fixes the list, since it is enumerated again for the
        // sums and the storm.
        var work = Enumerable.Range(0, 900).Select(i => (Network: networks[i % networks.Length], Account: accounts[i % accounts.Count].Account,
            Amount: 1L + i % 50, Txn: $"{tag}n{i}")).ToList();
        // Worked out from the plan, not from replies: 150 postbacks an account, which add up to
        // 3750 points for account 0 and 3900 for account 1.
        var expected = accounts.ToDictionary(a => a.Account, a => work.Where(w => w.Account == a.Account).Sum(w => w.Amount));

        int acknowledged = 0, failures = 0;
        var killed = new TaskCompletionSource();
        Task storm = Parallel.ForEachAsync(work, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (w, _) =>
        {
            // Signed outside the retry loop, so a resend carries the same transaction id. If the
            // killed instance had stored the credit but not answered, the resend must count as a
            // duplicate.
            string path = Signed(w.Network, w.Account, w.Amount, w.Txn);
            // As the networks do: send again until the postback is acknowledged.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    Reply r = await cluster.Client.GetAsync(path);
                    if (r.Status == HttpStatusCode.OK) break;
                    // Only the gateway errors expected while an instance is down may be retried.
                    // Other statuses fail at once, as the assertion's exception is not the type
                    // caught below.
                    Assert.True(r.Status is HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout or HttpStatusCode.ServiceUnavailable, r.Body);
                }
                catch (HttpRequestException)
                {
                }
                Interlocked.Increment(ref failures);
                // Bounds the retries: the 101st failed try of one postback ends the test instead
                // of looping forever.
                Assert.True(attempt < 100, $"{w.Txn} was never acknowledged");
                await Task.Delay(20);
            }
            // Increment returns each number to one worker only, so exactly one sees 300 of 900 and
            // the kill happens once, with other requests still in flight and two thirds of the
            // acknowledgements to come.
            if (Interlocked.Increment(ref acknowledged) == work.Count / 3)
            {
                cluster.Instances[victim].KillHard();
                killed.SetResult();
            }
        });
        await storm;
        Assert.True(killed.Task.IsCompleted);
        Assert.True(cluster.Instances[victim].HasExited);
        // The victim's log lines outlive its process and show that it had credited postbacks
        // before it died; killing an idle instance would prove little.
        Assert.Contains(cluster.Instances[victim].Output, l => l.Contains("credited", StringComparison.Ordinal));

        Assert.Equal((long)work.Count, await cluster.ScalarAsync<long>("SELECT COUNT(*) FROM offerwall_credits WHERE transaction_id LIKE @t", ("t", tag + "n%")));
        // Needed beside the plain count: one credit lost and another doubled would still give 900
        // rows, but only 899 distinct pairs.
        Assert.Equal((long)work.Count, await cluster.ScalarAsync<long>(
            "SELECT COUNT(*) FROM (SELECT DISTINCT network, transaction_id FROM offerwall_credits WHERE transaction_id LIKE @t) d", ("t", tag + "n%")));
        foreach ((string session, long account) in accounts) Assert.Equal(expected[account], await PointsAsync(session));

        // Back on its port, it is ready and sees what the others wrote while it was gone.
        await cluster.RestartAsync(victim);
        // Built after the restart and aimed at the instance itself, so no other process can answer
        // in its place.
        var direct = new WireClient(cluster.Instances[victim].Address, cluster.EncodingKey);
        Assert.Equal(HttpStatusCode.OK, (await direct.GetAsync(Operations.OperationsSetup.ReadyPath)).Status);
        // The session dates from before the kill, so both it and the full balance, 3750 points,
        // must come from what the instances share.
        Assert.Equal(expected[accounts[0].Account].ToString(CultureInfo.InvariantCulture), (await direct.GetAsync(ApiPaths.Profile, accounts[0].Session)).Field(WireFields.Points));

        // nginx leaves a failed instance out for a while, then gives it its share again.
        string live = Operations.OperationsSetup.LivePath;
        // Sends live checks through the proxy until the restarted process itself counts one, which
        // shows that nginx has taken it back.
        for (int i = 0; (await cluster.MetricsAsync(victim)).Sum(Requests, ("http_route", live)) == 0; i++)
        {
            // 600 rounds with a 50 ms pause allow at least 30 seconds for nginx to retry the
            // instance.
            Assert.True(i < 600, "nginx never sent requests to the restarted instance");
            await cluster.Client.GetAsync(live);
            await Task.Delay(50);
        }
    }

    [SkippableFact]
    public async Task Verifiers_started_as_their_unit_says_decide_the_runs_sent_through_the_proxy_and_each_shows_its_own_verdicts()
    {
        cluster.SkipIfMissing();
        var verifiers = new List<BackendProcess>();
        try
        {
            // Started inside the try and added one at a time, so if the second fails to start, the
            // finally block still disposes the first.
            for (int i = 0; i < 2; i++) verifiers.Add(await BackendProcess.StartAsync(BackendCluster.VerifierCommand(Loopback.FreePort()), cluster.Environment));
            (string session, _, _) = await NewAccountAsync();
            Play.RunRecord run = Runs.TapBot.Play(seed: 91, botSeed: 4);
            long genuine = await Runs.RunApi.SubmittedAsync(cluster.Client, session, run.ToBytes());
            // The same run with its claimed distance raised by 100 while the rest is kept, so
            // replaying it gives a result that differs from the claim.
            long tampered = await Runs.RunApi.SubmittedAsync(cluster.Client, session,
                Runs.RecordForge.With(run, result: run.Result with { Distance = run.Result.Distance + 100f }).ToBytes());
            // The instances only take the runs in; the verdict comes from one of the verifiers and
            // is read back through the proxy.
            Assert.Equal(RunStatuses.Verified, (await Runs.RunApi.DecidedAsync(cluster.Client, session, genuine)).GetProperty(WireFields.Status).GetString());
            Assert.Equal(RunRefusals.ResultDiffers, (await Runs.RunApi.DecidedAsync(cluster.Client, session, tampered)).GetProperty(WireFields.Reason).GetString());

            var scraped = new List<PrometheusText>();
            foreach (BackendProcess v in verifiers)
            {
                Reply r = await new WireClient(v.Address, cluster.EncodingKey).GetAsync(Operations.OperationsSetup.MetricsPath);
                Assert.True(r.Status == HttpStatusCode.OK, r.Body);
                scraped.Add(new PrometheusText(r.Body));
            }
            // Either verifier may decide either run, so only the sum is fixed: 1 + 0 or 0 + 1. The
            // exact number holds because both processes were started in this test and count from
            // zero.
            Assert.Equal(1, scraped.Sum(m => m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Verified))));
            Assert.Equal(1, scraped.Sum(m => m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Refused), ("reason", RunRefusals.ResultDiffers))));
            Assert.All(scraped, m => Assert.Equal(1, m.Sum("laneninja_verifier_workers")));
            PrometheusText service = await cluster.MetricsAsync(0);
            Assert.False(service.Has("laneninja_runs_verdicts_total"), "the instances run no workers of their own");
            // Two runs were submitted and nginx chose where each went, so instance 0 may have
            // taken none, one or both.
            Assert.True(service.Sum("laneninja_runs_submitted_total", ("outcome", "taken")) <= 2);
        }
        finally
        {
            foreach (BackendProcess v in verifiers) await v.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Over_https_through_the_proxy_a_sign_in_and_a_postback_go_end_to_end()
    {
        cluster.SkipIfMissing();
        // Plain http is sent to https.
        using (HttpResponseMessage plain = await cluster.Https.GetAsync($"http://127.0.0.1:{cluster.HttpPort}{ApiPaths.Version}"))
        {
            // The redirect itself is under test, so this client has to hand back the 301 and not
            // follow it.
            Assert.Equal(HttpStatusCode.MovedPermanently, plain.StatusCode);
            Assert.StartsWith("https://", plain.Headers.Location!.ToString());
        }
        WireClient c = cluster.Client;
        Assert.Equal("1", (await c.PostAsync(ApiPaths.Version, [])).Field(WireFields.Version));
        (string session, long account, _) = await NewAccountAsync();
        // AdGem signs the whole https address it called: scheme, host and port must reach the service as sent.
        Assert.Equal("credited", (await c.GetAsync(Signed(OfferWallNetworks.AdGem, account, 120, "https" + Tag()))).Field("status"));
        Assert.Equal(120, await PointsAsync(session));

        using HttpResponseMessage profile = await cluster.Https.SendAsync(new HttpRequestMessage(HttpMethod.Get, cluster.PublicBase + ApiPaths.Profile)
        {
            Headers = { { "Authorization", "Bearer " + session } },
        });
        Assert.Equal(HttpStatusCode.OK, profile.StatusCode);
        // Single fails on a repeated value as well as on a missing header, so the header may be
        // set only once along the way.
        Assert.Contains("max-age", profile.Headers.GetValues("Strict-Transport-Security").Single());
        string id = profile.Headers.GetValues(Operations.OperationsSetup.RequestIdHeader).Single();
        Assert.Matches("^[0-9a-f]{32}$", id); // nginx's own request id, passed on
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync(Operations.OperationsSetup.ReadyPath)).Status);
        // Metrics are read from the instances directly, as MetricsAsync does for each one; at the
        // public address the path must not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync(Operations.OperationsSetup.MetricsPath)).Status);
    }

    [SkippableFact]
    public async Task Logs_are_json_lines_carrying_the_request_id_and_no_token_signature_or_secret()
    {
        cluster.SkipIfMissing();
        (string session, long account, WireClient.Tokens t) = await NewAccountAsync();
        (string googleSession, _, WireClient.Tokens g) = await NewAccountAsync("google");
        string path = Signed(OfferWallNetworks.Tapjoy, account, 55, "logs" + Tag());
        // Takes the signature out of the signed query, to search the logs for it further down.
        string signature = System.Web.HttpUtility.ParseQueryString(new Uri(cluster.PublicBase + path).Query)["verifier"]!;
        using HttpResponseMessage credit = await cluster.Https.GetAsync(cluster.PublicBase + path);
        Assert.Equal(HttpStatusCode.OK, credit.StatusCode);
        string requestId = credit.Headers.GetValues(Operations.OperationsSetup.RequestIdHeader).Single();

        // The console writes in the background: wait until the credit's line is out.
        string? creditLine = null;
        for (int i = 0; i < 200 && creditLine is null; i++)
        {
            // Searches the output of all instances, as nginx may have given the request to any of
            // them. The request id ties the line to this one postback.
            creditLine = cluster.Instances.SelectMany(x => x.Output).FirstOrDefault(l => l.Contains(requestId, StringComparison.Ordinal) && l.Contains("credited", StringComparison.Ordinal));
            if (creditLine is null) await Task.Delay(50);
        }
        Assert.NotNull(creditLine);
        using (JsonDocument d = JsonDocument.Parse(creditLine))
        {
            // Scopes can hold plain strings as well as objects, and TryGetProperty throws on
            // anything but an object, so the kind is tested first.
            Assert.Contains(d.RootElement.GetProperty("Scopes").EnumerateArray(),
                s => s.ValueKind == JsonValueKind.Object && s.TryGetProperty("RequestId", out JsonElement v) && v.GetString() == requestId);
            Assert.Equal("Information", d.RootElement.GetProperty("LogLevel").GetString());
        }
        // nginx writes its access line as it finishes the request, which may be just after the client has the reply.
        for (int i = 0; i < 200 && !cluster.NginxAccessLog.Contains("rid=" + requestId, StringComparison.Ordinal); i++) await Task.Delay(50);
        Assert.Contains("rid=" + requestId, cluster.NginxAccessLog);

        // Gathers the credentials these requests used. The third part of the Google ID token, its
        // signature, is listed by itself so that a partly logged token is found too.
        string[] secrets = [session, t.AccessToken, t.RefreshToken!, t.Code, signature, cluster.EncodingKey, .. BackendFixture.WallSecrets.Values,
            googleSession, g.AccessToken, g.RefreshToken!, g.Code, g.IdToken!, g.IdToken!.Split('.')[2]];
        // Copies the queues first, because the instances may still be writing to them.
        var lines = cluster.Instances.SelectMany(x => x.Output).ToList();
        // Makes sure sign-ins were logged at all; without such lines, finding no token in the log
        // would say nothing about them.
        Assert.Contains(lines, l => l.Contains("sign-in of account", StringComparison.Ordinal));
        foreach (string line in lines)
        {
            using JsonDocument d = JsonDocument.Parse(line); // every line is one JSON object
            foreach (string name in (string[])["Timestamp", "LogLevel", "Category", "Message"]) Assert.True(d.RootElement.TryGetProperty(name, out _), line);
            foreach (string s in secrets) Assert.False(line.Contains(s, StringComparison.Ordinal), $"a secret reached the log: {line}");
        }
        // Read once, after the request's own line has been seen, so that the secrets are looked
        // for in the same text.
        string access = cluster.NginxAccessLog;
        foreach (string s in secrets) Assert.DoesNotContain(s, access);
    }
}
