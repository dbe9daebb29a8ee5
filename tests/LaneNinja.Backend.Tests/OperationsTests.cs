/*
 * Starts a real backend on a loopback port in each test, drives it over HTTP through a WireClient,
 * and checks what an operator sees: the metrics page, the live and ready probes and the request id
 * header. The counting tests make their requests first and scrape last, because they assert exact
 * totals, which hold only if nothing else has called that host. MetricsAsync turns a scrape into a
 * PrometheusText, whose Sum adds up the series carrying the given labels. Signed builds the offer
 * wall callbacks that become credits, duplicates and refusals.
 */
using System.Globalization;
using System.Net;
using LaneNinja.Backend.Operations;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests;

/// <summary>Health, metrics and request ids of one service on a loopback port, against both databases.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// The body doubles as the assertion message, so a refused scrape shows its reply.
    /// PrometheusText asserts on a line it cannot parse, so a malformed exposition fails here,
    /// before any sum is taken.
    /// </summary>
    private static async Task<PrometheusText> MetricsAsync(WireClient c)
    {
        Reply r = await c.GetAsync(OperationsSetup.MetricsPath);
        Assert.True(r.Status == HttpStatusCode.OK, r.Body);
        return new PrometheusText(r.Body);
    }

    /// <summary>
    /// Signs over the absolute address, then cuts c.Base off the front, because GetAsync is given
    /// paths relative to that base. The cut needs Sign to return an address that begins with
    /// c.Base.
    /// </summary>
    private static string Signed(WireClient c, string network, long account, long amount, string txn) =>
        OfferWalls.PostbackFormat.For(network).Sign(BackendFixture.WallSecrets[network], c.Base + OfferWallNetworks.PostbackPath(network),
            account.ToString(CultureInfo.InvariantCulture), amount.ToString(CultureInfo.InvariantCulture), txn, DateTimeOffset.UtcNow)[c.Base.Length..];

    [SkippableTheory]
    [MemberData(nameof(ScratchDatabase.Kinds), MemberType = typeof(ScratchDatabase))]
    public async Task Metrics_count_requests_by_route_and_status_credits_refusals_by_reason_and_rate_limit_hits(string kind)
    {
        await using ScratchDatabase scratch = await ScratchDatabase.CreateAsync(kind);
        BackendSettings settings = scratch.Settings();
        // Low enough for the test's own traffic to pass it: three sign-in requests leave two of
        // the five, so of the four garbage ones below two reach the token check and two get 429.
        // The counts hold only while all seven fall in one window.
        settings.Limits.SignInsPerMinute = 5;
        await using BackendHost host = await BackendHost.StartAsync(settings);
        var c = new WireClient(host.BaseAddress, BackendFixture.Key);

        WireClient.Tokens t = await c.DevSignInAsync("google", "Metered", "metered@example.test"); // two rate-limited requests
        (_, string? session) = await c.SignInAsync("google", t.IdToken!);                          // the third
        // This read is also the single 200 expected on the profile route, so another profile call
        // before the scrape would upset the counts of 1 and 4 below.
        long account = long.Parse((await c.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!, CultureInfo.InvariantCulture);
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync(ApiPaths.Profile, "not-a-session")).Status);
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync(Signed(c, OfferWallNetworks.Tapjoy, account, 70, "m-1"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync(Signed(c, OfferWallNetworks.Tapjoy, account, 70, "m-1"))).Status); // a duplicate
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync(Signed(c, OfferWallNetworks.AdGem, account, 30, "m-2"))).Status);
        // The added character spoils the signature, so this call counts as a bad_signature refusal
        // and not as a credit.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.GetAsync(Signed(c, OfferWallNetworks.Tapjoy, account, 70, "m-3") + "0")).Status);
        for (int i = 0; i < 4; i++) await c.SignInAsync("google", "garbage"); // two refused as bad tokens, then two by the limit

        PrometheusText m = await MetricsAsync(c);
        const string requests = "http_server_request_duration_seconds_count";
        Assert.Equal(1, m.Sum(requests, ("http_route", ApiPaths.Profile), ("http_response_status_code", "200")));
        Assert.Equal(3, m.Sum(requests, ("http_route", ApiPaths.Profile), ("http_response_status_code", "401")));
        // No status label is given, so the sum spans the outcomes: the credit, its duplicate and
        // the forged call.
        Assert.Equal(3, m.Sum(requests, ("http_route", OfferWallNetworks.PostbackPath(OfferWallNetworks.Tapjoy))));
        Assert.Equal(1, m.Sum(requests, ("http_route", ApiPaths.GoogleLogin), ("http_response_status_code", "200")));
        Assert.Equal(2, m.Sum(requests, ("http_route", ApiPaths.GoogleLogin), ("http_response_status_code", "401")));
        Assert.Equal(2, m.Sum(requests, ("http_route", ApiPaths.GoogleLogin), ("http_response_status_code", "429")));
        // A latency histogram: every request falls in the +Inf bucket, and the buckets grow with their bound.
        Assert.Equal(4, m.Sum("http_server_request_duration_seconds_bucket", ("http_route", ApiPaths.Profile), ("le", "+Inf")));
        Assert.True(m.Sum("http_server_request_duration_seconds_bucket", ("http_route", ApiPaths.Profile), ("le", "0.005"))
            <= m.Sum("http_server_request_duration_seconds_bucket", ("http_route", ApiPaths.Profile), ("le", "10")));

        // Two, not three, since the repeated m-1 was answered with 200 but credited nothing. The
        // points agree: 70 for Tapjoy, not 140.
        Assert.Equal(2, m.Sum("laneninja_credits_total"));
        Assert.Equal(70, m.Sum("laneninja_credited_points_total", ("network", OfferWallNetworks.Tapjoy)));
        Assert.Equal(30, m.Sum("laneninja_credited_points_total", ("network", OfferWallNetworks.AdGem)));
        Assert.Equal(3, m.Sum("laneninja_refusals_total", ("endpoint", ApiPaths.Profile), ("reason", "invalid_session")));
        Assert.Equal(1, m.Sum("laneninja_refusals_total", ("reason", "bad_signature")));
        Assert.Equal(2, m.Sum("laneninja_refusals_total", ("endpoint", ApiPaths.GoogleLogin), ("reason", "invalid_token")));
        Assert.Equal(2, m.Sum("laneninja_rate_limit_hits_total", ("endpoint", ApiPaths.GoogleLogin)));
        // Sum gives 0 when no series matches, so this passes whether the counter is exported at
        // zero or not at all.
        Assert.Equal(0, m.Sum("laneninja_database_errors_total"));
    }

    [SkippableFact]
    public async Task A_database_that_does_not_answer_leaves_the_service_live_not_ready_and_counts_the_errors()
    {
        // A PostgreSQL address where nothing listens: the port of a socket bound and closed again.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 asks the system for a free port. The number must be read between Start and Stop,
        // because a stopped listener reports only the 0 it was made with.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BackendSettings settings = BackendFixture.BaseSettings();
        settings.PostgresConnectionString = $"Host=127.0.0.1;Port={port};Username=nobody;Database=none;Timeout=2";
        // Migrating needs the database, so with this on the dead address would be met during
        // StartAsync, before a probe could be asked.
        settings.Operations.MigrateAtStart = false;
        await using BackendHost host = await BackendHost.StartAsync(settings);
        var c = new WireClient(host.BaseAddress, BackendFixture.Key);

        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync(OperationsSetup.LivePath)).Status);
        Reply ready = await c.GetAsync(OperationsSetup.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
        Assert.Contains("does not answer", ready.Body);
        // One failed call is counted in two places: as a database error under its route, and as a
        // refusal with the reason server_error.
        Reply profile = await c.GetAsync(ApiPaths.Profile, "some-session");
        Assert.Equal(HttpStatusCode.InternalServerError, profile.Status);
        Assert.Equal("server_error", profile.Field(WireFields.Error));

        PrometheusText m = await MetricsAsync(c);
        Assert.Equal(1, m.Sum("laneninja_database_errors_total", ("where", ApiPaths.Profile)));
        Assert.Equal(1, m.Sum("laneninja_database_errors_total", ("where", "ready")));
        Assert.Equal(1, m.Sum("laneninja_refusals_total", ("endpoint", ApiPaths.Profile), ("reason", "server_error")));
    }

    [SkippableTheory]
    [InlineData("203.0.113.9", "", false)]
    [InlineData("203.0.113.9", "203.0.113.9", true)]
    [InlineData("203.0.113.9", "203.0.113.0/24", true)]
    [InlineData("198.51.100.4", "203.0.113.0/24", false)]
    [InlineData("2001:db8::5", "2001:db8::/64", true)]
    public async Task Metrics_are_shown_to_this_machine_and_listed_scrapers_only(string client, string allowed, bool shown)
    {
        await using ScratchDatabase scratch = await ScratchDatabase.CreateAsync("sqlite");
        BackendSettings settings = scratch.Settings();
        settings.Operations.MetricsAllowedFrom = allowed.Length == 0 ? [] : [allowed];
        await using BackendHost host = await BackendHost.StartAsync(settings);
        // A direct loopback scrape has no forwarding headers and is answered whatever the list
        // holds, even in the rows that turn the outside client away.
        Assert.Equal(HttpStatusCode.OK, (await new WireClient(host.BaseAddress, BackendFixture.Key).GetAsync(OperationsSetup.MetricsPath)).Status);

        // As a TLS proxy on this machine passes on a request from outside.
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseAddress + OperationsSetup.MetricsPath);
        // The socket still comes from loopback, so the 404 rows show that the client is judged by
        // this header and not by the connection.
        request.Headers.Add("X-Forwarded-For", client);
        request.Headers.Add("X-Forwarded-Proto", "https");
        Reply r = await WireClient.SendAsync(request);
        Assert.Equal(shown ? HttpStatusCode.OK : HttpStatusCode.NotFound, r.Status);
        Assert.Equal(shown, r.Body.Contains("http_server_request_duration_seconds", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_request_carries_the_proxy_s_request_id_or_one_of_its_own_and_an_unusable_one_is_replaced()
    {
        await using ScratchDatabase scratch = await ScratchDatabase.CreateAsync("sqlite");
        await using BackendHost host = await BackendHost.StartAsync(scratch.Settings());
        async Task<string> IdOf(string? sent)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseAddress + ApiPaths.Profile);
            // Skipping validation lets the quotes and comma of the odd id below go out as they
            // stand.
            if (sent is not null) request.Headers.TryAddWithoutValidation(OperationsSetup.RequestIdHeader, sent);
            using HttpResponseMessage r = await WireClient.Http.SendAsync(request);
            // Single also proves that a replacement is not sent next to the id it replaces.
            return Assert.Single(r.Headers.GetValues(OperationsSetup.RequestIdHeader));
        }
        Assert.Equal("4f2a9c0e1b7d4e55a1c2d3e4f5a6b7c8", await IdOf("4f2a9c0e1b7d4e55a1c2d3e4f5a6b7c8"));
        string own = await IdOf(null), other = await IdOf(null);
        Assert.NotEqual(own, other);
        // Written unescaped into a JSON log line, this value would close its string and add a
        // Level property.
        string injected = await IdOf("abc\" , \"Level\":\"Critical");
        Assert.DoesNotContain("Critical", injected);
        // 65 characters are too many, while the 32 of the first id are kept.
        Assert.NotEqual(new string('a', 65), await IdOf(new string('a', 65)));
    }
}
