using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>The loading panel: when shown, loads its scene in the background and shows how far it has got.</summary>
public sealed class LoadingScreen : Component
{
    public string sceneName = "gameplay";
    public UiImage? progress;

    private SceneLoad? load;

    protected override void OnEnable()
    {
        if (!Runtime.Scenes.Contains(sceneName))
        {
            Log.Info($"loading: no scene named {sceneName}");
            return;
        }
        load = Runtime.LoadSceneInBackground(sceneName);
    }

    protected override void Update()
    {
        if (load is not null && progress is not null) progress.FillAmount = load.Progress;
    }
}
