/*
 * Steps through the count-down pictures on a repeating timer, then removes its own object, and
 * that removal is what starts the run. Awake shows the first picture at once and schedules
 * tweenPunch for the rest; OnDisable shows the HUD and calls the game controller.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Game.Hud;

/// <summary>The "3, 2, 1, go" pictures before a run; when it goes away the run begins.</summary>
public sealed class CountDown : Component
{
    /// <summary>Seconds between counts.</summary>
    public const float StepSeconds = 0.8f;

    public string[] CountDownTextures = Array.Empty<string>();
    public GameController? gameControllerScript;
    public SceneObject? hudParent;
    public int i;

    private bool started;

    protected override void Awake()
    {
        gameControllerScript = Scene.FindWithTag("GameController")?.GetComponent<GameController>();
        tweenPunch();
        InvokeRepeating(nameof(tweenPunch), StepSeconds, StepSeconds);
    }

    public void tweenPunch()
    {
        UiImage? picture = Owner.GetComponent<UiImage>();
        Owner.LocalScale = new Vector3(6f);
        // Counts 0 to 3 show pictures at 0, 0.8, 1.6 and 2.4 seconds. The fifth call, at 3.2,
        // hides the picture, stops the timer and destroys the object 0.1 later. An index beyond
        // the textures leaves the picture unchanged.
        if (i < 4)
        {
            if (i == 3) Owner.LocalScale = new Vector3(3f);
            if (picture is not null && i < CountDownTextures.Length) picture.Picture = CountDownTextures[i];
        }
        else
        {
            if (picture is not null) picture.Enabled = false;
            CancelInvoke(nameof(tweenPunch));
            Destroy(Owner, 0.1f);
        }
        i++;
    }

    protected override void OnDisable()
    {
        // Switched off or destroyed: either way the run starts, once.
        if (started) return;
        started = true;
        hudParent?.SetActive(true);
        gameControllerScript?.ON_GAME_Start();
    }
}
