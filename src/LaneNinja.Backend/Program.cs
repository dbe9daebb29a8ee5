/*
 * Starts the process in one of three modes picked from the arguments: a one-off command, verifier
 * workers, or the web service. Main first builds the settings, the same way for all three, then
 * branches; only the service goes on to build and run the web application. A command returns its
 * own exit code, or 1 when it fails with a handled exception. The other two modes return 2 when
 * setup fails in a handled way and 0 after a normal stop.
 */
using LaneNinja.Backend.Operations;
using Microsoft.Extensions.Logging.Console;

namespace LaneNinja.Backend;

/// <summary>The service on its own: settings from the file beside it, the environment and the command line.</summary>
public static class Program
{
    public const string SettingsFileName = "LaneNinja.Backend.settings.json";
    public const string EnvironmentPrefix = "LANENINJA_BACKEND_";

    /// <summary>Runs verifier workers instead of the service (settings as for the service; Runs:Workers, default 1).</summary>
    public const string VerifierSwitch = "--verifier";

    public static async Task<int> Main(string[] args)
    {
        string? command = Commands.IsCommand(args) ? args[0] : null;
        if (command is not null) args = args[1..];
        bool verifier = command is null && args.Contains(VerifierSwitch, StringComparer.Ordinal);
        // The switch has no value, so it must go before AddCommandLine sees it: in "--verifier
        // --Runs:Workers=2" the parser would take the second argument as the value of the first,
        // and the worker count would be lost.
        if (verifier) args = args.Where(a => a != VerifierSwitch).ToArray();
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Drops the sources CreateBuilder added, so only the three below count. The environment
        // name is already settled by then.
        builder.Configuration.Sources.Clear();
        // Later sources win: --Runs:Workers=2 beats LANENINJA_BACKEND_Runs__Workers=1, which beats
        // the file.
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

        if (verifier) return await VerifyAsync(settings, builder.Configuration, builder.Environment.EnvironmentName);

        ConsoleLogs(builder.Logging);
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
        // Registered before RunAsync, which returns only at shutdown, but run after the start,
        // when app.Urls holds the addresses really bound.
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

    // One JSON object a line on standard output (the journal or a collector reads it), each request's lines
    // carrying its id; "Logging:Console:FormatterName" = "simple" gives plain text instead.
    private static void ConsoleLogs(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddConsole();
        // PostConfigure runs after every Configure, so JSON is filled in only if configuration
        // named no formatter, whatever the order of registration.
        logging.Services.PostConfigure<ConsoleLoggerOptions>(o => o.FormatterName ??= ConsoleFormatterNames.Json);
        logging.Services.Configure<JsonConsoleFormatterOptions>(o =>
        {
            o.IncludeScopes = true;
            // The Z in the format below is a literal character, true only while timestamps are
            // UTC.
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
    }

    private static async Task<int> VerifyAsync(BackendSettings settings, IConfiguration configuration, string environment)
    {
        int workers = settings.Runs.Workers ?? 1;
        if (workers < 1)
        {
            await Console.Error.WriteLineAsync("LaneNinja.Backend --verifier: Runs:Workers is 0; a verifier needs at least one (--Runs:Workers=1).");
            return 2;
        }
        VerifierHost host;
        try
        {
            // The verifier does not use the web builder's logging, so log levels and console
            // options are bound by hand here.
            host = await VerifierHost.CreateAsync(settings, workers, new BackendHostOptions { EnvironmentName = environment },
                logging =>
                {
                    logging.AddConfiguration(configuration.GetSection("Logging"));
                    ConsoleLogs(logging);
                    logging.Services.Configure<ConsoleLoggerOptions>(configuration.GetSection("Logging:Console"));
                });
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
        {
            await Console.Error.WriteLineAsync("LaneNinja.Backend --verifier: " + e.Message);
            return 2;
        }
        // Outside the try, so a failure while running is not reported as a setup failure; the host
        // is disposed either way.
        await using (host) await host.RunAsync();
        return 0;
    }
}
