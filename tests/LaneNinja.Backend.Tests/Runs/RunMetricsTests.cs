/*
 * Submits runs over HTTP and reads the resulting counters and gauges back from the /metrics text.
 * The first test starts the service without workers, so that jobs stay queued until a separate
 * verifier host on the same database takes them, and gives both hosts one movable clock, which
 * turns waiting times into exact numbers. The second lets the service's own worker decide the
 * runs, and the third only resolves the verifier's address setting. Counts add up within a test,
 * so the order of submissions, clock moves and scrapes decides the expected values.
 */
using System.Globalization;
using System.Net;
using LaneNinja.Backend.Operations;
using LaneNinja.Backend.Runs;
using LaneNinja.Play;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// What an operator reads of verification: the service's /metrics counts submissions and shows the queue from the
/// database; a verifier process shows its own workers' verdicts on an address of its own.
/// </summary>
public sealed class RunMetricsTests
{
    /// <summary>
    /// Checks the status before parsing, so that a failed scrape shows the reply's body instead of
    /// a puzzling metric value.
    /// </summary>
    private static async Task<PrometheusText> ScrapeAsync(string address)
    {
        Reply r = await new WireClient(address, BackendFixture.Key).GetAsync(OperationsSetup.MetricsPath);
        Assert.True(r.Status == HttpStatusCode.OK, r.Body);
        return new PrometheusText(r.Body);
    }

    /// <summary>
    /// Used for the service and the verifier alike: the same scratch database makes them share one
    /// queue, while the worker count is chosen per host.
    /// </summary>
    private static BackendSettings Settings(ScratchDatabase db, int workers)
    {
        BackendSettings s = db.Settings();
        RunSetup.Apply(s, workers);
        return s;
    }

    // A genuine run, and the same run claiming a longer way than it went.
    private static (byte[] Genuine, byte[] Tampered) Records(int seed)
    {
        // The same two seeds give the same run. Only the claimed distance is raised by 100 while
        // the inputs stay as played, so a replay reaches another result and the run is refused
        // with ResultDiffers.
        RunRecord run = TapBot.Play(seed, botSeed: 3);
        return (run.ToBytes(), RecordForge.With(run, result: run.Result with { Distance = run.Result.Distance + 100f }).ToBytes());
    }

