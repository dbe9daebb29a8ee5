using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>The character screen. The character on show is shared with the run scene, and never stored.</summary>
public sealed class Playerselection : Component
{
    private sealed class Shared
    {
        public int PlayerIndex;
    }

    public static int PlayerIndex { get => PerRuntime<Shared>.Value.PlayerIndex; set => PerRuntime<Shared>.Value.PlayerIndex = value; }
}
