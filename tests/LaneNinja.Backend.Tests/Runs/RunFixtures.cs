namespace LaneNinja.Backend.Tests.Runs;

/// <summary>Settings the run suites share: a daily run, and as many verifier workers inside the service as given.</summary>
public static class RunSetup
{
    public const string DailySecret = "test-daily-secret-0123456789";

    public static void Apply(BackendSettings s, int workers, int maxWaiting = 20)
    {
        s.Runs.Workers = workers;
        s.Runs.DailySecret = DailySecret;
        s.Runs.PollMilliseconds = 20;
        s.Runs.MaxWaitingPerAccount = maxWaiting;
        s.Runs.LeaseSeconds = 30;
    }
}

/// <summary>The service verifying on its own: one worker on SQLite.</summary>
public sealed class SqliteBoardFixture : SqliteBackendFixture
{
    protected override void Adjust(BackendSettings settings) => RunSetup.Apply(settings, workers: 1);
}

/// <summary>The service verifying on its own: two workers on PostgreSQL.</summary>
public sealed class PostgresBoardFixture : PostgresBackendFixture
{
    protected override void Adjust(BackendSettings settings) => RunSetup.Apply(settings, workers: 2);
}

/// <summary>The service queueing only: the tests bring the workers, and an account may have three runs waiting.</summary>
public sealed class SqliteQueueFixture : SqliteBackendFixture
{
    protected override void Adjust(BackendSettings settings) => RunSetup.Apply(settings, workers: 0, maxWaiting: 3);
}

public sealed class PostgresQueueFixture : PostgresBackendFixture
{
    protected override void Adjust(BackendSettings settings) => RunSetup.Apply(settings, workers: 0, maxWaiting: 3);
}
