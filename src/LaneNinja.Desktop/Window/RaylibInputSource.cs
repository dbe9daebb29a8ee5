/*
 * Answers each query straight from Raylib's current input state and keeps none of its own, so
 * readings change only when the library polls its events; the pad alone is gathered into one
 * reading, its buttons translated through a table.
 */
using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>The drawing library's own readings.</summary>
internal sealed class RaylibInputSource : IWindowInputSource
{
    /// <summary>
    /// Raylib numbers pads from zero, so only the first one is read.
    /// </summary>
    private const int Pad = 0;

    // The library's names of the pad's buttons, for the places they sit.
    private static readonly (GamepadButton From, PadButton To)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.FaceDown),
        (GamepadButton.RightFaceRight, PadButton.FaceRight),
        (GamepadButton.RightFaceLeft, PadButton.FaceLeft),
        (GamepadButton.RightFaceUp, PadButton.FaceUp),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
    ];

    public bool Focused => Raylib.IsWindowFocused();

    /// <summary>
    /// Takes one key off the library's queue per call and gives 0 once it is empty, so a caller
    /// wanting all of a frame's presses calls until 0.
    /// </summary>
    public int NextPressedKey() => Raylib.GetKeyPressed();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public float WheelMove => Raylib.GetMouseWheelMove();

    /// <summary>
    /// False leaves a default reading. Otherwise up is positive: a stick pushed fully up reads -1
    /// and is passed on as 1.
    /// </summary>
    public bool ReadPad(out PadReading pad)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            pad = default;
            return false;
        }
        // Held buttons are OR-ed together, so several can be reported at once.
        PadButton held = PadButton.None;
        foreach ((GamepadButton from, PadButton to) in Buttons)
            if (Raylib.IsGamepadButtonDown(Pad, from)) held |= to;
        // The library's stick y grows downward.
        pad = new PadReading(held, new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
        return true;
    }
}
