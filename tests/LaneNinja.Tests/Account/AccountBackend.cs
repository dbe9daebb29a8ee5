using LaneNinja.Backend;
using LaneNinja.Game.Account;

namespace LaneNinja.Tests.Account;

/// <summary>
/// The real rewards backend on a loopback port, with its local test sign-in, for one test class: its own database
/// in a temporary folder, the application version 5 and the development key.
/// </summary>
public sealed class AccountBackend : IAsyncLifetime
{
    public const int ServerVersion = 5;
    public const string Key = "LaneNinjaKey";

    private readonly string folder = Directory.CreateTempSubdirectory("laneninja-account-").FullName;
    private BackendHost? host;

    public AccountEndpoints Endpoints { get; private set; } = null!;

    public string Base => host!.BaseAddress;

    public async Task InitializeAsync()
    {
        host = await BackendHost.StartAsync(new BackendSettings
        {
            Embedded = true,
            EncodingKey = Key,
            AppVersion = ServerVersion,
            SqlitePath = Path.Combine(folder, "backend.db"),
            Limits = new LimitSettings { SignInsPerMinute = 10000 },
            // The daily run needs its secret; the service's one worker verifies submitted runs.
            Runs = new RunSettings { DailySecret = "laneninja-test-daily-secret" },
        });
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
