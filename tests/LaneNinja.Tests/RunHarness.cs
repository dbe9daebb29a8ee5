using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Hud;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests;

/// <summary>
/// The game installed on an engine of the test's own, with an in-memory store and an audio output that records what
/// it is told, one scene loaded, stepped a frame at a time, with the player's keys and pointer at hand. Each
/// harness's runtime holds its own class-wide state, so harnesses in tests running side by side share nothing.
/// </summary>
public sealed class RunHarness : IDisposable
{
    private StepProbe? counter;

    private RunHarness(int seed, GameSettings? settings)
    {
        Runtime = new Runtime(PreferenceStore.InMemory(), seed) { Audio = Audio };
        GameSetup.Install(Runtime, settings ?? new GameSettings());
    }

    public Runtime Runtime { get; }
    public FakeAudio Audio { get; } = new();
    public Scene Scene => Runtime.Scene;
    public PreferenceStore Prefs => Runtime.Prefs;
    public InputState Input => Runtime.Input;

    /// <summary>Game seconds since the scene was loaded.</summary>
    public float Now => Runtime.Clock.TimeSinceSceneLoad;

    // ---- the scenes ----

    /// <summary>The run scene as the game ships it, loaded and not yet run.</summary>
    public static RunHarness Gameplay(int seed = 1, Action<Runtime>? beforeLoad = null)
    {
        var h = new RunHarness(seed, null);
        beforeLoad?.Invoke(h.Runtime);
        h.Runtime.LoadSceneNow(GameplayScene.Name);
        return h;
    }

    /// <summary>
    /// The run scene with the tutorial already seen twice, so the count-down opens the run as it does for a returning
    /// player, run for one frame so that everything in it has started, and with spawners that lay nothing: the runner
    /// meets only what the test puts in its way.
    /// </summary>
    public static RunHarness ClearRun(Action<PreferenceStore>? prefs = null, GameSettings? settings = null, Action<Runtime>? beforeLoad = null)
    {
        var h = new RunHarness(1, settings);
        h.Prefs.SetInt("tutorials", 2);
        prefs?.Invoke(h.Prefs);
        beforeLoad?.Invoke(h.Runtime);
        h.ReloadClearRun();
        return h;
    }

    /// <summary>The menu scene, loaded and run for one frame, as "Home" or the splash opens it.</summary>
    public static RunHarness Menu(Action<PreferenceStore>? prefs = null, GameSettings? settings = null, Action<Runtime>? beforeLoad = null)
    {
        var h = new RunHarness(1, settings);
        prefs?.Invoke(h.Prefs);
        beforeLoad?.Invoke(h.Runtime);
        h.Runtime.LoadSceneNow(MenuScene.Name);
        h.Frame();
        return h;
    }

    /// <summary>The name under which <see cref="Custom"/> registers the test's scene, to load it again by.</summary>
    public const string CustomScene = "custom";

    /// <summary>A scene of the test's own, holding only what the rule under test needs, loaded and not yet run.</summary>
    public static RunHarness Custom(Action<Scene> build, GameSettings? settings = null, Action<PreferenceStore>? prefs = null)
    {
        var h = new RunHarness(1, settings);
        prefs?.Invoke(h.Prefs);
        h.Runtime.Scenes.Register(CustomScene, build);
        h.Runtime.LoadSceneNow(CustomScene);
        return h;
    }

    /// <summary>Runs one frame, so that everything in the scene has started; returns the harness.</summary>
    public RunHarness Started()
    {
        Frame();
        return this;
    }

    /// <summary>Loads the clear run scene afresh, as "Restart" ends up doing.</summary>
    public void ReloadClearRun()
    {
        Runtime.LoadSceneNow(GameplayScene.Name);
        counter = null;
        Frame();
        using RuntimeScope scope = Runtime.Enter();
        // The generator takes its groups when it starts, in the first frame.
        Controller.coins = [];
        Controller.powerUps = [];
        if (ObstacleGenerator.Static is { } obstacles) obstacles.obstaclesGroup = [];
    }

    // ---- what is in them (class-wide values read as this harness's runtime holds them) ----

    public PlayerController Player => Get<PlayerController>();
    public GameController Controller => Current(static () => GameController.Static, "no run controller");
    public InputController Controls => Current(static () => InputController.Static, "no input controller");
    public Kiv_IngameUiControl Hud => Current(static () => Kiv_IngameUiControl.Static, "no HUD has started");
    public ProgressBar Bars => Hud.progressBarScript ?? throw new InvalidOperationException("the HUD found no bars");
    public SoundController Sound => Current(static () => SoundController.Static, "no sound controller");
    public PlayerEnemyController Chaser => Current(static () => PlayerEnemyController.Static, "no chaser");

    private T Current<T>(Func<T?> read, string missing) where T : class
    {
        using RuntimeScope scope = Runtime.Enter();
        return read() ?? throw new InvalidOperationException(missing);
    }

