using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Hud;

/// <summary>
/// Opens a run with the swipe tutorial while it has been shown fewer than two times, else with the count-down.
/// Exactly one of the two is switched on, so the run's spawners start once.
/// </summary>
public sealed class RunIntro : Component
{
    public SceneObject? countDown;
    public SceneObject? tutorial;

    protected override void Start()
    {
        bool tutorialDone = StoreKeys.Tutorials.Read(Prefs) > 1;
        if (tutorialDone) countDown?.SetActive(true);
        else tutorial?.SetActive(true);
    }
}
