using System.Net;
using LaneNinja.Backend.Operations;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// The limit on run submissions per account, drawn from one bucket in the database by every instance on it: past it a
/// submission is refused with the limits' code and how long to wait, counted as a rate-limit hit, and takes nothing
/// from the bucket. Runs once per database.
/// </summary>
public abstract class SubmissionLimitSuite<TFixture>(TFixture f) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    private const int PerMinute = 3;

    private Task<BackendHost> LimitedAsync() => f.StartAnotherAsync(s =>
    {
        RunSetup.Apply(s, workers: 0);
        s.Limits.RunSubmissionsPerMinute = PerMinute;
    });

    private static async Task<(HttpStatusCode Status, string? Error, string? RetryAfter)> SubmitAsync(WireClient c, string session, int seed)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, c.Base + ApiPaths.Runs)
        {
            Content = new FormUrlEncodedContent([new(WireFields.Record, Convert.ToBase64String(TapBot.Play(seed, still: true).ToBytes()))]),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using HttpResponseMessage r = await WireClient.Http.SendAsync(request);
        var reply = new Reply(r.StatusCode, await r.Content.ReadAsStringAsync());
        return (r.StatusCode, reply.Field(WireFields.Error), r.Headers.RetryAfter?.ToString());
    }

    [SkippableFact]
    public async Task Submissions_past_the_limit_are_refused_on_every_instance_with_how_long_to_wait()
    {
        f.SkipIfMissing();
        await using BackendHost one = await LimitedAsync();
        await using BackendHost two = await LimitedAsync();
        WireClient c1 = new(one.BaseAddress, BackendFixture.Key), c2 = new(two.BaseAddress, BackendFixture.Key);
        (string session, _) = await RunApi.PlayerAsync(c1);

        Assert.Equal(HttpStatusCode.Accepted, (await SubmitAsync(c1, session, 901)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await SubmitAsync(c2, session, 902)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await SubmitAsync(c1, session, 903)).Status);
        // The minute's three are used up on both instances together; a token comes back every twenty seconds.
        foreach (WireClient c in new[] { c1, c2, c2 })
            Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_requests", "20"), await SubmitAsync(c, session, 904));
        // Another player's runs are counted apart.
        (string other, _) = await RunApi.PlayerAsync(c2);
        Assert.Equal(HttpStatusCode.Accepted, (await SubmitAsync(c2, other, 905)).Status);

        // The refusals took nothing: twenty seconds on, one run passes, and the next waits again.
        f.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(HttpStatusCode.Accepted, (await SubmitAsync(c2, session, 904)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SubmitAsync(c1, session, 906)).Status);

        Reply metrics = await c2.GetAsync(OperationsSetup.MetricsPath);
        Assert.True(metrics.Status == HttpStatusCode.OK, metrics.Body);
        var m = new PrometheusText(metrics.Body);
        Assert.Equal(2, m.Sum("laneninja_rate_limit_hits_total", ("endpoint", ApiPaths.Runs)));
        Assert.Equal(2, m.Sum("laneninja_refusals_total", ("endpoint", ApiPaths.Runs), ("reason", "too_many_requests")));
    }
}

public sealed class SqliteSubmissionLimitTests(SqliteQueueFixture f) : SubmissionLimitSuite<SqliteQueueFixture>(f);

public sealed class PostgresSubmissionLimitTests(PostgresQueueFixture f) : SubmissionLimitSuite<PostgresQueueFixture>(f);
