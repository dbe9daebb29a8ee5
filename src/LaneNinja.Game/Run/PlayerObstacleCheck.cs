using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Looks beside the runner before a lane change: is an obstacle standing on that side?</summary>
public sealed class PlayerObstacleCheck : Component
{
    public const float ProbeLength = 8.0f;

    public SceneObject? thisTrans;
    public RaycastHit hit;
    public bool ObstacleAtRightSide;
    public bool ObstacleAtLeftSide;
    public Vector3 charPositionOffset;

    protected override void Awake() => thisTrans = Owner;

    public bool CheckRightSide()
    {
        Vector3 from = (thisTrans ?? Owner).Position + charPositionOffset;
        if (!Physics.Raycast(from, Vector3.UnitX, ProbeLength, out hit)) return false;
        ObstacleAtRightSide = hit.Object.TagContains("Obstacle");
        return ObstacleAtRightSide;
    }

    public bool CheckLeftSide()
    {
        // The left probe starts at the runner itself; only the right one is offset.
        Vector3 from = (thisTrans ?? Owner).Position;
        if (!Physics.Raycast(from, -Vector3.UnitX, ProbeLength, out hit)) return false;
        ObstacleAtLeftSide = hit.Object.TagContains("Obstacle");
        return ObstacleAtLeftSide;
    }
}
