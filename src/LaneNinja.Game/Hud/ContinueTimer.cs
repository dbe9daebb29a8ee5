using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>
/// Shows how much of the continue offer's time is left, from the HUD animation's count-down state, and ticks as each
/// second of it comes up on the clock.
/// </summary>
public sealed class ContinueTimer : Component
{
    public const string CountingState = "CountinueBoXMoving";

    public AnimationController? animator;
    public UiImage? ring;
    public UiText? seconds;
    public AudioClip? tick;
    public AudioClip? lastTick;

    // The second the clock showed last, so each is ticked once, as it comes up; none while it is not counting.
    private int shown = -1;

    protected override void Update()
    {
        if (animator is null) return;
        AnimationStateDef state = animator.CurrentState;
        float left = state.Name == CountingState ? Mathx.Clamp01(1f - animator.NormalizedTime) : 0f;
        if (ring is not null) ring.FillAmount = left;
        int whole = state.Name == CountingState ? (int)MathF.Ceiling(left * state.Length) : 0;
        // Set as a number: the label keeps its digits in its own buffer and changes nothing when equal.
        seconds?.SetNumber(whole);
        if (whole != shown && whole > 0)
        {
            AudioClip? clip = whole == 1 && lastTick is not null ? lastTick : tick;
            if (clip is not null) Menus.SoundController.Static?.swithAudioSources(clip);
        }
        shown = whole;
    }

    protected override void OnDisable() => shown = -1;
}
