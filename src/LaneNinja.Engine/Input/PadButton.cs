namespace LaneNinja.Engine;

/// <summary>
/// A gamepad's buttons by where they sit, whatever their labels on a given pad: the face buttons (the bottom one is
/// A on most pads), the d-pad, and the two small ones in the middle.
/// </summary>
[Flags]
public enum PadButton
{
    None = 0,
    FaceDown = 1 << 0,
    FaceRight = 1 << 1,
    FaceLeft = 1 << 2,
    FaceUp = 1 << 3,
    DpadLeft = 1 << 4,
    DpadRight = 1 << 5,
    DpadUp = 1 << 6,
    DpadDown = 1 << 7,
    Start = 1 << 8,
    Select = 1 << 9,
}
