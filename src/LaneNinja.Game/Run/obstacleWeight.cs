using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>How hard an obstacle group is; kept on the templates for tuning, read by no spawner.</summary>
public sealed class obstacleWeight : Component
{
    public int weight = 1;
}
