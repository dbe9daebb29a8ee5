using LaneNinja.Backend.Operations;
using Microsoft.Extensions.Logging.Console;

namespace LaneNinja.Backend;

/// <summary>The service on its own: settings from the file beside it, the environment and the command line.</summary>
public static class Program
{
    public const string SettingsFileName = "LaneNinja.Backend.settings.json";
    public const string EnvironmentPrefix = "LANENINJA_BACKEND_";

    public static async Task<int> Main(string[] args)
    {
        string? command = Commands.IsCommand(args) ? args[0] : null;
        if (command is not null) args = args[1..];
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args);
        BackendSettings settings = builder.Configuration.Get<BackendSettings>() ?? new BackendSettings();
        if (command is not null)
        {
            try
            {
                return await Commands.RunAsync(command, settings, Console.Out);
            }
            catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
            {
                await Console.Error.WriteLineAsync($"LaneNinja.Backend {command}: {e.Message}");
                return 1;
            }
        }

        // One JSON object a line on standard output (the journal or a collector reads it), each request's lines
        // carrying its id; "Logging:Console:FormatterName" = "simple" gives plain text instead.
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        builder.Services.PostConfigure<ConsoleLoggerOptions>(o => o.FormatterName ??= ConsoleFormatterNames.Json);
        builder.Services.Configure<JsonConsoleFormatterOptions>(o =>
        {
            o.IncludeScopes = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        builder.WebHost.UseUrls(settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        WebApplication app;
        try
        {
            BackendApp.Configure(builder, settings);
            app = builder.Build();
            await BackendApp.MapAsync(app);
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync("LaneNinja.Backend: " + e.Message);
            return 2;
        }
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            app.Logger.LogInformation("Listening on {Address} ({Environment})", app.Services.GetRequiredService<ServiceAddress>().Value, app.Environment.EnvironmentName);
            foreach (string url in app.Urls)
            {
                if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && settings.TrustedProxies.Length == 0
                    && !(Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && u.IsLoopback))
                    app.Logger.LogWarning("{Url} is plain http: it answers only this machine. Serve https or set TrustedProxies for a TLS proxy.", url);
            }
        });
        await app.RunAsync();
        return 0;
    }
}