    [SkippableTheory]
    [MemberData(nameof(ScratchDatabase.Kinds), MemberType = typeof(ScratchDatabase))]
    public async Task The_service_counts_submissions_and_shows_the_queue_and_a_verifier_process_shows_its_verdicts(string kind)
    {
        await using ScratchDatabase db = await ScratchDatabase.CreateAsync(kind);
        var clock = new MovableClock(DateTimeOffset.UtcNow);
        // With no workers here nothing leaves the queue before the verifier starts, and ages grow
        // only when the test advances the clock.
        await using BackendHost service = await BackendHost.StartAsync(Settings(db, workers: 0), options: new BackendHostOptions { Time = clock });
        WireClient c = new(service.BaseAddress, BackendFixture.Key);
        (string session, _) = await RunApi.PlayerAsync(c);
        (string other, _) = await RunApi.PlayerAsync(c);

        PrometheusText m = await ScrapeAsync(service.BaseAddress);
        Assert.Equal(0, m.Sum("laneninja_runs_queue_jobs"));
        Assert.Equal(0, m.Sum("laneninja_runs_queue_oldest_age_seconds"));

        (byte[] genuine, byte[] tampered) = Records(seed: 71);
        // The seed is asked of the service and the day is worked out from the same clock, so that
        // the daily run below is played on the course of the day it is submitted for.
        int dailySeed = int.Parse((await c.GetAsync(ApiPaths.Daily)).Field(WireFields.Seed)!, CultureInfo.InvariantCulture);
        string day = BoardPeriods.Day(DailySeeds.DayOf(clock.GetUtcNow()));
        // This run comes at second 0 and the next two at second 3. With the four seconds added
        // afterwards they have waited 7, 4 and 4 seconds.
        await RunApi.SubmittedAsync(c, session, genuine);
        clock.Advance(TimeSpan.FromSeconds(3));
        await RunApi.SubmittedAsync(c, session, tampered);
        await RunApi.SubmittedAsync(c, session, TapBot.Play(dailySeed, still: true).ToBytes(), day);
        // A repeat by the same account is answered with OK and a copy by another with Conflict.
        // Neither adds a job, so five submissions leave three in the queue.
        Assert.Equal(HttpStatusCode.OK, (await RunApi.SubmitAsync(c, session, genuine)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await RunApi.SubmitAsync(c, other, genuine)).Status);
        clock.Advance(TimeSpan.FromSeconds(4));

        // Every job queued, none held; the first has waited the seven seconds the clock moved since it came.
        await Task.Delay(600); // past the moment one reading of the queue serves
        m = await ScrapeAsync(service.BaseAddress);
        Assert.Equal(2, m.Sum("laneninja_runs_submitted_total", ("outcome", "taken"), ("daily", "false")));
        Assert.Equal(1, m.Sum("laneninja_runs_submitted_total", ("outcome", "taken"), ("daily", "true")));
        Assert.Equal(1, m.Sum("laneninja_runs_submitted_total", ("outcome", "again")));
        Assert.Equal(1, m.Sum("laneninja_runs_submitted_total", ("outcome", "copied")));
        Assert.Equal(3, m.Sum("laneninja_runs_queue_jobs", ("state", "queued")));
        Assert.Equal(0, m.Sum("laneninja_runs_queue_jobs", ("state", "held")));
        Assert.Equal(7, m.Sum("laneninja_runs_queue_oldest_age_seconds"), 3);
        Assert.False(m.Has("laneninja_runs_verdicts_total"), "the service has no workers of its own here");

        BackendSettings verifierSettings = Settings(db, workers: 1);
        // Port 0 lets the system pick a free port, so the real address has to be read from
        // MetricsAddress once the host has started.
        verifierSettings.Operations.VerifierMetricsUrl = "0";
        await using (VerifierHost verifier = await VerifierHost.StartAsync(verifierSettings, 1, new BackendHostOptions { Time = clock }))
        {
            string address = Assert.IsType<string>(verifier.MetricsAddress);
            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);
            // The deadline uses real time because the shared clock stands still here and would
            // never reach it.
            DateTime giveUp = DateTime.UtcNow.AddMinutes(2);
            do
            {
                if (DateTime.UtcNow > giveUp) throw new TimeoutException("the verifier did not decide the runs");
                await Task.Delay(20);
                m = await ScrapeAsync(address);
            }
            while (m.Sum("laneninja_runs_verdicts_total") < 3);

            // The genuine run and the daily one are verified; the tampered one is the single
            // refusal.
            Assert.Equal(2, m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Verified)));
            Assert.Equal(1, m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Refused), ("reason", RunRefusals.ResultDiffers)));
            Assert.Equal(3, m.Sum("laneninja_runs_replay_cpu_time_seconds_count"));
            // Processor time is really measured, not taken from the movable clock, so only its
            // being above zero can be expected.
            Assert.True(m.Sum("laneninja_runs_replay_cpu_time_seconds_sum") > 0);
            // The clock stood still while they were replayed: 7 s for the first, 4 s for the others.
            Assert.Equal(3, m.Sum("laneninja_runs_time_to_verdict_seconds_count"));
            // 7 + 4 + 4 = 15, compared to three decimals.
            Assert.Equal(15, m.Sum("laneninja_runs_time_to_verdict_seconds_sum"), 3);
            // Buckets are cumulative: the two waits of 4 s fall within 5, and the one of 7 s joins
            // them only at 10, which makes three.
            Assert.Equal(2, m.Sum("laneninja_runs_time_to_verdict_seconds_bucket", ("le", "5")));
            Assert.Equal(3, m.Sum("laneninja_runs_time_to_verdict_seconds_bucket", ("le", "10")));
            Assert.Equal(1, m.Sum("laneninja_verifier_workers"));
            Assert.Equal(0, m.Sum("laneninja_runs_jobs_released_total"));
            Assert.False(m.Has("laneninja_runs_submitted_total"), "a verifier takes no submissions");
            // The verifier's address answers the liveness path beside the metrics, but none of the
            // player's profile calls.
            Assert.Equal(HttpStatusCode.OK, (await new WireClient(address, BackendFixture.Key).GetAsync(OperationsSetup.LivePath)).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await new WireClient(address, BackendFixture.Key).GetAsync(ApiPaths.Profile)).Status);
        }

        // The service reads the queue from the database, so it sees the verifier's work too, once
        // its earlier reading has expired. An empty queue has an age of zero.
        await Task.Delay(600);
        m = await ScrapeAsync(service.BaseAddress);
        Assert.Equal(0, m.Sum("laneninja_runs_queue_jobs"));
        Assert.Equal(0, m.Sum("laneninja_runs_queue_oldest_age_seconds"));
    }

    [SkippableFact]
    public async Task The_service_s_own_workers_report_through_its_metrics_and_a_verifier_without_the_setting_listens_on_nothing()
    {
        await using ScratchDatabase db = await ScratchDatabase.CreateAsync("sqlite");
        await using BackendHost service = await BackendHost.StartAsync(Settings(db, workers: 1));
        WireClient c = new(service.BaseAddress, BackendFixture.Key);
        (string session, _) = await RunApi.PlayerAsync(c);
        (byte[] genuine, byte[] tampered) = Records(seed: 72);
        long verified = await RunApi.SubmittedAsync(c, session, genuine);
        // Waiting for the decision before submitting the tampered run lets the first scrape show
        // one verdict alone; the second scrape then shows that the verified count stayed at one.
        await RunApi.DecidedAsync(c, session, verified);
        PrometheusText m = await ScrapeAsync(service.BaseAddress);
        Assert.Equal(1, m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Verified)));
        Assert.Equal(0, m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Refused)));

        long refused = await RunApi.SubmittedAsync(c, session, tampered);
        await RunApi.DecidedAsync(c, session, refused);
        m = await ScrapeAsync(service.BaseAddress);
        Assert.Equal(1, m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Verified)));
        Assert.Equal(1, m.Sum("laneninja_runs_verdicts_total", ("status", RunStatuses.Refused), ("reason", RunRefusals.ResultDiffers)));
        Assert.Equal(2, m.Sum("laneninja_runs_replay_cpu_time_seconds_count"));
        // The worker may be in either state at the moment of the scrape, so only the sum of both
        // is certain to be one.
        Assert.Equal(1, m.Sum("laneninja_verifier_workers", ("state", "idle")) + m.Sum("laneninja_verifier_workers", ("state", "busy")));

        // VerifierMetricsUrl is left as the settings give it, unlike in the test above, and no
        // address results.
        await using VerifierHost quiet = await VerifierHost.StartAsync(Settings(db, workers: 1), 1);
        Assert.Null(quiet.MetricsAddress);
    }

    /// <summary>
    /// In the second column "!" means the setting must throw and null means no address. A bare port
    /// becomes a loopback address; a full one loses surrounding spaces and its trailing slash.
    /// Refused are https, an address without a port, one with a path, and ports outside the range,
    /// such as 70000, which is above 65535.
    /// </summary>
    [Theory]
    [InlineData("9471", "http://127.0.0.1:9471")]
    [InlineData(" http://0.0.0.0:9471 ", "http://0.0.0.0:9471")]
    [InlineData("http://[::1]:9471/", "http://[::1]:9471")]
    [InlineData("", null)]
    [InlineData("https://0.0.0.0:9471", "!")]
    [InlineData("http://0.0.0.0", "!")]
    [InlineData("http://0.0.0.0:9471/metrics", "!")]
    [InlineData("70000", "!")]
    [InlineData("-1", "!")]
    public void The_verifier_s_metrics_address_is_a_port_on_this_machine_or_an_http_address(string setting, string? url)
    {
        var s = new BackendSettings();
        s.Operations.VerifierMetricsUrl = setting;
        if (url == "!") Assert.Throws<InvalidOperationException>(() => OperationsSetup.VerifierMetricsUrl(s));
        else Assert.Equal(url, OperationsSetup.VerifierMetricsUrl(s));
    }
}
