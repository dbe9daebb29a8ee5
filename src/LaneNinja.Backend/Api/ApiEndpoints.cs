/*
 * Maps the version, sign-in, profile, device and sign-out routes and answers them. Both sign-ins
 * run through SignInAsync, which checks the form, asks the provider who the player is, has the
 * store open a session and returns its token in an encoded block. The signed-in handlers take that
 * token from the Authorization header and let the store look it up, answering 401 when it leads
 * nowhere. FormFields.Get returns null both for an absent field and for a bad one, so the error is
 * checked before the value is used.
 */
using System.Globalization;
using System.Text.Json;
using LaneNinja.Backend.Auth;
using LaneNinja.Backend.Storage;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Api;

/// <summary>The API the game's account layer speaks.</summary>
public static class ApiEndpoints
{
    /// <summary>
    /// These limits count characters, not bytes, since FormFields.Get compares them with the
    /// string's length.
    /// </summary>
    private const int MaxProviderToken = 8 * 1024;
    private const int MaxDeviceField = 256;
    private const int MaxPushToken = 4096;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapMethods(ApiPaths.Version, ["GET", "POST"], (BackendSettings s) =>
            Results.Json(new Dictionary<string, object>
            {
                [WireFields.Version] = s.AppVersion,
                [WireFields.Forced] = s.ForceUpdate ? "1" : "0",
            })).DisableAntiforgery();

        // The two sign-ins differ only in the route, form field, provider name and verifier they
        // pass on; they alone carry the sign-in limit here.
        app.MapPost(ApiPaths.GoogleLogin, (HttpContext ctx, GoogleTokenVerifier google, AccountStore store, BackendSettings s, ILoggerFactory logs, CancellationToken ct) =>
            SignInAsync(ctx, WireFields.GoogleToken, "Google", google.VerifyAsync, store, s, logs, ct))
            .RequireSignInLimit().DisableAntiforgery();

        app.MapPost(ApiPaths.FacebookLogin, (HttpContext ctx, FacebookTokenVerifier facebook, AccountStore store, BackendSettings s, ILoggerFactory logs, CancellationToken ct) =>
            SignInAsync(ctx, WireFields.FacebookToken, "Facebook", facebook.VerifyAsync, store, s, logs, ct))
            .RequireSignInLimit().DisableAntiforgery();

        app.MapGet(ApiPaths.Profile, ProfileAsync);

        app.MapPost(ApiPaths.UpdateDeviceToken, UpdateDeviceTokenAsync).DisableAntiforgery();

        app.MapPost(ApiPaths.SignOut, SignOutAsync).DisableAntiforgery();

