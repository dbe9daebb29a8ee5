using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.Api;

/// <summary>
/// The limit on sign-in attempts (every endpoint that takes credentials), counted per client network in the
/// database: an IPv4 address alone, an IPv6 address by its /64 (one household or host gets a whole /64, so
/// counting single IPv6 addresses would let it take a new count per attempt), an IPv4-mapped IPv6 address as IPv4.
/// </summary>
public static class SignInLimit
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(1);

    /// <summary>Limits the endpoint's attempts per client network to the configured sign-ins per minute.</summary>
    public static RouteHandlerBuilder RequireSignInLimit(this RouteHandlerBuilder endpoint) => endpoint.AddEndpointFilter(async (context, next) =>
    {
        HttpContext ctx = context.HttpContext;
        int perMinute = ctx.RequestServices.GetRequiredService<BackendSettings>().Limits.SignInsPerMinute;
        RateLimitStore buckets = ctx.RequestServices.GetRequiredService<RateLimitStore>();
        if (await buckets.TryTakeAsync("sign-in " + BucketOf(ctx.Connection.RemoteIpAddress), perMinute, Period, ctx.RequestAborted))
            return await next(context);
        return Refuse(ctx, perMinute, "Too many sign-in attempts. Wait a minute and try again.");
    });

    /// <summary>The refusal of every per-minute limit: 429, the shared code, and how long until a try can pass.</summary>
    public static IResult Refuse(HttpContext ctx, int perMinute, string message)
    {
        // The bucket gains a token every Period / perMinute: that is the longest anyone need wait.
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(Period.TotalSeconds / perMinute)).ToString(CultureInfo.InvariantCulture);
        return ApiErrors.Reply(429, "too_many_requests", message);
    }

    /// <summary>The network a client address is counted under.</summary>
    public static string BucketOf(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }
}
