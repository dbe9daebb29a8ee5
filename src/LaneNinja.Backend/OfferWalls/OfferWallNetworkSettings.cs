namespace LaneNinja.Backend;

public class OfferWallNetworkSettings
{
    /// <summary>The secret shared with the network that signs its postbacks. Empty: the network's postbacks are refused.</summary>
    public string? Secret { get; set; }
}
