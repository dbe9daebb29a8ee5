using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The menu's loading panel: a second after it opens, the run scene loads, once.</summary>
public sealed class LoadingMenu : Component
{
    public bool justOnce;
    public string sceneName = "gameplay";

    protected override void Start() => Invoke(nameof(PlayGame), 1f);

    public void PlayGame()
    {
        if (!justOnce && Runtime.Scenes.Contains(sceneName)) Runtime.LoadScene(sceneName);
        justOnce = true;
    }
}
