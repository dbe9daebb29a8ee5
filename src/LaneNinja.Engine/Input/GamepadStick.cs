namespace LaneNinja.Engine;

/// <summary>
/// When a gamepad's stick held one way counts as that way's direction pressed: past half way it presses, and it
/// lets go only under a third, so a stick resting near one threshold does not chatter. The window's pad and an
/// input script's stick both go by it.
/// </summary>
public static class GamepadStick
{
    public const float Press = 0.5f;
    public const float Release = 0.3f;

    /// <summary>Whether the direction is held, given how far the stick points that way and whether it was held.</summary>
    public static bool Held(bool wasHeld, float amount) => amount > (wasHeld ? Release : Press);
}
