using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using LaneNinja.Play;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// A worker whose connection to PostgreSQL drops while it holds a job: it keeps the job, and the run is decided once,
/// by it, with no attempt lost to the outage; unless the outage outlasts its lease and another worker takes the job,
/// which it then finds out and gives up.
/// </summary>
public sealed class VerifierOutageTests(PostgresQueueFixture f) : IClassFixture<PostgresQueueFixture>
{
    /// <summary>The game's verifier, held back until the test lets it go, so the outage falls where the test wants it.</summary>
    private sealed class HeldVerifier : IRunVerifier
    {
        public readonly SemaphoreSlim Started = new(0);
        public readonly ManualResetEventSlim Go = new();

        public RunVerdict Verify(ReadOnlySpan<byte> record, RunCheck check, CancellationToken ct)
        {
            Started.Release();
            Go.Wait(ct);
            return new PlayCoreVerifier().Verify(record, check, ct);
        }
    }

    private (CuttableRelay Relay, Database Db, BackendSettings Settings) ViaRelay()
    {
        var direct = new NpgsqlConnectionStringBuilder(f.Settings.PostgresConnectionString);
        CuttableRelay relay = CuttableRelay.To(direct.Host!, direct.Port);
        var viaRelay = new NpgsqlConnectionStringBuilder(direct.ConnectionString) { Host = "127.0.0.1", Port = relay.Port, Timeout = 2 };
        BackendSettings settings = BackendFixture.BaseSettings();
        settings.PostgresConnectionString = viaRelay.ConnectionString;
        RunSetup.Apply(settings, workers: 0);
        settings.Runs.LeaseSeconds = 3; // renewed every second
        return (relay, Database.Create(settings), settings);
    }

    [SkippableFact]
    public async Task A_worker_cut_off_past_its_lease_stops_replaying_once_it_finds_another_took_the_job_and_writes_nothing()
    {
        f.SkipIfMissing();
        RunStore service = f.Host.Services.GetRequiredService<RunStore>();
        (string session, _) = await RunApi.PlayerAsync(f.Client);
        RunRecord run = TapBot.Play(seed: 85, botSeed: 5);
        long id = await RunApi.SubmittedAsync(f.Client, session, run.ToBytes());
        (CuttableRelay relay, Database db, BackendSettings settings) = ViaRelay();
        await using (relay)
        await using (db)
        {
            var held = new HeldVerifier(); // never let go: only losing the job ends its replay
            var cutOff = new VerifierWorker(new RunStore(db, f.Clock), held, new DailySeeds(settings.Runs), settings.Runs, NullLogger.Instance, "cut-off worker");
            Task<bool> taking = cutOff.TakeOneAsync(default);
            Assert.True(await held.Started.WaitAsync(TimeSpan.FromMinutes(1)), "the job was not taken");
            relay.Cut();
            f.Clock.Advance(TimeSpan.FromSeconds(settings.Runs.LeaseSeconds + 1));
            var other = new VerifierWorker(service, new PlayCoreVerifier(), new DailySeeds(settings.Runs), settings.Runs, NullLogger.Instance, "other worker");
            Assert.True(await other.TakeOneAsync(default));
            relay.Restore();

            Assert.False(await taking.WaitAsync(TimeSpan.FromMinutes(1)));
        }
        RunInfo decided = (await service.GetAsync(id, default))!;
        Assert.Equal(RunStatuses.Verified, decided.Status);
        Assert.Equal(run.Result.Score, decided.Score);
        Assert.Equal(2, decided.Attempts);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_worker_whose_database_drops_while_it_holds_a_job_keeps_it_and_writes_the_verdict_once_it_is_back(bool atTheVerdict)
    {
        f.SkipIfMissing();
        RunStore service = f.Host.Services.GetRequiredService<RunStore>();
        (string session, _) = await RunApi.PlayerAsync(f.Client);
        RunRecord run = TapBot.Play(seed: atTheVerdict ? 83 : 84, botSeed: 5);
        long id = await RunApi.SubmittedAsync(f.Client, session, run.ToBytes());

        (CuttableRelay relay, Database db, BackendSettings settings) = ViaRelay();
        await using CuttableRelay relayGoes = relay;
        await using Database dbGoes = db;
        var held = new HeldVerifier();
        var worker = new VerifierWorker(new RunStore(db, f.Clock), held, new DailySeeds(settings.Runs), settings.Runs, NullLogger.Instance, "worker on a flaky network");

        Task<bool> taking = worker.TakeOneAsync(default);
        Assert.True(await held.Started.WaitAsync(TimeSpan.FromMinutes(1)), "the job was not taken");
        relay.Cut();
        if (atTheVerdict) held.Go.Set(); // the verdict meets the outage
        await Task.Delay(TimeSpan.FromSeconds(2.5)); // two renewals, or the first writes of the verdict, fail
        relay.Restore();
        held.Go.Set();

        Assert.True(await taking.WaitAsync(TimeSpan.FromMinutes(1)));
        RunInfo decided = (await service.GetAsync(id, default))!;
        Assert.Equal(RunStatuses.Verified, decided.Status);
        Assert.Equal(run.Result.Score, decided.Score);
        Assert.Equal(1, decided.Attempts);
        Assert.Null(await service.JobAsync(id, default));
    }
}
