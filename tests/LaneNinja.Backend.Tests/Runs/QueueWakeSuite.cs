using System.Diagnostics;
using LaneNinja.Backend.Runs;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Npgsql;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// Idle workers woken by a queued job rather than by their poll: each test gives the workers a poll of a minute and
/// lets a run be decided in half of that, which only a wake-up can do. On SQLite the workers live in the service
/// that takes the run; on PostgreSQL in a verifier host of their own, which only the database's notification reaches.
/// </summary>
public abstract class QueueWakeSuite<TFixture>(TFixture f) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    protected const int PollMilliseconds = 60_000;

    /// <summary>Well inside the poll: a run decided sooner than this after its workers fell asleep was not found by polling.</summary>
    protected static readonly TimeSpan BeforeThePoll = TimeSpan.FromMilliseconds(PollMilliseconds / 2);

    protected TFixture F => f;

    /// <summary>Settings on the fixture's database with the given workers, polling once a minute.</summary>
    protected BackendSettings Sleepy(int workers)
    {
        BackendSettings s = BackendFixture.BaseSettings();
        s.SqlitePath = f.Settings.SqlitePath;
        s.PostgresConnectionString = f.Settings.PostgresConnectionString;
        RunSetup.Apply(s, workers);
        s.Runs.PollMilliseconds = PollMilliseconds;
        return s;
    }

    protected static VerifierPool PoolOf(IServiceProvider services) => services.GetServices<IHostedService>().OfType<VerifierPool>().Single();

    /// <summary>Waits until every worker of the pool has looked at the queue and gone to sleep.</summary>
    protected static async Task AsleepAsync(VerifierPool pool)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(30);
        while (pool.Workers.Count == 0 || !pool.Workers.All(w => w.Idle))
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("the workers never went idle");
            await Task.Delay(10);
        }
    }

    /// <summary>Submits a run to sleeping workers and shows it decided, with its replayed score, before their poll came round.</summary>
    protected static async Task DecidedBeforeThePollAsync(VerifierPool pool, WireClient c, string session, int seed)
    {
        await AsleepAsync(pool);
        var since = Stopwatch.StartNew();
        Play.RunRecord run = TapBot.Play(seed, botSeed: seed % 7);
        long id = await RunApi.SubmittedAsync(c, session, run.ToBytes());
        System.Text.Json.JsonElement s = await RunApi.DecidedAsync(c, session, id);
        TimeSpan took = since.Elapsed;
        Assert.True(took < BeforeThePoll, $"run {id} was decided {took.TotalSeconds:0.0} s after its workers fell asleep: they were not woken");
        Assert.Equal(RunStatuses.Verified, s.GetProperty(WireFields.Status).GetString());
        Assert.Equal(run.Result.Score, s.GetProperty(WireFields.Score).GetInt64());
    }

    /// <summary>Starts sleepy workers where a submission can wake them, and gives the client to submit through.</summary>
    protected abstract Task<(IAsyncDisposable Host, VerifierPool Pool, WireClient Client)> StartWorkersAsync(int workers);

    [SkippableFact]
    public async Task A_run_submitted_to_idle_workers_is_decided_before_their_poll_comes_round()
    {
        f.SkipIfMissing();
        (IAsyncDisposable host, VerifierPool pool, WireClient c) = await StartWorkersAsync(f.Settings.PostgresConnectionString is null ? 1 : 2);
        await using (host)
        {
            (string session, _) = await RunApi.PlayerAsync(c);
            // Twice: a worker woken once and gone back to sleep is woken again.
            await DecidedBeforeThePollAsync(pool, c, session, seed: 401);
            await DecidedBeforeThePollAsync(pool, c, session, seed: 402);
        }
    }
}

public sealed class SqliteQueueWakeTests(SqliteQueueFixture f) : QueueWakeSuite<SqliteQueueFixture>(f)
{
    // SQLite's one worker lives in the service: another instance on the fixture's database, with its worker inside.
    protected override async Task<(IAsyncDisposable Host, VerifierPool Pool, WireClient Client)> StartWorkersAsync(int workers)
    {
        BackendHost service = await BackendHost.StartAsync(Sleepy(workers), options: new BackendHostOptions { Time = F.Clock });
        return (service, PoolOf(service.Services), new WireClient(service.BaseAddress, BackendFixture.Key));
    }
}

public sealed class PostgresQueueWakeTests(PostgresQueueFixture f) : QueueWakeSuite<PostgresQueueFixture>(f)
{
    // A verifier host has nothing in common with the service but the database: only its notification can wake it.
    protected override async Task<(IAsyncDisposable Host, VerifierPool Pool, WireClient Client)> StartWorkersAsync(int workers)
    {
        VerifierHost verifiers = await VerifierHost.StartAsync(Sleepy(workers), workers, new BackendHostOptions { Time = F.Clock });
        return (verifiers, PoolOf(verifiers.Services), F.Client);
    }

    private static async Task<int> ListeningAsync(RunQueueListener listener, int not)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(30);
        while (listener.ServerProcess == 0 || listener.ServerProcess == not)
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("the listener never listened (again)");
            await Task.Delay(10);
        }
        return listener.ServerProcess;
    }

    [SkippableFact]
    public async Task A_listener_whose_connection_is_killed_listens_again_and_the_runs_after_are_still_woken_for()
    {
        F.SkipIfMissing();
        (IAsyncDisposable host, VerifierPool pool, WireClient c) = await StartWorkersAsync(1);
        await using (host)
        {
            (string session, _) = await RunApi.PlayerAsync(c);
            RunQueueListener listener = pool.Listener!;
            int first = await ListeningAsync(listener, not: 0);
            await DecidedBeforeThePollAsync(pool, c, session, seed: 411);

            await using (var admin = new NpgsqlConnection(F.Settings.PostgresConnectionString))
            {
                await admin.OpenAsync();
                await using var kill = new NpgsqlCommand("SELECT pg_terminate_backend(@pid)", admin);
                kill.Parameters.AddWithValue("pid", first);
                Assert.True((bool)(await kill.ExecuteScalarAsync())!);
            }
            // Sent at once, likely while nobody listens: the listener, back, wakes the workers for what it missed.
            await DecidedBeforeThePollAsync(pool, c, session, seed: 412);
            int second = await ListeningAsync(listener, not: first);
            Assert.NotEqual(first, second);
            Assert.Equal(2, listener.Connections);
            // And the new connection hears the next submission.
            await DecidedBeforeThePollAsync(pool, c, session, seed: 413);
            Assert.All(pool.Workers, w => Assert.False(w.Busy));
        }
    }
}