        app.MapPost(ApiPaths.SignOutEverywhere, SignOutEverywhereAsync).DisableAntiforgery();
    }

    /// <summary>
    /// The verify delegate returns the player's identity or throws: a rejected token becomes 401, a
    /// provider not configured 503, and one that cannot be reached 502. Other exceptions pass
    /// through to the pipeline.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext ctx, string tokenField, string providerName,
        Func<string, CancellationToken, Task<ProviderIdentity>> verify, AccountStore store, BackendSettings settings,
        ILoggerFactory logs, CancellationToken ct)
    {
        ILogger log = logs.CreateLogger("LaneNinja.Backend.SignIn");
        (FormFields? form, IResult? error) = await FormFields.ReadAsync(ctx.Request, ct);
        // ReadAsync gives either a form or an error, so the error is set whenever the form is
        // null; ReadDevice below keeps the same rule.
        if (form is null) return error!;
        string? providerToken = form.Get(tokenField, MaxProviderToken, out error);
        if (error is not null) return error;
        if (string.IsNullOrEmpty(providerToken)) return ApiErrors.MissingField(tokenField);
        // Used only as the fallback device id when the form has no "uuid".
        string? aid = form.Get(WireFields.AccountDevice, MaxDeviceField, out error);
        if (error is not null) return error;
        string? country = form.Get(WireFields.Country, 8, out error);
        if (error is not null) return error;
        string? referrer = form.Get(WireFields.Referrer, 64, out error);
        if (error is not null) return error;
        DeviceInfo? device = ReadDevice(form, aid, out error);
        if (device is null) return error!;

        ProviderIdentity who;
        try
        {
            // Asked only after the fields have passed, so a malformed form costs no call to the
            // provider.
            who = await verify(providerToken, ct);
        }
        catch (TokenRejectedException e)
        {
            // The reason goes to the log only; the client gets a general refusal.
            log.LogInformation("{Provider} sign-in refused: {Reason}", providerName, e.Message);
            return ApiErrors.TokenRejected();
        }
        catch (ProviderNotConfiguredException)
        {
            return ApiErrors.ProviderOff(providerName);
        }
        catch (ProviderUnavailableException e)
        {
            log.LogWarning("{Provider} sign-in could not be verified: {Reason}", providerName, e.Message);
            return ApiErrors.ProviderDown();
        }

        (long accountId, string session) = await store.SignInAsync(who.Provider, who.UserId, Bounded(who.Name, 128), Bounded(who.Email, 254),
            NullIfEmpty(country?.Trim().ToUpperInvariant()), NullIfEmpty(referrer?.Trim()), device,
            TimeSpan.FromHours(settings.SessionHours), ct);
        log.LogInformation("{Provider} sign-in of account {Account}", providerName, accountId);
        // The inner object is serialized first and then encoded as a whole, so the reply's data
        // field holds one string. EncodingKey must be set by this point.
        string payload = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [WireFields.Result] = new Dictionary<string, string> { [WireFields.Token] = session },
        });
        return Results.Json(new Dictionary<string, string> { [WireFields.Data] = EncodedBlock.Encode(payload, settings.EncodingKey!) });
    }

    private static async Task<IResult> ProfileAsync(HttpContext ctx, AccountStore store, CancellationToken ct)
    {
        string? token = BearerOf(ctx);
        // A missing header skips the store, and a token without a profile gets the same 401.
        AccountProfile? p = token is null ? null : await store.GetProfileBySessionAsync(token, ct);
        if (p is null) return Unauthorized(ctx);
        return Results.Json(new Dictionary<string, object>
        {
            [WireFields.Uid] = p.Id.ToString(CultureInfo.InvariantCulture),
            [WireFields.Name] = p.Name ?? "",
            [WireFields.Email] = p.Email ?? "",
            // The client reads a signed 32-bit number.
            [WireFields.Points] = (int)Math.Clamp(p.Points, int.MinValue, int.MaxValue),
        });
    }

    private static async Task<IResult> UpdateDeviceTokenAsync(HttpContext ctx, AccountStore store, CancellationToken ct)
    {
        // Checked before the form is read, so a caller without a session is refused without its
        // body being parsed.
        SessionInfo? session = await SessionOf(ctx, store, ct);
        if (session is null) return Unauthorized(ctx);
        (FormFields? form, IResult? error) = await FormFields.ReadAsync(ctx.Request, ct);
        if (form is null) return error!;
        string? pushToken = form.Get(WireFields.DeviceToken, MaxPushToken, out error);
        if (error is not null) return error;
        // Required here, whereas ReadDevice treats the same field as optional.
        if (string.IsNullOrEmpty(pushToken)) return ApiErrors.MissingField(WireFields.DeviceToken);
        // Without a "uuid" the update applies to the device id the session carries.
        DeviceInfo? device = ReadDevice(form, session.DeviceId, out error);
        if (device is null) return error!;
        await store.UpdateDeviceAsync(session.AccountId, device with { PushToken = pushToken }, ct);
        return Results.Json(new Dictionary<string, string> { [WireFields.Message] = WireFields.Success });
    }

    private static async Task<IResult> SignOutAsync(HttpContext ctx, AccountStore store, CancellationToken ct)
    {
        string? token = BearerOf(ctx);
        // A false from the store is answered like a missing token, with 401 and not with Success.
        if (token is null || !await store.RevokeSessionAsync(token, ct)) return Unauthorized(ctx);
        return Results.Json(new Dictionary<string, string> { [WireFields.Message] = WireFields.Success });
    }

    private static async Task<IResult> SignOutEverywhereAsync(HttpContext ctx, AccountStore store, ILoggerFactory logs, CancellationToken ct)
    {
        SessionInfo? session = await SessionOf(ctx, store, ct);
        if (session is null) return Unauthorized(ctx);
        // The count of ended sessions is only logged; the client is not told it.
        int ended = await store.RevokeAllSessionsAsync(session.AccountId, ct);
        logs.CreateLogger("LaneNinja.Backend.SignIn").LogInformation("Account {Account} signed out everywhere ({Sessions} sessions)", session.AccountId, ended);
        return Results.Json(new Dictionary<string, string> { [WireFields.Message] = WireFields.Success });
    }

    /// <summary>The device fields; the device is named by "uuid", else by the given fallback, else "unknown".</summary>
    private static DeviceInfo? ReadDevice(FormFields form, string? fallbackId, out IResult? error)
    {
        // Values are used by position: index 1 is the "uuid" and index 5 the last one read, so the
        // order of WireFields.DeviceFields matters and it needs at least six entries.
        var values = new string?[WireFields.DeviceFields.Count];
        for (int i = 0; i < values.Length; i++)
        {
            // An empty field becomes null like an absent one, which lets an empty "uuid" fall
            // through to the fallback below.
            values[i] = NullIfEmpty(form.Get(WireFields.DeviceFields[i], MaxDeviceField, out error));
            if (error is not null) return null;
        }
        string? did = form.Get(WireFields.DeviceToken, MaxPushToken, out error);
        if (error is not null) return null;
        // With no "uuid" and a fallback of "a1" the id is "a1"; with neither it is "unknown".
        string id = values[1] ?? NullIfEmpty(fallbackId) ?? "unknown";
        return new DeviceInfo(id, NullIfEmpty(did), values[0], values[2], values[3], values[4], values[5]);
    }

    internal static async Task<SessionInfo?> SessionOf(HttpContext ctx, AccountStore store, CancellationToken ct) =>
        BearerOf(ctx) is { } token ? await store.FindSessionAsync(token, ct) : null;

    /// <summary>The token of an "Authorization: Bearer TOKEN" header, or null.</summary>
    internal static string? BearerOf(HttpContext ctx)
    {
        // Two Authorization headers count as none, so the code never has to choose between them.
        string? header = ctx.Request.Headers.Authorization.Count == 1 ? ctx.Request.Headers.Authorization[0] : null;
        // The scheme matches in any case, so "bearer abc" yields "abc"; the space is part of the
        // match, so "Bearerabc" is refused.
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string token = header["Bearer ".Length..].Trim();
        // An empty token or one over 256 characters becomes null here and never reaches the store.
        return token.Length is 0 or > 256 ? null : token;
    }

    internal static IResult Unauthorized(HttpContext ctx)
    {
        // HTTP expects a 401 to name the scheme to use. The header is set now, before the returned
        // result starts the response.
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiErrors.NotSignedIn();
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>
    /// Cuts instead of refusing, so a long name from the provider does not block a sign-in: 130
    /// characters with a limit of 128 lose the last two.
    /// </summary>
    private static string? Bounded(string? s, int max) => s is null ? null : s.Length <= max ? s : s[..max];
}
