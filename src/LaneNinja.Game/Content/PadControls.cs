using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// The game on a gamepad. The bottom face button jumps (and presses the focused button in a menu), the right one
/// rolls (and goes back), the left one throws a shuriken, Start pauses; the d-pad and the left stick move from lane
/// to lane, jump and roll (and move the menus' focus), and the stick held sideways is the tilt of the tilt controls.
/// </summary>
public static class PadControls
{
    public static readonly GamepadControls Standard = new(
        [
            (PadButton.FaceDown, Key.GamepadJump),
            (PadButton.FaceRight, Key.GamepadRoll),
            (PadButton.FaceLeft, Key.GamepadThrow),
            (PadButton.Start, Key.GamepadStart),
            (PadButton.DpadLeft, Key.GamepadLeft),
            (PadButton.DpadRight, Key.GamepadRight),
            (PadButton.DpadUp, Key.GamepadUp),
            (PadButton.DpadDown, Key.GamepadDown),
        ],
        (Key.GamepadLeft, Key.GamepadRight, Key.GamepadUp, Key.GamepadDown),
        // Past half way is a push; a stick let go drifts back under a third.
        press: 0.5f, release: 0.3f, stickTilts: true);
}
