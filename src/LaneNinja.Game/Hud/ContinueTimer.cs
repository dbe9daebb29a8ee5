using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>
/// Shows how much of the continue offer's time is left, from the HUD animation's count-down state. The clip's
/// first <see cref="beatSeconds"/> belong to the crash and the card's arrival: the ring starts full once the card
/// is in place and runs out with the clip.
/// </summary>
public sealed class ContinueTimer : Component
{
    public const string CountingState = ContinueClip.State;

    public AnimationController? animator;
    public UiImage? ring;
    public UiText? seconds;
    public float beatSeconds;

    protected override void Update()
    {
        if (animator is null) return;
        float length = animator.ClipLength(CountingState);
        float counted = MathF.Max(1e-3f, length - beatSeconds);
        float elapsed = ContinueClip.Elapsed(animator);
        float left = float.IsPositiveInfinity(elapsed) ? 0f : Mathx.Clamp01((length - elapsed) / counted);
        if (ring is not null) ring.FillAmount = left;
        if (seconds is not null)
        {
            // Set as a number: the label keeps its digits in its own buffer and changes nothing when equal.
            seconds.SetNumber((int)MathF.Ceiling(left * counted - 1e-4f));
        }
    }
}
