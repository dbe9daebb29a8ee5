using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Copies the window's keyboard, mouse and first gamepad into the game's input state: what the window reported
/// since its last drawing goes in once, before the first frame that follows it.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private const float StickPress = 0.5f;
    private const float StickRelease = 0.3f;

    private static readonly (KeyboardKey From, Key To)[] Keys = KeyTable();

    private static readonly (GamepadButton From, Key To)[] Buttons =
    [
        (GamepadButton.RightFaceDown, Key.GamepadJump),
        (GamepadButton.RightFaceRight, Key.GamepadRoll),
        (GamepadButton.RightFaceLeft, Key.GamepadThrow),
        (GamepadButton.MiddleRight, Key.GamepadStart),
    ];

    private readonly bool[] padHeld = new bool[Enum.GetValues<Key>().Length];
    private bool focused;

    public WindowInput() => focused = Raylib.IsWindowFocused();

    // The window keeps a pass's presses and releases until its next drawing: copied twice, a tap would be two.
    private bool taken = true;

    /// <summary>A pass of the window loop begins: the window has new input to give.</summary>
    public void NewPass() => taken = false;

    /// <summary>Copies this pass's input, if no frame of the pass has taken it yet.</summary>
    public void Apply(int frame, Runtime runtime)
    {
        if (taken) return;
        taken = true;
        Feed(runtime.Input, runtime.Screen.Height);
    }

    public void Feed(InputState input, int screenHeight)
    {
        // Keys held while the window loses focus never report their release to it.
        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused) input.ReleaseAll();
        focused = nowFocused;
        input.HasFocus = nowFocused;

        foreach ((KeyboardKey from, Key to) in Keys)
        {
            if (Raylib.IsKeyPressed(from)) input.PressKey(to);
            if (Raylib.IsKeyReleased(from)) input.ReleaseKey(to);
        }

        // Either shift key is one Shift (Shift+Tab walks the interface's focus backwards).
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (shift && !input.GetKey(Key.Shift)) input.PressKey(Key.Shift);
        else if (!shift && input.GetKey(Key.Shift)) input.ReleaseKey(Key.Shift);

        Vector2 mouse = Raylib.GetMousePosition();
        var at = new Vector2(mouse.X, screenHeight - mouse.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerPress(at);
        // The pointer follows the mouse when no button is held too, so the wheel scrolls the list under it.
        else input.PointerMove(at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerRelease(at);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        FeedGamepad(input);
    }

    private void FeedGamepad(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            for (int i = 0; i < padHeld.Length; i++)
                if (padHeld[i]) Set(input, (Key)i, false);
            input.Acceleration = default;
            return;
        }
        float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        // A desktop has no accelerometer: the left stick held sideways is the tilt.
        input.Acceleration = new System.Numerics.Vector3(float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f, 0f, 0f);
        Set(input, Key.GamepadLeft, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || Stick(Key.GamepadLeft, -x));
        Set(input, Key.GamepadRight, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || Stick(Key.GamepadRight, x));
        // The stick's y axis grows downward.
        Set(input, Key.GamepadUp, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) || Stick(Key.GamepadUp, -y));
        Set(input, Key.GamepadDown, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) || Stick(Key.GamepadDown, y));
        foreach ((GamepadButton from, Key to) in Buttons) Set(input, to, Raylib.IsGamepadButtonDown(pad, from));
    }

    // Two thresholds, so a stick resting near one does not chatter.
    private bool Stick(Key key, float amount) => amount > (padHeld[(int)key] ? StickRelease : StickPress);

    private void Set(InputState input, Key key, bool down)
    {
        if (padHeld[(int)key] == down) return;
        padHeld[(int)key] = down;
        if (down) input.PressKey(key);
        else input.ReleaseKey(key);
    }

    private static (KeyboardKey, Key)[] KeyTable()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return list.ToArray();
    }
}
