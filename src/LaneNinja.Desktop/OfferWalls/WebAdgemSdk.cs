using System.Globalization;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop.OfferWalls;

/// <summary>AdGem on the desktop: its web wall, ready once a session is started and the wall answers.</summary>
public sealed class WebAdgemSdk(WebWall wall) : IAdgemSdk
{
    private bool offerWallOn;

    public string PlayerId { get; set; } = "";

    public bool LoadOfferWallBeforeShowing { get; set; }

    public bool VerboseLogging { get; set; }

    public void StartSession(int appId, bool interstitialVideos, bool rewardedVideos, bool offerWall)
    {
        wall.AppId = appId == 0 ? "" : appId.ToString(CultureInfo.InvariantCulture);
        offerWallOn = offerWall;
        if (offerWall) wall.Probe(PlayerId);
    }

    public bool OfferWallReady
    {
        get
        {
            if (!offerWallOn) return false;
            // Not ready yet: ask again, as the SDK keeps loading its wall in the background.
            if (!wall.Answered) wall.Probe(PlayerId);
            return wall.Answered;
        }
    }

    public void ShowOfferWall() => wall.Open(PlayerId);
}
