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
            int whole = (int)MathF.Ceiling(left * state.Length);
            string text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (seconds.Text != text) seconds.Text = text;
        }
    }
}
