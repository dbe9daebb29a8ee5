using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>
/// Carries the chaser's frame of reference along the ground under the runner, so the chaser keeps to the
/// runner's lane and distance without jumping and flying with it.
/// </summary>
public sealed class ChaserAnchor : Component
{
    public SceneObject? runner;
    public float groundHeight;

    protected override void LateUpdate()
    {
        if (runner is null || runner.IsDestroyed) return;
        Vector3 p = runner.Position;
        Owner.Position = new Vector3(p.X, groundHeight, p.Z);
    }
}
