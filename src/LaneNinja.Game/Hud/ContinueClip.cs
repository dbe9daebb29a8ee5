using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>
/// Where the continue offer's clip on the HUD's animation stands. The clip opens with the crash's own beat (the
/// fall, the camera's shake, the impact, then the card arriving) and goes on with the count-down the ring shows;
/// everything the offer draws reads its time from here, so a pause holds all of it at once.
/// </summary>
public static class ContinueClip
{
    /// <summary>The trigger and the state of the offer's clip.</summary>
    public const string State = "CountinueBoXMoving";

    /// <summary>
    /// Seconds since the offer opened; 0 in the frame that asks for it (its trigger not yet taken up, the state still
    /// the one before), and infinity when no offer is running (before the first, or once one has run its course).
    /// </summary>
    public static float Elapsed(AnimationController animator)
    {
        if (animator.IsTriggerSet(State)) return 0f;
        return animator.CurrentState.Name == State ? animator.StateTime : float.PositiveInfinity;
    }

    /// <summary>0 before <paramref name="from"/> seconds, 1 after <paramref name="from"/> + <paramref name="seconds"/>, eased out between.</summary>
    public static float EaseIn(float elapsed, float from, float seconds)
    {
        float t = seconds <= 0f ? (elapsed >= from ? 1f : 0f) : Mathx.Clamp01((elapsed - from) / seconds);
        float u = 1f - t;
        return 1f - u * u * u;
    }
}
