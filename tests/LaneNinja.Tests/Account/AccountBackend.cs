using LaneNinja.Backend;
using LaneNinja.Game.Account;
using Npgsql;

namespace LaneNinja.Tests.Account;

/// <summary>
/// The real rewards backend on a loopback port, with its local test sign-in, for one test class: its own database
/// in a temporary folder, the application version 5 and the development key.
/// </summary>
public class AccountBackend : IAsyncLifetime
{
    public const int ServerVersion = 5;
    public const string Key = "LaneNinjaKey";

    private readonly string folder = Directory.CreateTempSubdirectory("laneninja-account-").FullName;
    private BackendHost? host;

    public AccountEndpoints Endpoints { get; private set; } = null!;

    public string Base => host!.BaseAddress;

    /// <summary>A schema of its own on the PostgreSQL server the tests are given, or null for a SQLite file.</summary>
    protected virtual Task<string?> PostgresAsync() => Task.FromResult<string?>(null);

    /// <summary>The release the backend says is current; a game of an older one is offered an update.</summary>
    protected virtual int Version => ServerVersion;

    /// <summary>Verifier workers inside the service; null for the one it runs by default.</summary>
    protected virtual int? Workers => null;

    private string? postgres;

    public async Task InitializeAsync()
    {
        postgres = await PostgresAsync();
        host = await BackendHost.StartAsync(Settings(Workers));
        string b = host.BaseAddress;
        Endpoints = new AccountEndpoints
        {
            BaseApiPath = b,
            EncryptionKey = Key,
            Google = new ProviderEndpoints { ClientId = "laneninja-dev-google", Authority = b + "/dev/google" },
            Facebook = new ProviderEndpoints { ClientId = "laneninja-dev-facebook", AuthorizeAddress = b + "/dev/facebook/authorize", TokenAddress = b + "/dev/facebook/token" },
        };
    }

    /// <summary>Another instance on the same database, with that many verifier workers of its own.</summary>
    public Task<BackendHost> StartAnotherAsync(int workers) => BackendHost.StartAsync(Settings(workers));

    private BackendSettings Settings(int? workers) => new()
    {
        Embedded = true,
        EncodingKey = Key,
        AppVersion = Version,
        SqlitePath = postgres is null ? Path.Combine(folder, "backend.db") : null,
        PostgresConnectionString = postgres,
        Limits = new LimitSettings { SignInsPerMinute = 10000 },
        // The daily run needs its secret; the service's one worker verifies submitted runs.
        Runs = new RunSettings { DailySecret = "laneninja-test-daily-secret", Workers = workers },
    };

    public async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The same backend on PostgreSQL, as a deployment runs it, when the tests are given a server (CI always is);
/// on SQLite otherwise.
/// </summary>
public class PostgresAccountBackend : AccountBackend
{
    protected override Task<string?> PostgresAsync() => SchemaAsync();

    /// <summary>A schema of its own on the tests' PostgreSQL server, or null (SQLite) where none is given outside CI.</summary>
    public static async Task<string?> SchemaAsync()
    {
        string? admin = Environment.GetEnvironmentVariable(Needs.PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (Needs.InCi) throw new InvalidOperationException($"PostgreSQL ({Needs.PostgresVariable}) is needed in CI (CI=true) but is not set.");
            return null;
        }
        string schema = "game_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
    }
}

/// <summary>
/// The backend on PostgreSQL (or SQLite) at the release of this build, for the real desktop game, which asks the
/// backend for the current release as it starts and would otherwise be offered an update over the screen under test.
/// </summary>
public sealed class ReleaseAccountBackend : PostgresAccountBackend
{
    protected override int Version => ApplicationVersion.Number;
}

/// <summary>The backend that only queues runs: no worker verifies them until a test starts one.</summary>
public sealed class QueueingAccountBackend : PostgresAccountBackend
{
    protected override int? Workers => 0;
}
