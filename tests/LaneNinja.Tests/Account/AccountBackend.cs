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

    /// <summary>The service itself, for a test that puts players on its boards directly (see <see cref="BoardSeed"/>).</summary>
    public BackendHost Host => host!;

    /// <summary>The application version the service says is current; a game at another one is offered an update.</summary>
    protected virtual int Version => ServerVersion;

    /// <summary>A schema of its own on the PostgreSQL server the tests are given, or null for a SQLite file.</summary>
    protected virtual Task<string?> PostgresAsync() => Task.FromResult<string?>(null);

    /// <summary>A test class's own settings on top of these.</summary>
    protected virtual void Adjust(BackendSettings settings)
    {
    }

    public async Task InitializeAsync()
    {
        string? postgres = await PostgresAsync();
        var settings = new BackendSettings
        {
            Embedded = true,
            EncodingKey = Key,
            AppVersion = Version,
            SqlitePath = postgres is null ? Path.Combine(folder, "backend.db") : null,
            PostgresConnectionString = postgres,
            Limits = new LimitSettings { SignInsPerMinute = 10000, RunSubmissionsPerMinute = 10000 },
            // The daily run needs its secret; the service's one worker verifies submitted runs.
            Runs = new RunSettings { DailySecret = "laneninja-test-daily-secret" },
        };
        Adjust(settings);
        host = await BackendHost.StartAsync(settings);
        string b = host.BaseAddress;
        Endpoints = new AccountEndpoints
        {
            BaseApiPath = b,
            EncryptionKey = Key,
            Google = new ProviderEndpoints { ClientId = "laneninja-dev-google", Authority = b + "/dev/google" },
            Facebook = new ProviderEndpoints { ClientId = "laneninja-dev-facebook", AuthorizeAddress = b + "/dev/facebook/authorize", TokenAddress = b + "/dev/facebook/token" },
        };
    }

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
    protected override async Task<string?> PostgresAsync()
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
