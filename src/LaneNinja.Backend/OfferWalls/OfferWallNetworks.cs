namespace LaneNinja.Backend;

/// <summary>The networks whose walls pay into accounts, by the name their addresses use.</summary>
public static class OfferWallNetworks
{
    public const string Tapjoy = "tapjoy";
    public const string AdGem = "adgem";
    public const string IronSource = "ironsource";
    public const string OfferToro = "offertoro";

    public static readonly IReadOnlyList<string> All = [Tapjoy, AdGem, IronSource, OfferToro];

    public static string DisplayName(string network) => network switch
    {
        Tapjoy => "Tapjoy",
        AdGem => "AdGem",
        IronSource => "ironSource",
        OfferToro => "OfferToro",
        _ => network,
    };

    /// <summary>Where a network sends its postbacks.</summary>
    public static string PostbackPath(string network) => $"/api/offerwalls/{network}/postback";

    /// <summary>The local demo wall of a network (development and embedded only).</summary>
    public static string DemoWallPath(string network) => $"/dev/walls/{network}";
}
