using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

/// <summary>
/// An engine with the game installed and one scene loaded, stepped a frame at a time, with the player's
/// keys and pointer at hand. Sounds are recorded instead of played.
/// </summary>
public sealed class RunHarness : IDisposable
{
    private RunHarness(int seed)
    {
        Runtime = new Runtime(PreferenceStore.InMemory(), seed) { Audio = Audio };
        GameSetup.Install(Runtime);
        Runtime.Scenes.Register(EmptyScene, _ => { });
    }

    private const string EmptyScene = "empty";

    public Runtime Runtime { get; }
    public RecordingAudio Audio { get; } = new();
    public Scene Scene => Runtime.Scene;
    public PreferenceStore Prefs => Runtime.Prefs;
    public InputState Input => Runtime.Input;

    /// <summary>Game seconds since the scene was loaded.</summary>
    public float Now => Runtime.Clock.TimeSinceSceneLoad;

    /// <summary>The run scene as the game ships it.</summary>
    public static RunHarness Gameplay(int seed = 1, Action<Runtime>? beforeLoad = null)
    {
        var h = new RunHarness(seed);
        beforeLoad?.Invoke(h.Runtime);
        h.Runtime.LoadSceneNow("gameplay");
        return h;
    }

    /// <summary>A scene of the test's own, holding only what the rule under test needs.</summary>
    public static RunHarness Custom(Action<Scene> build, int seed = 1)
    {
        var h = new RunHarness(seed);
        h.Runtime.Scenes.Register("t", build);
        h.Runtime.LoadSceneNow("t");
        return h;
    }

    public PlayerController Player => Get<PlayerController>();
    public GameController Controller => GameController.Static ?? throw new InvalidOperationException("no run controller");
    public InputController Controls => InputController.Static ?? throw new InvalidOperationException("no input controller");

    public T Get<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public void Frame() => Runtime.RunFrame();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>Runs frames until the scene clock has reached <paramref name="sceneTime"/>.</summary>
    public void RunUntil(float sceneTime)
    {
        int guard = 0;
        while (Now < sceneTime - 1e-6f)
        {
            Runtime.RunFrame();
            if (++guard > 1_000_000) throw new InvalidOperationException("the clock does not advance");
        }
    }

    public void RunFor(float seconds) => RunUntil(Now + seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Runtime.RunFrame();
        }
        return done();
    }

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

    /// <summary>A drag and its release: one whole swipe gesture.</summary>
    public void Swipe(Vector2 from, Vector2 by)
    {
        Drag(from, by);
        Release();
    }

    /// <summary>Adds a callback that runs after every physics step of the scene's own components.</summary>
    public StepProbe Probe(Action onStep)
    {
        StepProbe probe = Scene.CreateObject("step probe").AddComponent<StepProbe>();
        probe.OnStep = onStep;
        return probe;
    }

    public int StoredCount(string key) => Prefs.GetInt(key, 0);

    public void Dispose()
    {
        // Unloading switches every component off, so class-wide subscriptions are let go as in the game.
        Runtime.LoadSceneNow(EmptyScene);
        Runtime.Dispose();
    }
}
