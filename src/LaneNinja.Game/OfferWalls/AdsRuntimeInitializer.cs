using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.OfferWalls;

/// <summary>Starts the cross-network advertising runtime once, when the first scene that holds this is made.</summary>
public sealed class AdsRuntimeInitializer : Singleton<AdsRuntimeInitializer>
{
    protected override void OnRegistered()
    {
        if (Runtime.Services.Get<IAdRuntime>() is { Initialized: false } ads) ads.Initialize();
    }
}
