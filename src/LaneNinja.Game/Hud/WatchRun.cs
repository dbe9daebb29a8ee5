using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Hud;

/// <summary>
/// The end-of-run screen's "WATCH": asks the host to play the run just played again, to be watched. A handler of its
/// own, so that the screen's named buttons, which the HUD handles, keep their behaviour.
/// </summary>
public sealed class WatchRun : Component
{
    /// <summary>The button's name.</summary>
    public const string ButtonName = "Watch";

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != WatchRun.ButtonName) return;
        SoundController.Static?.playSoundFromName("Click");
        if (Runtime.Services.Get<IRunWatcher>() is { } watcher) watcher.WatchRun();
        else Log.Info("watch: no host here plays a run again");
    }
}