    public T Get<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>The object of that name, shown or hidden.</summary>
    public SceneObject Named(string name) =>
        Scene.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name) ?? throw new InvalidOperationException($"no object named \"{name}\"");

    public int StoredCount(string key) => Prefs.GetInt(key, 0);

    // ---- time ----

    public void Frame() => Runtime.RunFrame();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="n"/> physics steps have been taken.</summary>
    public void Steps(int n = 1)
    {
        counter ??= Probe(() => { });
        if (counter.IsDestroyed) counter = Probe(() => { });
        int target = counter.Steps + n;
        for (int guard = 0; counter.Steps < target; guard++)
        {
            if (guard > 10 * n + 10) throw new InvalidOperationException("no physics steps are taken (time stands still?)");
            Runtime.RunFrame();
        }
    }

    /// <summary>Runs frames until the scene clock has reached <paramref name="sceneTime"/>.</summary>
    public void RunUntil(float sceneTime)
    {
        for (int guard = 0; Now < sceneTime - 1e-6f; guard++)
        {
            if (guard > 1_000_000) throw new InvalidOperationException("the game clock does not advance");
            Runtime.RunFrame();
        }
    }

    public void RunFor(float seconds) => RunUntil(Now + seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Runtime.RunFrame();
        }
        return done();
    }

    /// <summary>Adds a callback that runs after every physics step of the scene's own components.</summary>
    public StepProbe Probe(Action onStep)
    {
        StepProbe probe = Scene.CreateObject("step probe").AddComponent<StepProbe>();
        probe.OnStep = onStep;
        return probe;
    }

    // ---- the player's hands ----

    /// <summary>Key down for one frame, then up for one frame (the engine clears edges at the end of a frame).</summary>
    public void Tap(Key key)
    {
        Input.PressKey(key);
        Frame();
        Input.ReleaseKey(key);
        Frame();
    }

    /// <summary>Pointer down at <paramref name="from"/> for a frame, then moved by <paramref name="by"/> for a frame.</summary>
    public void Drag(Vector2 from, Vector2 by)
    {
        Input.PointerPress(from);
        Frame();
        Input.PointerMove(from + by);
        Frame();
    }

    public void Release()
    {
        Input.PointerRelease(Input.PointerPosition);
        Frame();
    }

    /// <summary>
    /// The pointer pressed at <paramref name="at"/> for a frame, then released there for a frame: unlike
    /// <see cref="Click"/>, it reaches whatever lies under the point, a shade or a dialog included.
    /// </summary>
    public void PressAt(Vector2 at)
    {
        Input.PointerPress(at);
        Frame();
        Input.PointerRelease(at);
        Frame();
    }

    /// <summary>A drag and its release: one whole swipe gesture.</summary>
    public void Swipe(Vector2 from, Vector2 by)
    {
        Drag(from, by);
        Release();
    }

    /// <summary>Clicks a button on show by its name, as a player would, and runs the frame after it.</summary>
    public void Click(string button)
    {
        if (!Runtime.Ui.Click(button)) throw new InvalidOperationException($"no button \"{button}\" on show");
        Frame();
    }

    // ---- the run's situations ----

    /// <summary>Plays the count-down through, so the HUD is up and the spawners run.</summary>
    public void StartRun()
    {
        if (!RunUntil(() => Hud.HUD is { ActiveSelf: true }, 400)) throw new InvalidOperationException("the count-down never ended");
    }

    /// <summary>A trigger volume with <paramref name="tag"/> around the runner; the next physics step enters it.</summary>
    public SceneObject VolumeAtRunner(string tag, string? name = null)
    {
        SceneObject o = Scene.CreateObject(name ?? tag);
        o.Tag = tag;
        o.Position = Player.Owner.Position + new Vector3(0f, 1f, 0f);
        BoxVolume v = o.AddComponent<BoxVolume>();
        v.Size = new Vector3(2f, 3f, 2f);
        v.IsTrigger = true;
        return o;
    }

    /// <summary>One of the game's own coins, in a trail of its own, just in front of the runner at chest height.</summary>
    public SceneObject CoinAtRunner() =>
        Scene.Build(() =>
        {
            SceneObject trail = Scene.CreateObject("CoinTrail");
            trail.Position = Player.Owner.Position + new Vector3(0f, 1f, 0.5f);
            return CoinGroups.Coin(Scene, trail, Vector3.Zero);
        });

    /// <summary>The runner runs into a volume tagged <paramref name="tag"/> in the next physics step.</summary>
    public void Touch(string tag)
    {
        VolumeAtRunner(tag);
        Steps();
    }

    /// <summary>
    /// A wall tagged "Obstacle" just in front of the runner, inside a group tagged "Destroy" as the way's obstacle
    /// groups are, so a respawn clears it.
    /// </summary>
    public SceneObject ObstacleAhead(string name = "Barrier")
    {
        Vector3 p = Player.Owner.Position;
        SceneObject group = Scene.CreateObject(name + " group");
        group.Tag = "Destroy";
        group.Position = new Vector3(p.X, 0f, p.Z + 1f);
        SceneObject wall = Scene.CreateObject(name, group);
        wall.Tag = "Obstacle";
        wall.Position = new Vector3(p.X, p.Y + 1f, p.Z + 1f);
        BoxVolume v = wall.AddComponent<BoxVolume>();
        v.Size = new Vector3(2f, 2f, 1f);
        return wall;
    }

    /// <summary>The runner crashes head-on into an obstacle: the run ends and the continue offer opens.</summary>
    public void Crash()
    {
        ObstacleAhead();
        if (!RunUntil(() => Player.CurrentState != PlayerStates.PlayerAlive, 30))
            throw new InvalidOperationException("the runner did not crash");
    }

    /// <summary>A crash, then the offer taken with enough coins, then the second of respawn waited out.</summary>
    public void CrashAndContinue()
    {
        Crash();
        if (!Runtime.Ui.Click("YesBtn")) throw new InvalidOperationException("no continue button to click");
        if (!RunUntil(() => Player.CurrentState == PlayerStates.PlayerAlive, 120))
            throw new InvalidOperationException("the runner never came back");
    }

    public void Dispose() => Runtime.Dispose();
}
