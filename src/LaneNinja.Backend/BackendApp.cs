/*
 * Assembles the web service in two steps around the building of the app: Configure checks the
 * settings and registers services, then MapAsync migrates the database if asked, sets up the
 * middleware and maps the endpoints. Whether DevIdentityProvider is registered is the one switch
 * for the local test sign-in: the token verifiers and MapAsync look it up and treat null as off.
 * Guard wraps the inner middleware and endpoints, and relies on the forwarded headers having been
 * applied before it.
 */
using System.Net;
using LaneNinja.Backend.Api;
using LaneNinja.Backend.Auth;
using LaneNinja.Backend.DevProvider;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Backend.Operations;
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;

namespace LaneNinja.Backend;

/// <summary>How the service is put together, the same alone and inside the game.</summary>
public static class BackendApp
{
    /// <summary>Checks the settings and registers everything; throws with a plain message on a setting that cannot work.</summary>
    public static void Configure(WebApplicationBuilder builder, BackendSettings settings, TimeProvider? time = null)
    {
        // Comes first so that a bad setting stops the start with its message. Later code leans on
        // it, such as the parsing of proxy addresses below.
        Validate(settings);
        // An explicit setting wins either way; only when it is unset do the embedded mode or the
        // development environment turn the provider on.
        bool devProvider = settings.DevProvider.Enabled ?? (settings.Embedded || builder.Environment.IsDevelopment());

        // Request lines carry query strings (the Graph-style inspection takes tokens there), so the framework's
        // request and client logging stays quiet whatever the log level elsewhere.
        // Off entirely: the request id's scope is the service's own (the proxy's id), not the framework's.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
        builder.Logging.AddFilter("System.Net.Http", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });
        // The form reader gets the same limit as Kestrel's request body, so the two must be
        // changed together through MaxBodyBytes.
        builder.Services.Configure<FormOptions>(o => FormFields.Configure(o, settings.Limits.MaxBodyBytes));

