namespace LaneNinja.Backend;

/// <summary>The offer-wall networks' postbacks: one shared secret per network, and the limits every credit obeys.</summary>
public sealed class OfferWallSettings
{
    public OfferWallNetworkSettings Tapjoy { get; set; } = new();

    public OfferWallNetworkSettings AdGem { get; set; } = new();

    public OfferWallNetworkSettings IronSource { get; set; } = new();

    public OfferToroSettings OfferToro { get; set; } = new();

    /// <summary>How old a signed postback may be before it is refused as stale (a replay from a log, say).</summary>
    public int MaxAgeSeconds { get; set; } = 3600;

    /// <summary>The most points one postback may credit.</summary>
    public long MaxPointsPerCredit { get; set; } = 1_000_000;

    /// <summary>
    /// The local demo walls that send signed postbacks themselves. Unset: on in the Development environment and when
    /// embedded in the game, off otherwise.
    /// </summary>
    public bool? DemoWalls { get; set; }

    public OfferWallNetworkSettings? For(string network) => network switch
    {
        OfferWallNetworks.Tapjoy => Tapjoy,
        OfferWallNetworks.AdGem => AdGem,
        OfferWallNetworks.IronSource => IronSource,
        OfferWallNetworks.OfferToro => OfferToro,
        _ => null,
    };
}
