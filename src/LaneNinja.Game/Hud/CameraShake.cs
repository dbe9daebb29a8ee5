using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>
/// Shakes the object it sits on (a link of the camera rig between the follow camera and the camera itself) for the
/// first moments of the continue offer's clip, the blow of the crash; the follow camera above it keeps its place.
/// The shake is a fixed blend of waves dying away, so it is the same at every crash and draws on no random source.
/// </summary>
public sealed class CameraShake : Component
{
    public AnimationController? animator;
    public float seconds = 0.35f;

    /// <summary>The largest offset, in world units, at the blow.</summary>
    public float amplitude = 0.3f;

    protected override void LateUpdate()
    {
        Vector3 offset = Vector3.Zero;
        if (animator is not null)
        {
            float t = ContinueClip.Elapsed(animator);
            if (t < seconds)
            {
                float fade = 1f - t / seconds;
                float a = amplitude * fade * fade;
                offset = new Vector3(a * MathF.Sin(t * 71f), a * 0.8f * MathF.Sin(t * 53f + 1.3f), 0f);
            }
        }
        if (Owner.LocalPosition != offset) Owner.LocalPosition = offset;
    }
}
