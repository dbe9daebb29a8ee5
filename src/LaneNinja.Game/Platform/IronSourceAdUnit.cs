/*
 * Ad kinds a caller lists in IIronSourceSdk.Init to limit what it initialises.
 */
namespace LaneNinja.Game.Platform;

public enum IronSourceAdUnit { Banner, RewardedVideo, Interstitial, Offerwall }
