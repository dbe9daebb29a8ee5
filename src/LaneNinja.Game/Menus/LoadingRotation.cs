using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The loading panel's turning picture; after three seconds it asks for the run scene in the background.</summary>
public sealed class LoadingRotation : Component
{
    public SceneObject? LoadinBg;
    public string sceneName = "gamePlay";

    protected override void Start() => Invoke(nameof(StartGame), 3f);

    public void StartGame()
    {
        // The panel's own timed load normally got there first; a second request would load the run twice.
        if (Runtime.BackgroundLoad is null && Runtime.Scenes.Contains(sceneName)) Runtime.LoadSceneInBackground(sceneName);
    }

    protected override void Update()
    {
        // A fixed step per frame, as the picture always turned.
        if (LoadinBg is not null) LoadinBg.LocalRotation *= Mathx.Euler(0f, 0f, -10f);
    }
}
