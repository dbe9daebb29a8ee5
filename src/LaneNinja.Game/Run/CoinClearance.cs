using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>
/// Sits on an obstacle group: once the group is laid, the coin groups it may stand in fit their coins around it
/// (<see cref="CoinLayout"/>).
/// </summary>
public sealed class CoinClearance : Component
{
    protected override void Start() => CoinLayout.FitAround(Owner);
}
