using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>
/// The game installed on an engine with an in-memory store and a recording audio output, one scene loaded,
/// stepped a frame at a time. The run scene is loaded with the tutorial already seen twice, so the count-down
/// opens the run as it does for a returning player, and its spawners lay nothing: the runner meets only what a
/// test puts in its way.
/// </summary>
public sealed class RunFixture : IDisposable
{
    private const string EmptyScene = "empty";
    private StepCounter? counter;

    private RunFixture(int seed, GameSettings? settings)
    {
        Runtime = new Runtime(PreferenceStore.InMemory(), seed) { Audio = Audio };
        GameSetup.Install(Runtime, settings ?? new GameSettings());
        Runtime.Scenes.Register(EmptyScene, _ => { });
    }

    public Runtime Runtime { get; }
    public FakeAudio Audio { get; } = new();
    public Scene Scene => Runtime.Scene;
    public PreferenceStore Prefs => Runtime.Prefs;
    public InputState Input => Runtime.Input;
    public float Now => Runtime.Clock.TimeSinceSceneLoad;

    public Kiv_IngameUiControl Hud => Kiv_IngameUiControl.Static ?? throw new InvalidOperationException("no HUD has started");
    public ProgressBar Bars => Hud.progressBarScript ?? throw new InvalidOperationException("the HUD found no bars");
    public GameController Controller => GameController.Static ?? throw new InvalidOperationException("no run controller");
    public SoundController Sound => SoundController.Static ?? throw new InvalidOperationException("no sound controller");
    public PlayerEnemyController Chaser => PlayerEnemyController.Static ?? throw new InvalidOperationException("no chaser");

    public PlayerController Player =>
        Scene.FindWithTag("Player")?.GetComponent<PlayerController>() ?? throw new InvalidOperationException("no runner");

    /// <summary>The run scene, loaded and run for one frame so that everything in it has started.</summary>
    public static RunFixture Gameplay(Action<PreferenceStore>? prefs = null, GameSettings? settings = null)
    {
        var f = new RunFixture(1, settings);
        f.Prefs.SetInt("tutorials", 2);
        prefs?.Invoke(f.Prefs);
        f.LoadGameplay();
        return f;
    }

    /// <summary>The menu scene, loaded and run for one frame, as "Home" or the splash opens it.</summary>
    public static RunFixture Menu(Action<PreferenceStore>? prefs = null, GameSettings? settings = null)
    {
        var f = new RunFixture(1, settings);
        prefs?.Invoke(f.Prefs);
        f.Runtime.LoadSceneNow(MenuScene.Name);
        f.Frame();
        return f;
    }

    /// <summary>The object of that name, shown or hidden.</summary>
    public SceneObject Named(string name) =>
        Scene.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name) ?? throw new InvalidOperationException($"no object named \"{name}\"");

    /// <summary>Clicks a button on show by its name, as a player would, and runs the frame after it.</summary>
    public void Click(string button)
    {
        if (!Runtime.Ui.Click(button)) throw new InvalidOperationException($"no button \"{button}\" on show");
        Frame();
    }

    /// <summary>A scene of the test's own, loaded and run for one frame.</summary>
    public static RunFixture Custom(Action<Scene> build, GameSettings? settings = null, Action<PreferenceStore>? prefs = null)
    {
        var f = new RunFixture(1, settings);
        prefs?.Invoke(f.Prefs);
        f.Runtime.Scenes.Register("custom", build);
        f.Runtime.LoadSceneNow("custom");
        f.Frame();
        return f;
    }

    /// <summary>Loads the run scene afresh, as "Restart" ends up doing.</summary>
    public void LoadGameplay()
    {
        Runtime.LoadSceneNow("gameplay");
        counter = null;
        Frame();
        // The generator takes its groups when it starts, in the first frame.
        Controller.coins = [];
        Controller.powerUps = [];
        if (ObstacleGenerator.Static is { } obstacles) obstacles.obstaclesGroup = [];
    }

    public void Frame() => Runtime.RunFrame();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="n"/> physics steps have been taken.</summary>
    public void Steps(int n = 1)
    {
        StepCounter c = Counter;
        int target = c.Steps + n;
        for (int guard = 0; c.Steps < target; guard++)
        {
            if (guard > 10 * n + 10) throw new InvalidOperationException("no physics steps are taken (time stands still?)");
            Runtime.RunFrame();
        }
    }

    /// <summary>Runs frames until the scene clock reads at least <paramref name="sceneTime"/>.</summary>
    public void RunUntil(float sceneTime)
    {
        for (int guard = 0; Now < sceneTime - 1e-5f; guard++)
        {
            if (guard > 100_000) throw new InvalidOperationException("the game clock does not advance");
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

    /// <summary>Plays the count-down through, so the HUD is up and the spawners run.</summary>
    public void StartRun()
    {
        if (!RunUntil(() => Hud.HUD is { ActiveSelf: true }, 400)) throw new InvalidOperationException("the count-down never ended");
    }

    /// <summary>Presses a key for one frame and lets go of it in the next.</summary>
    public void Tap(Key key)
    {
        Input.PressKey(key);
        Frame();
        Input.ReleaseKey(key);
        Frame();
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

    private StepCounter Counter
    {
        get
        {
            if (counter is { IsDestroyed: false }) return counter;
            counter = Scene.CreateObject("step counter").AddComponent<StepCounter>();
            return counter;
        }
    }

    public void Dispose()
    {
        // Unloading switches every component off, so the class-wide notifications lose their subscribers.
        Runtime.LoadSceneNow(EmptyScene);
        Runtime.Dispose();
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }
}
