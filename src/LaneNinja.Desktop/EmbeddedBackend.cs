using System.Security.Cryptography;
using LaneNinja.Backend;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// The rewards backend inside the game, for a machine whose settings name none: started on a free loopback port
/// the first time the account layer asks, with the local test sign-in, its accounts kept beside the store. The key
/// of the sign-in reply's block is made fresh for each start, as both ends live in this process.
/// </summary>
/// <remarks>
/// In the game's process rather than a process of its own: measured on the Linux package, the game alone holds
/// 73 MB, with the backend inside 109 MB, while the backend as a process of its own holds 73 MB more beside the
/// game's; the package ships the same framework either way, and the start happens off the game's thread after the
/// first frame, so the player waits for neither. When it cannot start, the account layer says the backend is not
/// available and the game plays on.
/// </remarks>
/// <param name="say">Where lines from the background start go (the game posts them to its own thread).</param>
public sealed class EmbeddedBackend(string dataFolder, Log log, Action<string>? say = null) : IAccountBackend, IDisposable
{
    public const string DatabaseFileName = "backend.db";

    /// <summary>Beside the database: the secret the daily run's seeds come from, made once for this machine's backend.</summary>
    public const string DailySecretFileName = "backend-daily.key";

    private readonly object gate = new();
    private Task<AccountEndpoints>? started;
    private BackendHost? host;

    public Task<AccountEndpoints> EndpointsAsync()
    {
        lock (gate) return started ??= Task.Run(StartAsync);
    }

    private async Task<AccountEndpoints> StartAsync()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            AccountEndpoints endpoints = await StartHostAsync().ConfigureAwait(false);
            say?.Invoke($"account: the embedded backend started in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
            return endpoints;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            say?.Invoke($"account: the embedded backend could not start ({e.GetType().Name}: {Printable.Escape(e.Message)}); the game plays on without accounts");
            throw;
        }
    }

    /// <summary>
    /// The daily run's secret of the backend inside the game: made at its first start and kept beside its database
    /// (readable by the player alone where the system allows), so that a day keeps its seed across starts. Unreadable
    /// or unwritable: a secret for this start only, and the day's seed changes with the next.
    /// </summary>
    public static string DailySecret(string folder)
    {
        string path = Path.Combine(folder, DailySecretFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: >= 32 } kept) return kept;
            string made = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            File.WriteAllText(path, made);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        }
    }

    private async Task<AccountEndpoints> StartHostAsync()
    {
        string key = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 12);
        Directory.CreateDirectory(dataFolder);
        BackendHost h = await BackendHost.StartAsync(new BackendSettings
        {
            Embedded = true,
            EncodingKey = key,
            AppVersion = ApplicationVersion.Number,
            SqlitePath = Path.Combine(dataFolder, DatabaseFileName),
            Runs = new RunSettings { DailySecret = DailySecret(dataFolder) },
        }, "http://127.0.0.1:0").ConfigureAwait(false);
        lock (gate) host = h;
        string b = h.BaseAddress;
        return new AccountEndpoints
        {
            BaseApiPath = b,
            EncryptionKey = key,
            Google = new ProviderEndpoints { ClientId = "laneninja-dev-google", Authority = b + "/dev/google" },
            Facebook = new ProviderEndpoints { ClientId = "laneninja-dev-facebook", AuthorizeAddress = b + "/dev/facebook/authorize", TokenAddress = b + "/dev/facebook/token" },
        };
    }

    /// <summary>Tells the game's log where the embedded backend runs, once it does (call on the game's thread).</summary>
    public static void Announce(Log log, string address) => log.Info("account: embedded backend on " + address);

    public void Dispose()
    {
        Task<AccountEndpoints>? starting;
        lock (gate) starting = started;
        if (starting is null) return;
        try
        {
            // A start still under way finishes first, so that its server does not outlive the game.
            starting.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // It did not start: nothing to stop.
        }
        BackendHost? h;
        lock (gate) h = host;
        if (h is null) return;
        try
        {
            if (!h.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5))) log.Info("account: the embedded backend took too long to stop");
        }
        catch (AggregateException)
        {
            // Stopping at exit: nothing more to do about it.
        }
    }
}
