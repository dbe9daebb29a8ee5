using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>
/// Carries the chaser's frame of reference along the ground under the runner, so the chaser keeps to the
/// runner's lane and distance without jumping and flying with it. It runs a little to one side of the runner's
/// line: striking from two behind, straight behind would put it between the camera and the runner.
/// </summary>
public sealed class ChaserAnchor : Component
{
    public SceneObject? runner;
    public float groundHeight;

    /// <summary>How far to the runner's right (negative: left) the chaser runs.</summary>
    public float sideOffset;

    // Following in the physics steps too (after the runner's, which is built first) keeps the chaser moving with
    // the runner step by step, as drawing between steps expects; the frame's last word stays with the late update.
    protected override void FixedUpdate() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (runner is null || runner.IsDestroyed) return;
        Vector3 p = runner.Position;
        Owner.Position = new Vector3(p.X + sideOffset, groundHeight, p.Z);
    }
}
