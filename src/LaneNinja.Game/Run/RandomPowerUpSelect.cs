using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

/// <summary>Releases one power-up from a smashed barrel or pot, at most one a minute.</summary>
public sealed class RandomPowerUpSelect : Component
{
    // Shared by every carrier for the life of the runtime, across scene loads.
    private sealed class Shared
    {
        public float lasTime;
        public int ObjectCount;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    public static float lasTime { get => Class.lasTime; set => Class.lasTime = value; }
    public static int ObjectCount { get => Class.ObjectCount; set => Class.ObjectCount = value; }

    public SceneObject[] powerUps = Array.Empty<SceneObject>();

    // At Start rather than the moment it is made: the spawner moves the debris to the smash point right after
    // creating it, and the released power-up must appear there, not where the template was built.
    protected override void Start()
    {
        float t = Time.TimeSinceSceneLoad;
        if (ObjectCount != 0 && !(t - lasTime > 60f)) return;
        if (powerUps.Length > 0)
        {
            SceneObject chosen = powerUps[Random.Range(0, powerUps.Length)];
            chosen.SetActive(true);
            // Detached, so it stays in the world when the debris goes.
            chosen.SetParent(null, keepWorld: true);
        }
        StoreKeys.BrokenCount.Add(Prefs, 1);
        lasTime = t;
        ObjectCount++;
    }
}
