/*
 * Lays track in front of the runner and times the other events of a run. Update compares the
 * runner's Z with the value stored at the last creation and calls CreateNewWay, which picks a
 * template from the list of the current world and places it at the next multiple of
 * NewWayDistance. Timers set in OnEnable flip the world and remove the starting group, while
 * ON_GAME_Start begins the spawning timers. The end is split in two: ONGameEnd stops the spawners
 * and the music, and ON_GAME_END raises ShowADD and turns off the bend.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Run;

/// <summary>
/// The run's controller: lays the way ahead segment by segment, alternates the two worlds, clears the
/// starting stretch and starts and stops the spawners.
/// </summary>
public sealed partial class GameController : Component
{
    /// <summary>The runner must be further than this past the last creation point for the next segment.</summary>
    public const float NewWayTrigger = 55.0f;

    public delegate void GAMESTATE();

    /// <summary>
    /// Holds the instance and the event lists behind the static members below; they are reached
    /// through PerRuntime instead of plain static fields.
    /// </summary>
    private sealed class Shared
    {
        public GameController? Static;
        public GAMESTATE? onGameStateChange;
        public EventHandler? ShowADD;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    public static GameController? Static { get => Class.Static; set => Class.Static = value; }

    public static event GAMESTATE? onGameStateChange { add => Class.onGameStateChange += value; remove => Class.onGameStateChange -= value; }

    public static event EventHandler? ShowADD { add => Class.ShowADD += value; remove => Class.ShowADD -= value; }

    public Worlds currentWorld = Worlds.world1;
    public List<Template> World1 = new();
    public List<Template> World2 = new();
    public float NewWayDistance;
    /// <summary>
    /// Multiplier for the next segment's Z. Starting at 2, the first segment laid here goes to
    /// twice NewWayDistance, the second to three times.
    /// </summary>
    public int newWay_Index = 2;
    public int selectedGroundIndex;
    public SceneObject? CreatedObj;
    public SceneObject? PlayerPosition;
    public SceneObject? playerTransform;
    public float lastPlayerPosition;
    public SceneObject? StartingWorldGroup;
    public SceneObject? mainCameraTrans;
    public bool stopObsticalIns;
    public bool isGamePaused;
    public List<SceneObject> upCoins = new();

    public Template[] powerUps = Array.Empty<Template>();
    public Template[] coins = Array.Empty<Template>();
    public Template[] coins_FlyMode = Array.Empty<Template>();
    public Template? shuriken;
    public Template? brokenBarrel;
    public Template? brokenPot;

    /// <summary>
    /// The run has really begun: the count-down or the tutorial has called <see cref="ON_GAME_Start"/>. The runner
    /// already runs before that, but nothing it does then counts.
    /// </summary>
    public bool RunStarted { get; private set; }

    public int countShuriken;
    public int coin_Index;
    public int newPowerUp = 1;
    public int newCoins = 1;

    protected override void OnEnable()
    {
        Static = this;
        mainCameraTrans = Camera.Main(Scene)?.Owner;
        Physics.IgnoreLayerCollision(0, 2);
        PlayerController.DestroyUpCoins += onDestoryUPCoinsCall;
        // These two timers count from enabling, not from ON_GAME_Start: the world flips at 25 s,
        // 40 s, 55 s and so on, and the starting group goes at 10 s.
        InvokeRepeating(nameof(ChangeWorld), 25f, 15f);
        Invoke(nameof(DestroyStartingWorld), 10f);
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        // Pairs with the subscription in OnEnable; without it the static event would keep calling
        // a disabled controller.
        PlayerController.DestroyUpCoins -= onDestoryUPCoinsCall;
    }

    protected override void Start()
    {
        playerTransform = PlayerPosition;
        lastPlayerPosition = playerTransform?.Position.Z ?? 0f;
        AdsManager.Instance.ShowIronsourceBanner();
    }

    protected override void Update()
    {
        if (playerTransform is null) return;
        if (playerTransform.Position.Z - lastPlayerPosition > NewWayTrigger)
        {
            CreateNewWay();
            // Stores the runner's actual Z, not a multiple of the trigger: from 0, a segment made
            // at 55.4 puts the next one just past 110.4. At most one segment is made per frame.
            lastPlayerPosition = playerTransform.Position.Z;
        }
    }

    public void CreateNewWay()
    {
        // An empty World1 stops all laying, even while World2 is the current list.
        if (World1.Count == 0) return;
        List<Template> list = currentWorld == Worlds.world1 ? World1 : World2;
        if (list.Count == 0) return;
        // The last template of a list is never drawn, unless it is the only one.
        selectedGroundIndex = list.Count == 1 ? 0 : Random.Range(0, list.Count - 1);
        Template t = list[selectedGroundIndex];
        CreatedObj = Scene.Instantiate(t);
        CreatedObj.Position = new Vector3(0f, 0f, NewWayDistance * newWay_Index);
        groundDestroyer? cleaner = CreatedObj.GetComponent<groundDestroyer>();
        // Set on the new copy only, so the template itself is left unmarked.
        if (cleaner is not null) cleaner.canBeDestroyed = true;
        newWay_Index++;
    }

    /// <summary>
    /// Affects only segments created afterwards; those already laid stay as they are.
    /// </summary>
    public void ChangeWorld() => currentWorld = currentWorld == Worlds.world1 ? Worlds.world2 : Worlds.world1;

    public void DestroyStartingWorld()
    {
        if (StartingWorldGroup is not null) Destroy(StartingWorldGroup);
    }

    public void ON_GAME_Start()
    {
        RunStarted = true;
        InvokeRepeating(nameof(GenerateObstacles), 2f, 1f);
        InvokeRepeating(nameof(GeneratePowerUps), 20f, 50f);
        InvokeRepeating(nameof(GenerateCoins), 2f, 10f);
        stopObsticalIns = false;
        Runtime.Services.Get<IAdRuntime>()?.ShowBanner();
    }

    /// <summary>
    /// Cancels only the three spawners by name, so the world flip keeps running until the component
    /// is disabled.
    /// </summary>
    public void ONGameEnd()
    {
        SoundController? sound = SoundController.Static;
        if (sound?.bgSound is not null) sound.bgSound.Enabled = false;
        sound?.playSoundFromName("GameOver");
        CancelInvoke(nameof(GenerateObstacles));
        CancelInvoke(nameof(GeneratePowerUps));
        CancelInvoke(nameof(GenerateCoins));
    }

    public void ON_GAME_END()
    {
        // Keeps the starting group in place if the run ends within its first 10 seconds; after
        // that the timer has already fired.
        CancelInvoke(nameof(DestroyStartingWorld));
        stopObsticalIns = true;
        Class.ShowADD?.Invoke(null, EventArgs.Empty);
        curverSetter? bend = Scene.FindWithTag("GameController")?.GetComponent<curverSetter>();
        if (bend is not null) bend.Enabled = false;
    }

    public void onDestoryUPCoinsCall(object? sender, EventArgs arguments)
    {
        foreach (SceneObject coin in upCoins) Destroy(coin);
    }

    /// <summary>Raised by nothing yet; kept for scene controls that want to hear about state changes.</summary>
    public static void RaiseGameStateChange() => Class.onGameStateChange?.Invoke();
}
