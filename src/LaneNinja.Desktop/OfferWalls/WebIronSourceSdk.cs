using LaneNinja.Engine;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop.OfferWalls;

/// <summary>
/// ironSource on the desktop: its web wall, ready once initialised for the offer wall and answering. Its banner and
/// interstitial belong to the game's ad runtime, so their loads do nothing here.
/// </summary>
public sealed class WebIronSourceSdk(WebWall wall, Runtime runtime) : IIronSourceSdk
{
    private bool offerwallOn;
    private string userId = "";

    public bool ClientSideCallbacks { get; set; }

    public event Action? OfferwallOpened;

    // Whole lines, so that the check, made as each menu starts, builds no string.
    private const string IntegrationConfigured = "offer walls: ironSource integration: web wall configured";
    private const string IntegrationUnconfigured = "offer walls: ironSource integration: no web wall configured";

    public void ValidateIntegration() => runtime.Log.Info(wall.Configured ? IntegrationConfigured : IntegrationUnconfigured);

    public void Init(string appKey, params IronSourceAdUnit[] units)
    {
        wall.AppId = appKey;
        offerwallOn = units.Length == 0 || units.Contains(IronSourceAdUnit.Offerwall);
        if (offerwallOn) wall.Probe(userId);
    }

    public void SetUserId(string id) => userId = id ?? "";

    public void SetDynamicUserId(string id) => userId = id ?? "";

    public string? GetAdvertiserId() => null;

    public bool IsOfferwallAvailable()
    {
        if (!offerwallOn) return false;
        if (!wall.Answered) wall.Probe(userId);
        return wall.Answered;
    }

    public void ShowOfferwall()
    {
        if (wall.Open(userId)) runtime.MainThread.Post(() => OfferwallOpened?.Invoke());
    }

    public void LoadInterstitial() { }

    public void LoadBanner(int width, int height, bool bottom) { }

    public void OnApplicationPause(bool paused) { }

    // The backend is told of credits by the network itself; the account screen's refresh shows them.
    public void GetOfferwallCredits() { }
}
