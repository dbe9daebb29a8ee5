/*
 * Fixed colours given as red, green and blue components, with no logic: single values are read by
 * field, while the arrays hold variants to be picked by index.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>The colours of the two worlds and the characters.</summary>
public static class Palette
{
    // World 1: a dusk city street.
    public static readonly Rgba Asphalt = new(62, 64, 76);
    public static readonly Rgba LaneMark = new(236, 232, 214);
    public static readonly Rgba Kerb = new(196, 188, 170);
    public static readonly Rgba Pavement = new(150, 142, 134);
    /// <summary>
    /// Valid indices are 0 to 5. The readonly keyword fixes only the array reference, so writing to
    /// an element would change that colour for every reader.
    /// </summary>
    public static readonly Rgba[] Buildings =
    [
        new(196, 120, 92), new(120, 136, 170), new(214, 186, 130), new(140, 104, 128), new(110, 150, 140), new(226, 154, 110),
    ];
    public static readonly Rgba Roof = new(70, 62, 70);
    public static readonly Rgba Fence = new(186, 60, 52);
    public static readonly Rgba FenceRail = new(236, 222, 200);
    public static readonly Rgba Lamp = new(60, 60, 70);

    // World 2: a forest temple path.
    public static readonly Rgba Path = new(170, 128, 84);
    public static readonly Rgba PathStone = new(196, 182, 160);
    public static readonly Rgba Grass = new(96, 158, 74);
    public static readonly Rgba Trunk = new(104, 72, 46);
    /// <summary>
    /// Three greens and, at index 3, a pink: an even pick over the array gives pink one time in
    /// four.
    /// </summary>
    public static readonly Rgba[] Leaves = [new(58, 132, 64), new(84, 150, 60), new(40, 108, 70), new(214, 120, 140)];
    public static readonly Rgba Lantern = new(176, 176, 166);
    public static readonly Rgba Gate = new(200, 54, 40);
    public static readonly Rgba GateTop = new(40, 34, 34);

    // Characters' suits, by character index.
    public static readonly Rgba[] Suits = [new(34, 42, 86), new(124, 28, 40), new(28, 84, 56), new(48, 48, 56)];
    /// <summary>
    /// Kept outside Suits, so no character index selects it, though it lies close to the dark red
    /// at Suits[1].
    /// </summary>
    public static readonly Rgba Chaser = new(118, 30, 34);
}
