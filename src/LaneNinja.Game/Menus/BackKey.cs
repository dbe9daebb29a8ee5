using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The menus' back key: Escape on a keyboard, B on a gamepad (the button that rolls in a run).</summary>
public static class BackKey
{
    public static bool Pressed(InputState input) => input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.GamepadRoll);

    public static bool Held(InputState input) => input.GetKey(Key.Escape) || input.GetKey(Key.GamepadRoll);
}
