using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Slides its object to a fixed local position, then switches itself off.</summary>
public sealed class camTargetMovement : Component
{
    public Vector3 targetPosition;

    /// <summary>Units per second.</summary>
    public float speed;

    public SceneObject? thisTrans;

    protected override void Awake() => thisTrans = Owner;

    protected override void Update()
    {
        SceneObject t = thisTrans ?? Owner;
        t.LocalPosition = Mathx.MoveTowards(t.LocalPosition, targetPosition, speed * Time.DeltaTime);
        if (t.LocalPosition == targetPosition) Enabled = false;
    }
}
