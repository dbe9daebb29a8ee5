using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace LaneNinja.Backend;

/// <summary>
/// The service running in this process: started on an address (port 0 picks a free one), reachable at
/// <see cref="Address"/> until disposed. No settings file or environment variable is read: the caller gives them.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private BackendHost(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The bound address, scheme, host and port, without a trailing slash.</summary>
    public Uri Address { get; }

    /// <summary>The address as text, without a trailing slash, ready to put paths after.</summary>
    public string BaseAddress => Address.GetLeftPart(UriPartial.Authority);

    public IServiceProvider Services => app.Services;

    public static async Task<BackendHost> StartAsync(BackendSettings settings, string url = "http://127.0.0.1:0",
        BackendHostOptions? options = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        options ??= new BackendHostOptions();
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            EnvironmentName = options.EnvironmentName,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
        });
        builder.WebHost.UseKestrelCore().UseUrls(url);
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.Logging.SetMinimumLevel(options.MinimumLevel);
        if (options.Logger is not null) builder.Logging.AddProvider(options.Logger);
        BackendApp.Configure(builder, settings, options.Time);
        WebApplication app = builder.Build();
        try
        {
            app.UseRouting();
            await BackendApp.MapAsync(app, ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new BackendHost(app, app.Services.GetRequiredService<ServiceAddress>().Value);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
