using LaneNinja.Engine;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop.OfferWalls;

/// <summary>Gives a runtime the four networks' desktop forms, each opening its web wall.</summary>
public static class OfferWallSdks
{
    /// <param name="localBackend">
    /// The address of the backend the game hosts itself, once it runs (null otherwise): a network without a wall
    /// address in the settings then opens that backend's local demo wall.
    /// </param>
    public static void Install(Runtime runtime, OfferWallSettings settings, Func<string?>? localBackend = null)
    {
        WebWall Wall(string network, string path, WebWallSettings s) =>
            new(network, () => !string.IsNullOrWhiteSpace(s.WallAddress) ? s.WallAddress
                : localBackend?.Invoke() is { Length: > 0 } b ? $"{b.TrimEnd('/')}/dev/walls/{path}?user_id={WebWall.UserIdSlot}" : null, runtime);

        WebWall tapjoyWall = Wall("Tapjoy", "tapjoy", settings.Tapjoy);
        tapjoyWall.AppId = settings.Tapjoy.AppId ?? "";
        var tapjoy = new WebTapjoySdk(tapjoyWall, runtime);
        runtime.Services.Set<ITapjoySdk>(tapjoy);
        runtime.Services.Set<IAdgemSdk>(new WebAdgemSdk(Wall("AdGem", "adgem", settings.AdGem)));
        runtime.Services.Set<IIronSourceSdk>(new WebIronSourceSdk(Wall("ironSource", "ironsource", settings.IronSource), runtime));
        runtime.Services.Set<IOffertoroSdk>(new WebOffertoroSdk(Wall("OfferToro", "offertoro", settings.OfferToro)));
        // The Tapjoy SDK connects by itself from its own configuration when the application starts.
        tapjoy.Connect();
    }
}
