using LaneNinja.Backend.Auth;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// The secret each network signs with: the configured one, or, while the local demo walls are on, one made at start
/// for a network that has none (only this process signs with it, so only the demo wall's postbacks verify).
/// </summary>
public sealed class PostbackSecrets
{
    private readonly Dictionary<string, string> secrets = new(StringComparer.Ordinal);

    public PostbackSecrets(OfferWallSettings settings, bool demoWalls)
    {
        DemoWalls = demoWalls;
        foreach (string network in OfferWallNetworks.All)
        {
            string? configured = settings.For(network)?.Secret?.Trim();
            if (!string.IsNullOrEmpty(configured)) secrets[network] = configured;
            else if (demoWalls) secrets[network] = Secrets.NewToken();
        }
    }

    public bool DemoWalls { get; }

    /// <summary>The network's secret, or null when its postbacks cannot be verified (none set).</summary>
    public string? For(string network) => secrets.GetValueOrDefault(network);
}
