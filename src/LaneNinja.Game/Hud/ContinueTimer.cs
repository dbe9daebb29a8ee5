using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>
/// Shows how much of the continue offer's time is left, from the HUD animation's count-down state. The clip's
/// first <see cref="beatSeconds"/> belong to the crash and the card's arrival: the ring starts full once the card
/// is in place and runs out with the clip, and each second ticks as the count comes to it.
/// </summary>
public sealed class ContinueTimer : Component
{
    public const string CountingState = ContinueClip.State;

    public AnimationController? animator;
    public UiImage? ring;
    public UiText? seconds;
    public float beatSeconds;
    public AudioClip? tick;
    public AudioClip? lastTick;

    // The second ticked last, so each is ticked once, as the count comes to it; none while no count runs.
    private int ticked = -1;

    protected override void Update()
    {
        if (animator is null) return;
        float length = animator.ClipLength(CountingState);
        float counted = MathF.Max(1e-3f, length - beatSeconds);
        float elapsed = ContinueClip.Elapsed(animator);
        float left = float.IsPositiveInfinity(elapsed) ? 0f : Mathx.Clamp01((length - elapsed) / counted);
        if (ring is not null) ring.FillAmount = left;
        int whole = (int)MathF.Ceiling(left * counted - 1e-4f);
        // Set as a number: the label keeps its digits in its own buffer and changes nothing when equal.
        seconds?.SetNumber(whole);
        // The crash's beat before the count is the sting's.
        if (float.IsPositiveInfinity(elapsed) || elapsed < beatSeconds)
        {
            ticked = -1;
            return;
        }
        if (whole == ticked || whole <= 0) return;
        ticked = whole;
        AudioClip? clip = whole == 1 && lastTick is not null ? lastTick : tick;
        if (clip is not null) Menus.SoundController.Static?.swithAudioSources(clip);
    }

    protected override void OnDisable() => ticked = -1;
}
