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

    // Following in the physics steps too (after the runner's, which is built first) keeps the chaser moving with
    // the runner step by step, as drawing between steps expects; the frame's last word stays with the late update.
    protected override void FixedUpdate() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (runner is null || runner.IsDestroyed) return;
        Vector3 p = runner.Position;
        Owner.Position = new Vector3(p.X, groundHeight, p.Z);
    }
}
