using LaneNinja.Backend;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace LaneNinja.Backend.Tests;

/// <summary>The service on a real loopback port, with its development provider, a movable clock and a captured log.</summary>
public abstract class BackendFixture : IAsyncLifetime
{
    public const string Key = "TestKey0Abc9";

    private BackendHost? host;

    public MovableClock Clock { get; } = new();

    public CapturedLog Log { get; } = new();

    public BackendHost Host => host ?? throw new InvalidOperationException("not started");

    public WireClient Client { get; private set; } = null!;

    /// <summary>Why the fixture cannot run here, or null.</summary>
    public string? Missing { get; protected set; }

    public abstract string Name { get; }

    public void SkipIfMissing() => Needs.Skip(Missing is null, Missing ?? "");

    protected abstract Task<BackendSettings?> SettingsAsync();

    /// <summary>
    /// Moves the service's clock on by days, as if they had passed: the instance's test sign-in key is seen again, as
    /// its hourly upkeep would have done meanwhile, so that sign-ins go on working.
    /// </summary>
    public async Task PassDaysAsync(int days)
    {
        Clock.Advance(TimeSpan.FromDays(days));
        await Host.Services.GetRequiredService<DevProvider.DevSigningKeys>().TouchOwnAsync(default);
    }

    /// <summary>A fixture's own settings on top of <see cref="BaseSettings"/>.</summary>
    protected virtual void Adjust(BackendSettings settings)
    {
    }

    /// <summary>The settings the first instance was started with (the database's among them).</summary>
    public BackendSettings Settings => settings ?? throw new InvalidOperationException("not started");

    public static BackendSettings BaseSettings() => new()
    {
        EncodingKey = Key,
        AppVersion = 12,
        Limits = new LimitSettings { SignInsPerMinute = 100_000, RunSubmissionsPerMinute = 100_000 },
        DevProvider = new DevProviderSettings { Enabled = true },
        OfferWalls = new OfferWallSettings
        {
            Tapjoy = { Secret = WallSecrets[OfferWallNetworks.Tapjoy] },
            AdGem = { Secret = WallSecrets[OfferWallNetworks.AdGem] },
            IronSource = { Secret = WallSecrets[OfferWallNetworks.IronSource] },
            OfferToro = { Secret = WallSecrets[OfferWallNetworks.OfferToro] },
            DemoWalls = true,
        },
    };

    /// <summary>The secret each network signs its postbacks with in the tests.</summary>
    public static readonly IReadOnlyDictionary<string, string> WallSecrets = new Dictionary<string, string>
    {
        [OfferWallNetworks.Tapjoy] = "tapjoy-test-secret-1",
        [OfferWallNetworks.AdGem] = "adgem-test-secret-2",
        [OfferWallNetworks.IronSource] = "ironsource-test-secret-3",
        [OfferWallNetworks.OfferToro] = "offertoro-test-secret-4",
    };

    /// <summary>
    /// Kept after start-up so that StartAnotherAsync reaches the same database; the second host
    /// also shares the clock but not the captured log.
    /// </summary>
    private BackendSettings? settings;

    /// <summary>One more instance of the service on the same database, as behind a load balancer (or after a restart).</summary>
    public Task<BackendHost> StartAnotherAsync() =>
        BackendHost.StartAsync(settings ?? throw new InvalidOperationException("not started"), options: new BackendHostOptions { Time = Clock });

    /// <summary>One more instance on the same database with settings of its own (the database's stay).</summary>
    public Task<BackendHost> StartAnotherAsync(Action<BackendSettings> change)
    {
        BackendSettings s = BaseSettings();
        s.SqlitePath = (settings ?? throw new InvalidOperationException("not started")).SqlitePath;
        s.PostgresConnectionString = settings.PostgresConnectionString;
        change(s);
        return BackendHost.StartAsync(s, options: new BackendHostOptions { Time = Clock });
    }

    public async Task InitializeAsync()
    {
        settings = await SettingsAsync();
        if (settings is null) return;
        Adjust(settings);
        host = await BackendHost.StartAsync(settings, options: new BackendHostOptions
        {
            Time = Clock, Logger = Log, MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Trace,
        });
        Client = new WireClient(host.BaseAddress, Key);
    }

    public virtual async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
    }
}

public class SqliteBackendFixture : BackendFixture
{
    private readonly string folder = Directory.CreateTempSubdirectory("laneninja-backend-").FullName;

    public override string Name => "SQLite";

    protected override Task<BackendSettings?> SettingsAsync()
    {
        BackendSettings s = BaseSettings();
        s.SqlitePath = Path.Combine(folder, "backend.db");
        return Task.FromResult<BackendSettings?>(s);
    }

    public override async Task DisposeAsync()
    {
        // The host must stop before the folder goes, since it works on the database file in there.
        await base.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>PostgreSQL from the connection string in LANENINJA_TEST_POSTGRES, in a schema of its own that goes at the end.</summary>
public class PostgresBackendFixture : BackendFixture
{
    /// <summary>
    /// Twelve hex digits after a letter prefix keep runs apart on a shared server, and make a
    /// lower-case identifier that can stand unquoted in the SQL below.
    /// </summary>
    private readonly string schema = "test_" + Guid.NewGuid().ToString("N")[..12];
    private string? admin;

    public override string Name => "PostgreSQL";

    protected override async Task<BackendSettings?> SettingsAsync()
    {
        admin = Environment.GetEnvironmentVariable(Needs.PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            Missing = $"PostgreSQL ({Needs.PostgresVariable} is not set)";
            return null;
        }
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        BackendSettings s = BaseSettings();
        // With the search path set, table names without a schema resolve to this fixture's own
        // schema.
        s.PostgresConnectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        return s;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // Without a connection string no schema was created, so there is nothing to drop.
        if (admin is null || Missing is not null) return;
        // Pooled connections can stay open after the host has stopped; clearing the pools closes
        // them before the schema is dropped.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