        var services = builder.Services;
        services.AddSingleton(settings);
        // A clock passed in by the caller reaches everything that resolves TimeProvider, such as
        // token lifetimes, the key cache and the daily run.
        services.AddSingleton(time ?? TimeProvider.System);
        services.AddSingleton<ServiceAddress>();
        services.AddSingleton(_ => Database.Create(settings));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<RateLimitStore>();
        services.AddHostedService<Housekeeping>();
        RunServices.Add(services, settings, VerifierPool.WorkersFor(settings, builder.Environment.IsDevelopment()));
        OfferWallSetup.Configure(builder, settings);
        OperationsSetup.Configure(builder, settings);
        // One client shared by the token verifier and the key cache. Renewing connections every
        // five minutes lets it notice DNS changes. A redirect is not followed and so counts as a
        // failed reply, and a time-out after ten seconds is turned by JwksCache into "provider
        // unavailable".
        services.AddSingleton(_ => new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
        })
        { Timeout = TimeSpan.FromSeconds(10) });
        services.AddSingleton<JwksCache>();
        if (devProvider)
        {
            services.AddSingleton(settings.DevProvider);
            services.AddSingleton<DevIdentityProvider>();
            services.AddSingleton<DevSigningKey>();
            services.AddSingleton<DevSigningKeys>();
            services.AddSingleton<DevProviderStore>();
        }
        services.AddSingleton(sp =>
        {
            var issuers = new List<IdTokenIssuer>();
            // Several client ids may be listed with commas. With none, the Google issuer is left
            // out, and if the test provider is off too, the verifier has no issuers and reports
            // that it is not configured.
            if (Split(settings.Google.ClientId) is { Count: > 0 } audiences)
                issuers.Add(IdTokenIssuer.Published(Split(settings.Google.Issuers), audiences, settings.Google.JwksAddress, sp.GetRequiredService<JwksCache>()));
            if (sp.GetService<DevIdentityProvider>() is { } dev)
            {
                // Every instance on the database publishes its own key there, with the issuer it names itself by.
                DevSigningKeys published = sp.GetRequiredService<DevSigningKeys>();
                issuers.Add(new IdTokenIssuer([dev.GoogleClientId], published.KeysForAsync));
            }
            return new GoogleTokenVerifier(issuers, sp.GetRequiredService<TimeProvider>());
        });
        services.AddSingleton(sp =>
        {
            var apps = new List<GraphApp>();
            // The address is passed as a function, so it is read from the provider when a caller
            // needs it and not fixed when this list is built.
            if (sp.GetService<DevIdentityProvider>() is { } dev)
                apps.Add(new GraphApp(() => dev.FacebookGraphAddress, dev.FacebookAppId, dev.FacebookAppSecret, DevIdentityProvider.FacebookTokenPrefix));
            // Both the id and the secret are needed; with only one of them the app is left out
            // without an error here.
            if (!string.IsNullOrWhiteSpace(settings.Facebook.AppId) && !string.IsNullOrWhiteSpace(settings.Facebook.AppSecret))
            {
                string graph = settings.Facebook.GraphAddress;
                apps.Add(new GraphApp(() => graph, settings.Facebook.AppId.Trim(), settings.Facebook.AppSecret.Trim(), null));
            }
            return new FacebookTokenVerifier(apps, sp.GetRequiredService<HttpClient>(), sp.GetRequiredService<TimeProvider>());
        });

        // A proxy on this machine (always) or at a listed address reports the player's address and scheme, so that
        // plain http a local TLS-less proxy passes on from outside is refused like any other.
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework's default entries are removed, so that only loopback and the listed
            // addresses may report a client address.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            o.KnownProxies.Add(IPAddress.Loopback);
            o.KnownProxies.Add(IPAddress.IPv6Loopback);
            // Parse cannot fail here, because Validate has already tried each entry with the same
            // trimming.
            foreach (string p in settings.TrustedProxies) o.KnownProxies.Add(IPAddress.Parse(p.Trim()));
            // Only the last entry of the header is taken, the one the nearest proxy wrote:
            // "X-Forwarded-For: a, b" gives b, and whatever the client put before it is ignored.
            o.ForwardLimit = 1;
        });
    }

    /// <summary>The pipeline and the endpoints; migrates the database before the first request unless told not to.</summary>
    public static async Task MapAsync(WebApplication app, CancellationToken ct = default)
    {
        BackendSettings settings = app.Services.GetRequiredService<BackendSettings>();
        if (settings.Operations.MigrateAtStart) await app.Services.GetRequiredService<Database>().MigrateAsync(ct);

        OperationsSetup.UseRequestScope(app);
        // Must run before Guard and the endpoints: Guard reads the scheme and address that this
        // sets, and SignInLimit counts by that address. Placed later, all players behind a proxy
        // would look like the proxy itself.
        app.UseForwardedHeaders();
        app.Use(Guard);
        OperationsSetup.UseInner(app);
        OperationsSetup.Map(app);
        ApiEndpoints.Map(app);
        RunEndpoints.Map(app);
        OfferWallSetup.Map(app);
        // Only a warning: the service still starts, since boards and other open endpoints work
        // without sign-in.
        if (string.IsNullOrWhiteSpace(settings.Google.ClientId)
            && (string.IsNullOrWhiteSpace(settings.Facebook.AppId) || string.IsNullOrWhiteSpace(settings.Facebook.AppSecret))
            && app.Services.GetService<DevIdentityProvider>() is null)
            app.Logger.LogWarning("Neither Google nor Facebook sign-in is configured: every sign-in will be refused.");
        if (app.Services.GetService<DevIdentityProvider>() is { } dev)
        {
            dev.Map(app);
            if (!settings.Embedded && !app.Environment.IsDevelopment())
                app.Logger.LogWarning("The local test sign-in is on outside development: anyone reaching this service can sign in as a test account.");
        }
    }

    /// <summary>
    /// Runs around every request: refuses plain http from anywhere but this machine, adds the safety headers,
    /// turns every refusal without a body into a JSON error, and every failure into one that tells nothing inside.
    /// </summary>
    private static async Task Guard(HttpContext ctx, RequestDelegate next)
    {
        HttpResponse response = ctx.Response;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        // Behind a known proxy this is the scheme the player used, not that of the proxy's own
        // connection. The header that tells browsers to stay on https is sent only over https.
        if (ctx.Request.IsHttps)
        {
            response.Headers.StrictTransportSecurity = "max-age=31536000";
        }
        else if (ctx.Connection.RemoteIpAddress is not { } ip || !IPAddress.IsLoopback(ip))
        {
            // A request with no known remote address is refused as well. Plain http from loopback
            // goes on, which covers play on the same machine.
            await ApiErrors.Reply(403, "https_required", "Use https.").ExecuteAsync(ctx);
            return;
        }
        // The handlers go from the specific to the general, and each one needs a response that has
        // not started, because status and body cannot be replaced after that. Otherwise, or when
        // the client has gone away during a general failure, the exception passes on to the outer
        // layers.
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e) when (!response.HasStarted)
        {
            response.Clear();
            (string code, string message) = ApiErrors.ForStatus(e.StatusCode);
            // The exception carries the status to send, such as 413 when a body is larger than
            // Kestrel allows.
            await ApiErrors.Reply(e.StatusCode, code, message).ExecuteAsync(ctx);
            return;
        }
        catch (InvalidDataException) when (!response.HasStarted)
        {
            // A form beyond the form reader's limits.
            response.Clear();
            await ApiErrors.Reply(413, "too_large", "The form is too large.").ExecuteAsync(ctx);
            return;
        }
        catch (Exception e) when (!response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            // Type and place only: messages of lower layers may quote what the request held.
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("LaneNinja.Backend")
                .LogError("{Method} {Path} failed: {Type} at {Site}", ctx.Request.Method, ctx.Request.Path, e.GetType().Name, e.TargetSite?.Name);
            response.Clear();
            await ApiErrors.Reply(500, "server_error", "Something went wrong on the server. Try again later.").ExecuteAsync(ctx);
            return;
        }
        // Catches bare statuses, such as the 404 of an unknown path. An endpoint that wrote its
        // own error has started the response or set a content type, and is left as it is.
        if (!response.HasStarted && response.StatusCode >= 400 && response.ContentLength is null && response.ContentType is null)
        {
            (string code, string message) = ApiErrors.ForStatus(response.StatusCode);
            await ApiErrors.Reply(response.StatusCode, code, message).ExecuteAsync(ctx);
        }
    }

    private static void Validate(BackendSettings s)
    {
        // The null check must come first, as the length and character checks read the key. Only
        // ASCII letters and digits count, so accented letters are refused.
        if (string.IsNullOrEmpty(s.EncodingKey) || s.EncodingKey.Length != 12 || !s.EncodingKey.All(char.IsAsciiLetterOrDigit))
            throw new InvalidOperationException("EncodingKey must be set to the key shared with the game: twelve letters and digits.");
        // Any value above 0 and up to 24 * 365 = 8760 hours passes.
        if (s.SessionHours is <= 0 or > 24 * 365)
            throw new InvalidOperationException("SessionHours must be more than 0 and at most a year.");
        if (s.Limits.MaxBodyBytes is < 1024 or > 16 * 1024 * 1024)
            throw new InvalidOperationException("Limits:MaxBodyBytes must be between 1 KiB and 16 MiB.");
        // SignInLimit.Refuse divides the minute by this number to tell how long to wait, so 0 must
        // not get through: 20 per minute gives 3 seconds, and 7 gives 60 / 7 rounded up, 9
        // seconds. The run limit below is used in the same way.
        if (s.Limits.SignInsPerMinute < 1)
            throw new InvalidOperationException("Limits:SignInsPerMinute must be at least 1.");
        if (s.Limits.RunSubmissionsPerMinute < 1)
            throw new InvalidOperationException("Limits:RunSubmissionsPerMinute must be at least 1.");
        RunServices.Validate(s);
        foreach (string p in s.TrustedProxies)
            if (!IPAddress.TryParse(p.Trim(), out _))
                throw new InvalidOperationException("TrustedProxies must hold IP addresses.");
    }

    /// <summary>
    /// Null gives an empty list, and blank entries vanish: "a, ,b," becomes a and b. Callers can
    /// therefore take a count above 0 as "something is configured".
    /// </summary>
    private static List<string> Split(string? list) =>
        (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
