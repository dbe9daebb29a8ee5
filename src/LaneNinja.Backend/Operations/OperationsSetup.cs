using System.Data.Common;
using System.Net;
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.Metrics;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace LaneNinja.Backend.Operations;

/// <summary>
/// What an operator watches: /health/live (the process answers), /health/ready (the database answers and its schema
/// is current), /metrics in the Prometheus text format, and a request id on every request and its log lines.
/// </summary>
public static class OperationsSetup
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    public const string MetricsPath = "/metrics";
    public const string RequestIdHeader = "X-Request-Id";

    /// <summary>Where a refusal puts its error code for the counters to read.</summary>
    internal const string RefusalItem = "laneninja.refusal";

    private const string ReadyTag = "ready";

    /// <summary>The name OpenTelemetry's metrics pipeline listens under.</summary>
    private const string OpenTelemetryListener = "OpenTelemetry";

    public static void Configure(WebApplicationBuilder builder, BackendSettings settings)
    {
        builder.Services.AddSingleton(new MetricsAccess(AllowedScrapers(settings)));
        builder.Services.AddSingleton<BackendMetrics>();
        builder.Services.AddHealthChecks()
            .AddCheck<DatabaseReadyCheck>("database", tags: [ReadyTag], timeout: TimeSpan.FromSeconds(5));
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("laneninja-backend"))
            .WithMetrics(m => m.AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        // Requests by route, method and status with their latency histogram; connections; the service's own counters.
        // Only the meters this service made (local scope): another service in the same process (a test's, the game's)
        // counts for itself.
        foreach (string meter in (string[])["Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", BackendMetrics.MeterName])
            builder.Metrics.EnableMetrics(meter, instrumentName: null, listenerName: OpenTelemetryListener, scopes: MeterScope.Local);
    }

    private static List<IPNetwork> AllowedScrapers(BackendSettings settings)
    {
        List<IPNetwork> allowed = [];
        foreach (string entry in settings.Operations.MetricsAllowedFrom)
        {
            string e = entry.Trim();
            if (IPNetwork.TryParse(e, out IPNetwork network)) allowed.Add(network);
            else if (IPAddress.TryParse(e, out IPAddress? address)) allowed.Add(new IPNetwork(address, address.GetAddressBytes().Length * 8));
            else throw new InvalidOperationException("Operations:MetricsAllowedFrom must hold IP addresses or networks (CIDR).");
        }
        return allowed;
    }

    /// <summary>
    /// Where a verifier process serves /metrics: null when <c>Operations:VerifierMetricsUrl</c> is unset; a port alone
    /// is this machine's loopback. Throws with a plain message on anything else than an http address with a port.
    /// </summary>
    public static string? VerifierMetricsUrl(BackendSettings settings)
    {
        string? v = settings.Operations.VerifierMetricsUrl?.Trim();
        if (string.IsNullOrEmpty(v)) return null;
        if (int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) && port <= 65535)
            return $"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        if (Uri.TryCreate(v, UriKind.Absolute, out Uri? u) && u.Scheme == Uri.UriSchemeHttp && u.AbsolutePath == "/" && u.Query.Length == 0
            && u.UserInfo.Length == 0 && v.Contains(':', StringComparison.Ordinal) && !u.IsDefaultPort)
            return u.GetLeftPart(UriPartial.Authority);
        throw new InvalidOperationException("Operations:VerifierMetricsUrl must be a port (this machine only) or an address like http://0.0.0.0:9471.");
    }

    /// <summary>A verifier process's own /metrics and /health/live, its workers' counters only, shown as the service's are.</summary>
    public static void ConfigureVerifier(WebApplicationBuilder builder, BackendSettings settings, string url)
    {
        builder.WebHost.UseKestrelCore().UseUrls(url).ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });
        builder.Services.AddSingleton(new MetricsAccess(AllowedScrapers(settings)));
        builder.Services.AddHealthChecks();
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("laneninja-verifier"))
            .WithMetrics(m => m.AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        builder.Metrics.EnableMetrics(BackendMetrics.MeterName, instrumentName: null, listenerName: OpenTelemetryListener, scopes: MeterScope.Local);
    }

    public static void UseVerifier(WebApplication app)
    {
        MetricsAccess access = app.Services.GetRequiredService<MetricsAccess>();
        app.UseHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx => ctx.Request.Path == MetricsPath && access.Allows(ctx.Connection.RemoteIpAddress));
    }

    /// <summary>Outermost: gives the request its id (the proxy's, when it sent a usable one) and counts its refusal.</summary>
    public static void UseRequestScope(WebApplication app)
    {
        BackendMetrics metrics = app.Services.GetRequiredService<BackendMetrics>();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LaneNinja.Backend.Requests");
        app.Use(async (ctx, next) =>
        {
            string id = UsableId(ctx.Request.Headers[RequestIdHeader].Count == 1 ? ctx.Request.Headers[RequestIdHeader][0] : null)
                ?? ctx.TraceIdentifier;
            ctx.TraceIdentifier = id;
            ctx.Response.Headers[RequestIdHeader] = id;
            using (log.BeginScope(new RequestLogScope(id)))
            {
                await next(ctx);
            }
            int status = ctx.Response.StatusCode;
            if (status < 400) return;
            string endpoint = EndpointOf(ctx);
            if (status == StatusCodes.Status429TooManyRequests) metrics.RateLimited(endpoint);
            metrics.Refused(endpoint, ctx.Items[RefusalItem] as string ?? "status_" + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }

    /// <summary>Inside the error guard: counts database failures before the guard answers them, and serves /metrics.</summary>
    public static void UseInner(WebApplication app)
    {
        BackendMetrics metrics = app.Services.GetRequiredService<BackendMetrics>();
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (DbException e)
            {
                metrics.DatabaseError(EndpointOf(ctx), e);
                throw;
            }
        });
        // The queue is the database's: every instance shows the same figures, read as it is scraped.
        app.Services.GetRequiredService<RunMetrics>().ObserveQueue(app.Services.GetRequiredService<RunStore>(), e => metrics.DatabaseError("metrics", e));
        MetricsAccess access = app.Services.GetRequiredService<MetricsAccess>();
        // Anyone else asking gets the same 404 as for any unknown address.
        app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx => ctx.Request.Path == MetricsPath && access.Allows(ctx.Connection.RemoteIpAddress));
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions
        {
            Predicate = r => r.Tags.Contains(ReadyTag),
            ResponseWriter = (ctx, report) =>
            {
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                string why = string.Join(" ", report.Entries.Values.Select(e => e.Description).Where(d => !string.IsNullOrEmpty(d)));
                return ctx.Response.WriteAsync(why.Length == 0 ? report.Status.ToString() : report.Status + ": " + why);
            },
        });
    }

    private static string EndpointOf(HttpContext ctx) =>
        (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? (ctx.Request.Path == MetricsPath ? MetricsPath : "unmatched");

    /// <summary>An id from outside goes into every log line, so only a short one of plain characters is taken.</summary>
    private static string? UsableId(string? s) =>
        s is { Length: > 0 and <= 64 } && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or ':') ? s : null;

    private sealed class MetricsAccess(List<IPNetwork> allowed)
    {
        public bool Allows(IPAddress? remote)
        {
            if (remote is null) return false;
            if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
            return IPAddress.IsLoopback(remote) || allowed.Any(n => n.Contains(remote));
        }
    }
}
