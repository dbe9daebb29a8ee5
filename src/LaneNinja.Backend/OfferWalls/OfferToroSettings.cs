namespace LaneNinja.Backend;

public sealed class OfferToroSettings : OfferWallNetworkSettings
{
    /// <summary>
    /// The most one OfferToro postback may credit (and the general cap still holds). Its signature leaves the amount
    /// out, so this is what bounds a copy whose amount was changed; set it to the largest payout of the app's offers.
    /// </summary>
    public long MaxPointsPerOffer { get; set; } = 10_000;
}
