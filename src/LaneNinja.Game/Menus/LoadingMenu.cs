using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The menu's loading panel: a second after it opens, the run scene loads, once.</summary>
public sealed class LoadingMenu : Component
{
    /// <summary>How long the panel shows before it loads the run.</summary>
    public const float DelaySeconds = 1f;

    public bool justOnce;
    public string sceneName = "gameplay";

    protected override void Start() => Invoke(nameof(PlayGame), DelaySeconds);

    public void PlayGame()
    {
        if (!justOnce && Runtime.Scenes.Contains(sceneName)) Runtime.LoadScene(sceneName);
        justOnce = true;
    }
}
