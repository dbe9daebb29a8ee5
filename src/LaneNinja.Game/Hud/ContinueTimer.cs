using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>Shows how much of the continue offer's time is left, from the HUD animation's count-down state.</summary>
public sealed class ContinueTimer : Component
{
    public const string CountingState = "CountinueBoXMoving";

    public AnimationController? animator;
    public UiImage? ring;
    public UiText? seconds;

    protected override void Update()
    {
        if (animator is null) return;
        AnimationStateDef state = animator.CurrentState;
        float left = state.Name == CountingState ? Mathx.Clamp01(1f - animator.NormalizedTime) : 0f;
        if (ring is not null) ring.FillAmount = left;
        if (seconds is not null)
        {
            // Set as a number: the label keeps its digits in its own buffer and changes nothing when equal.
            seconds.SetNumber((int)MathF.Ceiling(left * state.Length));
        }
    }
}
