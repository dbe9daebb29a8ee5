using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>What a gamepad reports at one reading: the buttons held, and the left stick (x to the right, y up, each
/// -1 to 1).</summary>
public readonly record struct PadReading(PadButton Held, Vector2 Stick)
{
    public bool IsDown(PadButton button) => button != PadButton.None && (Held & button) == button;
}
