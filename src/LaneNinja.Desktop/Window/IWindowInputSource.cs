using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// What the window's devices report at one reading: the keys pressed since the last reading, in order, and the
/// state of keys, mouse and gamepad now. The drawing library is one source; tests give their own.
/// </summary>
internal interface IWindowInputSource
{
    bool Focused { get; }

    /// <summary>The next key pressed since the last reading, oldest first; 0 once none is left.</summary>
    int NextPressedKey();

    bool IsKeyDown(KeyboardKey key);

    bool IsMouseButtonDown(MouseButton button);

    /// <summary>In window pixels, y growing downward.</summary>
    Vector2 MousePosition { get; }

    float WheelMove { get; }

    /// <summary>The first gamepad's buttons and stick, by where they sit; false when no pad is connected.</summary>
    bool ReadPad(out PadReading pad);
}
