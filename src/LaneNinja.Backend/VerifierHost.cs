using LaneNinja.Backend.Operations;
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace LaneNinja.Backend;

/// <summary>
/// Verifier workers without the service: a process (LaneNinja.Backend --verifier) or a test's host on the service's
/// database, taking the jobs the service's instances queue there. It serves no requests; it listens only for its
/// metrics, and only when Operations:VerifierMetricsUrl says where.
/// </summary>
public sealed class VerifierHost : IAsyncDisposable
{
    private readonly IHost host;

    private VerifierHost(IHost host) => this.host = host;

    public IServiceProvider Services => host.Services;

    /// <summary>Where this process serves /metrics once started (scheme, host and port), or null when it listens on nothing.</summary>
    public string? MetricsAddress =>
        host.Services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() is { } a
            ? new Uri(a).GetLeftPart(UriPartial.Authority)
            : null;

    /// <summary>Builds the host with <paramref name="workers"/> workers and brings the database up to date (unless told not to); not yet started.</summary>
    public static async Task<VerifierHost> CreateAsync(BackendSettings settings, int workers, BackendHostOptions? options = null,
        Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        RunServices.Validate(settings);
        options ??= new BackendHostOptions();
        string? metricsUrl = OperationsSetup.VerifierMetricsUrl(settings);
        // Listening only when asked to: then a web host with nothing but the metrics and the liveness check.
        IHostApplicationBuilder builder;
        if (metricsUrl is null)
        {
            builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings
            {
                EnvironmentName = options.EnvironmentName,
                ContentRootPath = AppContext.BaseDirectory,
                ApplicationName = typeof(VerifierHost).Assembly.GetName().Name,
            });
        }
        else
        {
            WebApplicationBuilder web = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                EnvironmentName = options.EnvironmentName,
                ContentRootPath = AppContext.BaseDirectory,
                ApplicationName = typeof(VerifierHost).Assembly.GetName().Name,
            });
            OperationsSetup.ConfigureVerifier(web, settings, metricsUrl);
            builder = web;
        }
        builder.Logging.SetMinimumLevel(options.MinimumLevel);
        if (options.Logger is not null) builder.Logging.AddProvider(options.Logger);
        logging?.Invoke(builder.Logging);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(options.Time ?? TimeProvider.System);
        builder.Services.AddSingleton(_ => Database.Create(settings));
        RunServices.Add(builder.Services, settings, workers);
        IHost host;
        if (builder is WebApplicationBuilder w)
        {
            WebApplication app = w.Build();
            OperationsSetup.UseVerifier(app);
            host = app;
        }
        else
        {
            host = ((HostApplicationBuilder)builder).Build();
        }
        try
        {
            // As the service does: up to date at start unless the operator migrates by hand (then the workers wait
            // on the missing tables, retrying, until the migration has run).
            if (settings.Operations.MigrateAtStart) await host.Services.GetRequiredService<Database>().MigrateAsync(ct);
        }
        catch
        {
            await Dispose(host);
            throw;
        }
        return new VerifierHost(host);
    }

    /// <summary>A started host with <paramref name="workers"/> workers.</summary>
    public static async Task<VerifierHost> StartAsync(BackendSettings settings, int workers, BackendHostOptions? options = null, CancellationToken ct = default)
    {
        VerifierHost v = await CreateAsync(settings, workers, options, ct: ct);
        try
        {
            await v.host.StartAsync(ct);
        }
        catch
        {
            await v.DisposeAsync();
            throw;
        }
        return v;
    }

    /// <summary>Runs until the process is told to stop (Ctrl+C, SIGTERM).</summary>
    public async Task RunAsync()
    {
        await host.StartAsync();
        if (MetricsAddress is { } metrics)
            host.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LaneNinja.Backend.Verifier").LogInformation("Listening on {Address} for its metrics", metrics);
        await host.WaitForShutdownAsync();
        stopped = true;
    }

    private bool stopped;

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!stopped) await host.StopAsync();
        }
        finally
        {
            await Dispose(host);
        }
    }

    // The database closes asynchronously only, which the container does only when disposed so.
    private static ValueTask Dispose(IHost host)
    {
        if (host is IAsyncDisposable a) return a.DisposeAsync();
        host.Dispose();
        return ValueTask.CompletedTask;
    }
}
