using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>Mission counters count down in the store as the player does things; the mission ladder reads them.</summary>
public static class MissionCounters
{
    public static void CountDown(PreferenceStore prefs, string key)
    {
        int value = prefs.GetInt(key, 0);
        // A counter left running for billions of actions must not wrap round to a huge positive value.
        if (value == int.MinValue) return;
        prefs.SetInt(key, value - 1);
    }
}
