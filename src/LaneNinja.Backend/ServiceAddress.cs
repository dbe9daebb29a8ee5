using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace LaneNinja.Backend;

/// <summary>
/// The address the service itself is reached at on this machine, known once Kestrel has bound its port. The
/// development provider names itself with it (its issuer and key addresses), and the verifiers reach it there.
/// </summary>
public sealed class ServiceAddress(IServer server)
{
    private Uri? value;

    public Uri Value => value ??= Pick(server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
        ?? throw new InvalidOperationException("The service has not bound an address yet.");

    private static Uri? Pick(ICollection<string> boundAddresses)
    {
        Uri? best = null;
        foreach (string a in boundAddresses)
        {
            if (!Uri.TryCreate(a.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1")
                    .Replace("://[::]", "://[::1]"), UriKind.Absolute, out Uri? u)) continue;
            // Prefer a loopback http address: the service talks to itself without needing its certificate.
            bool good = u.IsLoopback && u.Scheme == Uri.UriSchemeHttp;
            if (best is null || good) best = u;
            if (good) break;
        }
        return best is null ? null : new Uri(best.GetLeftPart(UriPartial.Authority));
    }

    public string Combine(string path) => Value.GetLeftPart(UriPartial.Authority) + path;
}
