namespace LaneNinja.Engine;

/// <summary>Keys the game reads. Letters map to their own names.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down, Space, Escape, Enter, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    GamepadLeft, GamepadRight, GamepadUp, GamepadDown, GamepadJump, GamepadRoll, GamepadThrow, GamepadStart,

    /// <summary>Either shift key (Shift+Tab moves the interface's focus backwards).</summary>
    Shift,
}
