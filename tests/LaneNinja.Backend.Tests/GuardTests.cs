/*
 * Sends HTTP requests to a real backend to check the guards that answer ahead of an endpoint: the
 * sign-in rate limit and the https rule. StartAsync applies a test's settings change, hands the
 * host this class's clock and returns it with a client; the test disposes the host, and Dispose
 * then removes the folder with its SQLite file. xUnit builds a new instance for each case, so
 * folder and clock are not shared between cases. Two further tests cover start-up: an unusable
 * shared key stops the service, and the development provider is absent under its default settings.
 */
using System.Net;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests;

/// <summary>What stands in front of every endpoint: the sign-in rate limit and the https rule.</summary>
public sealed class GuardTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("laneninja-guard-").FullName;

    /// <summary>
    /// Runs after the test has disposed its host. An IOException from the delete is swallowed so
    /// that cleanup cannot fail a test that passed; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stands still from here on unless advanced, so real time spent on requests refills nothing
    /// and the counts below are exact.
    /// </summary>
    private readonly MovableClock clock = new(DateTimeOffset.UtcNow);

    private async Task<(BackendHost Host, WireClient Client, string Folder)> StartAsync(Action<BackendSettings> change)
    {
        BackendSettings s = BackendFixture.BaseSettings();
        // The path is set before the change runs, so a test may override it, and both come before
        // the start, which takes these settings.
        s.SqlitePath = Path.Combine(folder, "b.db");
        change(s);
        BackendHost host = await BackendHost.StartAsync(s, options: new BackendHostOptions { Time = clock });
        return (host, new WireClient(host.BaseAddress, BackendFixture.Key), folder);
    }

    [Fact]
    public async Task The_sign_in_limit_refills_evenly_so_no_double_burst_passes_where_a_minute_ends()
    {
        (BackendHost host, WireClient c, _) = await StartAsync(s => s.Limits.SignInsPerMinute = 6);
        await using (host)
        {
            // Counts an attempt as passed when the answer is not 429, whatever else the sign-in
            // says. The attempts go one after another from one address, so they draw on the same
            // bucket.
            async Task<int> PassingAsync(int attempts)
            {
                int passed = 0;
                for (int i = 0; i < attempts; i++)
                    if ((await c.SignInAttemptFromAsync("198.51.100.20")).Status != HttpStatusCode.TooManyRequests) passed++;
                return passed;
            }
            Assert.Equal(6, await PassingAsync(8));
            // One attempt comes back every ten seconds, which the refusal says.
            using (var probe = new HttpRequestMessage(HttpMethod.Post, c.Base + ApiPaths.GoogleLogin))
            {
                // The address must be the one that emptied the bucket, or the probe would meet a
                // full one. The https header keeps the https rule from refusing a remote client.
                probe.Headers.Add("X-Forwarded-For", "198.51.100.20");
                probe.Headers.Add("X-Forwarded-Proto", "https");
                using HttpResponseMessage refused = await WireClient.Http.SendAsync(probe);
                Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
                Assert.Equal("10", refused.Headers.RetryAfter?.ToString());
            }
            clock.Advance(TimeSpan.FromSeconds(10));
            // Ten seconds at 6 a minute refill 10 * 6 / 60 = 1 attempt, so two of the three are
            // refused.
            Assert.Equal(1, await PassingAsync(3));
            // Past a minute's edge the bucket holds a minute's attempts, never two minutes' worth.
            clock.Advance(TimeSpan.FromSeconds(55));
            // 55 * 6 / 60 = 5.5, and only whole attempts pass, so 5. A counter that reset after a
            // minute would pass 6 here, 65 seconds after the first burst.
            Assert.Equal(5, await PassingAsync(8));
            clock.Advance(TimeSpan.FromMinutes(5));
            // Five minutes would refill 30 attempts, but the bucket is capped at 6.
            Assert.Equal(6, await PassingAsync(12));
        }
    }

    /// <summary>
    /// The first pair shares its leading 64 bits, 2001:db8:7:1, and so one allowance; the second
    /// pair differs in the fourth group. The third is one IPv4 address in mapped and plain form,
    /// which must not earn a second allowance.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:7:1::1", "2001:db8:7:1:ffff:ffff:ffff:fffe", true)]
    [InlineData("2001:db8:7:1::1", "2001:db8:7:2::1", false)]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9", true)]
    [InlineData("203.0.113.9", "203.0.113.10", false)]
    public async Task Sign_in_attempts_count_per_ipv4_address_and_per_ipv6_64(string first, string second, bool shared)
    {
        (BackendHost host, WireClient c, _) = await StartAsync(s => s.Limits.SignInsPerMinute = 2);
        await using (host)
        {
            // A 401 means the limiter let the attempt through and the sign-in itself failed. Two
            // of those use up the limit of 2.
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.SignInAttemptFromAsync(first)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.SignInAttemptFromAsync(first)).Status);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await c.SignInAttemptFromAsync(first)).Status);
            Assert.Equal(shared ? HttpStatusCode.TooManyRequests : HttpStatusCode.Unauthorized, (await c.SignInAttemptFromAsync(second)).Status);
        }
    }

    [Fact]
    public async Task Sign_ins_past_the_rate_limit_get_a_json_refusal_while_other_endpoints_still_answer()
    {
        (BackendHost host, WireClient c, _) = await StartAsync(s => s.Limits.SignInsPerMinute = 3);
        await using (host)
        {
            // Failed sign-ins count too, so three bad tokens spend the whole limit.
            for (int i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsync(ApiPaths.GoogleLogin, [(WireFields.GoogleToken, "x")])).Status);
            Reply limited = await c.PostAsync(ApiPaths.GoogleLogin, [(WireFields.GoogleToken, "x")]);
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
            Assert.Equal("too_many_requests", limited.Field(WireFields.Error));
            Assert.Null(limited.Field(WireFields.Data));
            Assert.Equal("12", (await c.PostAsync(ApiPaths.Version, [])).Field(WireFields.Version));
        }
    }

    /// <summary>
    /// Refusal takes both a remote address and plain http: changing either one, as the second and
    /// third cases do, gives 200.
    /// </summary>
    [Theory]
    [InlineData("http", "203.0.113.7", HttpStatusCode.Forbidden)]
    [InlineData("https", "203.0.113.7", HttpStatusCode.OK)]
    [InlineData("http", "127.0.0.1", HttpStatusCode.OK)]
    [InlineData(null, null, HttpStatusCode.OK)]
    public async Task Plain_http_is_served_only_to_this_machine(string? proto, string? client, HttpStatusCode expected)
    {
        // A proxy on this machine reports what it saw: the player's address and the scheme they used; without those
        // headers the request is this machine's own.
        (BackendHost host, WireClient c, _) = await StartAsync(_ => { });
        await using (host)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, c.Base + ApiPaths.Version);
            if (client is not null) request.Headers.Add("X-Forwarded-For", client);
            if (proto is not null) request.Headers.Add("X-Forwarded-Proto", proto);
            Reply r = await WireClient.SendAsync(request);
            Assert.Equal(expected, r.Status);
            if (expected == HttpStatusCode.Forbidden) Assert.Equal("https_required", r.Field(WireFields.Error));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("has-a-dash12")]
    public async Task The_service_will_not_start_without_a_usable_shared_key(string key)
    {
        BackendSettings s = BackendFixture.BaseSettings();
        s.EncodingKey = key;
        // The start itself must throw, so there is no host to dispose. ThrowsAsync accepts this
        // exact exception type, not a subclass.
        await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(s));
    }

    /// <summary>
    /// A new settings object replaces the fixture's, so the class's own defaults are tested. The
    /// key address must answer 404, and a Google sign-in must be refused as not configured.
    /// </summary>
    [Fact]
    public async Task The_development_provider_is_off_by_default_outside_development()
    {
        (BackendHost host, WireClient c, _) = await StartAsync(s => s.DevProvider = new DevProviderSettings());
        await using (host)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("/dev/google/jwks")).Status);
            Reply g = await c.PostAsync(ApiPaths.GoogleLogin, [(WireFields.GoogleToken, "x")]);
            Assert.Equal("provider_not_configured", g.Field(WireFields.Error));
        }
    }
}
