using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>Mission counters count down in the store as the player does things; the mission ladder reads them.</summary>
public static class MissionCounters
{
    // A counter left running for billions of actions stops at the lowest value instead of wrapping round.
    public static void CountDown(PreferenceStore prefs, IntKey key) => key.Add(prefs, -1);
}
