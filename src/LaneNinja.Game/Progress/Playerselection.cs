using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>The character screen. The character on show is shared with the run scene, and never stored.</summary>
public sealed class Playerselection : Component
{
    public static int PlayerIndex;
}
