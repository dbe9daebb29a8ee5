namespace LaneNinja.Engine;

/// <summary>
/// The engine: owns the clock, input, physics, preference store, log, main-thread queue and the loaded scene, and
/// runs frames. The order of the systems within a frame is <see cref="RunFrame"/>'s, and is written there only.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<LoopError> errors = new();
    private string? pendingLoad;
    private SceneLoad? backgroundLoad;
    private readonly SceneLoad loadInProgress = new();

    public Runtime(PreferenceStore? prefs = null, int seed = 0)
    {
        CastCacheWarmUp.Ensure();
        Prefs = prefs ?? PreferenceStore.InMemory();
        Random = new Rng(seed);
        Physics = new PhysicsWorld(this);
        Visibility = new VisibilityTracker(this);
        Ui = new UiSystem(this);
        Scene = new Scene(this);
        reportError = ReportError;
    }

    // The runtime of the innermost open scope on this thread. Only scopes set it, and each puts back what it found,
    // so nothing is left behind on a thread for code that runs there later (after an await, say) to read.
    [ThreadStatic] private static Runtime? current;

    // Made once: a method group handed over every frame would be a new delegate every frame.
    private readonly Action<string, Exception> reportError;

    /// <summary>
    /// The runtime whose scope the calling thread is in (see <see cref="Enter"/>); null outside every scope.
    /// </summary>
    public static Runtime? Current => current;

    /// <summary>Class-wide fields of the game and the engine, this runtime's own (see <see cref="ClassWideState"/>).</summary>
    public ClassWideState ClassWide { get; } = new();

    /// <summary>
    /// Enters this runtime's scope on the calling thread until the scope is disposed: within it, the game's
    /// class-wide fields are this runtime's. Frames, scene loads, component callbacks and button clicks enter it
    /// themselves; code that reads class-wide state from outside them (a host, a report, a test, code resuming
    /// after an await) enters it first. Scopes nest; leaving one restores the one it was entered in.
    /// </summary>
    public RuntimeScope Enter()
    {
        var scope = new RuntimeScope(this, current);
        current = this;
        return scope;
    }

    internal static void Leave(Runtime runtime, Runtime? previous)
    {
        if (current != runtime)
            throw new InvalidOperationException("a runtime's scope was left while a scope entered after it was still open; scopes close in the opposite order to their opening");
        current = previous;
    }

    /// <summary>The error for class-wide state reached from outside every runtime's scope.</summary>
    public static InvalidOperationException OutsideScope(string what) =>
        new($"class-wide state ({what}) was read outside a runtime's scope; enter the runtime's scope first " +
            "(using RuntimeScope scope = runtime.Enter();), and again after an await, since the code after it may run on another thread");

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public PreferenceStore Prefs { get; }
    public Log Log { get; } = new();
    public Rng Random { get; }
    public PhysicsWorld Physics { get; }
    public VisibilityTracker Visibility { get; }
    public UiSystem Ui { get; }
    public AnimationSystem Animation { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public TemplateLibrary Resources { get; } = new();
    public ShaderGlobals Shader { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public Scene Scene { get; }
    private IAudioOutput audio = new SilentAudio();

    /// <summary>
    /// Where sounds go. A host that opens its audio device after the first scene has started (music already
    /// running) gets the looping sounds carried over to the new output.
    /// </summary>
    public IAudioOutput Audio
    {
        get => audio;
        set
        {
            if (ReferenceEquals(audio, value)) return;
            audio = value ?? new SilentAudio();
            foreach (SceneObject o in Scene.Objects)
            {
                if (o.IsDestroyed) continue;
                foreach (Component c in o.Components)
                    if (c is AudioSource source && !source.IsDestroyed) source.Reroute();
            }
        }
    }

    /// <summary>Places before and after each physics step, kept for a host that draws motion between them;
    /// null (and no cost) unless that host sets it.</summary>
    public MotionHistory? Motion { get; set; }

    /// <summary>Facilities the game reaches by type (ads runtime, settings, platform bridges), set by the host.</summary>
    public ServiceBag Services { get; } = new();

    public IReadOnlyList<LoopError> Errors => errors;
    public SceneLoad? BackgroundLoad => backgroundLoad;

    /// <summary>Set when the game asks the application to close.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Scenes loaded so far; the number of the current one (0 before the first).</summary>
    public int SceneLoads { get; private set; }

    /// <summary>
    /// Raised when a scene is about to replace the current one, with the new scene's name, while everything of the
    /// current scene is still there: whoever keeps an account of a scene closes it now.
    /// </summary>
    public event Action<string>? SceneChanging;

    /// <summary>Loads a scene at once, replacing the current one (objects marked to survive stay).</summary>
    public void LoadSceneNow(string name)
    {
        using RuntimeScope scope = Enter();
        Action<Scene> builder = Scenes.Get(name) ?? throw new ArgumentException($"no scene named '{name}'", nameof(name));
        SceneChanging?.Invoke(name);
        SceneLoads++;
        Scene.Clear();
        Shader.Clear();
        Scene.Name = name;
        Clock.MarkSceneLoaded();
        Scene.Build(() => { builder(Scene); return 0; });
        Log.Info($"scene loaded: {name}");
    }

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        pendingLoad = name;
    }

    /// <summary>Loads a scene in the background; it replaces the current one after a few frames.</summary>
    public SceneLoad LoadSceneInBackground(string name, int frames = 20)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        loadInProgress.Restart(name, frames);
        backgroundLoad = loadInProgress;
        return backgroundLoad;
    }

    /// <summary>Work posted from other threads, run at one point of each frame (see <see cref="RunFrame"/>).</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>A diagnostic listener told where each frame is (the benchmark's); null in the game.</summary>
    public FrameProbe? Probe { get; set; }

    /// <summary>
    /// Runs one frame: 1/60 s of game time at time scale 1. Within a frame, in this order:
    /// <list type="number">
    /// <item>Start of every component switched on since the last frame.</item>
    /// <item>Input: the host has written the frame's keys and pointer into <see cref="Input"/> before the call;
    /// early updates read it and turn presses into requests that the physics steps take.</item>
    /// <item>Queued main-thread work (<see cref="MainThread"/>).</item>
    /// <item>Physics steps of 0.02 s taken from the accumulated game time (5 in 6 frames at scale 1, none at 0):
    /// each runs the components' physics steps, then moves and contacts (mover hits, trigger enter and exit).</item>
    /// <item>Delayed destroys that are due, then timed calls that are due, then the starts they caused.</item>
    /// <item>Interface layout and clicks, frame updates, animation, after-frame updates.</item>
    /// <item>Visibility events, then pending destroys.</item>
    /// <item>This frame's input edges cleared, scene loads asked for, the store's writes committed.</item>
    /// </list>
    /// A window host draws after the call.
    /// </summary>
    public void RunFrame()
    {
        using RuntimeScope scope = Enter();
        FrameProbe? probe = Probe;
        double frameStart = Clock.Time;
        int steps = Clock.BeginFrame();
        Scene.RunPendingStarts();
        probe?.PhaseEnded("starts");
        Scene.RunEarlyUpdates();
        probe?.PhaseEnded("early updates");
        if (MainThread.Drain(reportError)) Scene.RunPendingStarts();
        probe?.PhaseEnded("main-thread queue");
        for (int i = 0; i < steps; i++)
        {
            Clock.BeginPhysicsStep();
            Motion?.BeforeStep(Scene);
            Scene.RunFixedUpdates();
            probe?.PhaseEnded("physics updates");
            Physics.Step();
            Motion?.AfterStep();
            probe?.PhaseEnded("physics step");
        }
        Clock.EndPhysicsSteps(frameStart);
        Scene.ProcessDelayedDestroys();
        probe?.PhaseEnded("delayed destroys");
        Scene.TimedCalls.RunDue();
        probe?.PhaseEnded("timed calls");
        Scene.RunPendingStarts();
        probe?.PhaseEnded("starts after timed calls");
        Ui.Update();
        probe?.PhaseEnded("interface");
        Scene.RunUpdates();
        probe?.PhaseEnded("updates");
        Animation.Update(Clock.DeltaTime);
        probe?.PhaseEnded("animation");
        Scene.RunLateUpdates();
        probe?.PhaseEnded("late updates");
        Visibility.Update();
        probe?.PhaseEnded("visibility");
        Scene.FlushDestroys();
        probe?.PhaseEnded("destroys");
        Scene.CompactIfNeeded();
        probe?.PhaseEnded("compaction");
        Input.EndFrame();
        AdvanceLoads();
        probe?.PhaseEnded("scene loads");
        try
        {
            Prefs.Commit();
        }
        catch (Exception e)
        {
            ReportError("PreferenceStore.Commit", e);
        }
        probe?.PhaseEnded("store commit");
    }

    private void AdvanceLoads()
    {
        if (backgroundLoad is not null)
        {
            backgroundLoad.FramesDone++;
            if (backgroundLoad.FramesDone >= backgroundLoad.FramesNeeded)
            {
                SceneLoad done = backgroundLoad;
                backgroundLoad = null;
                LoadSceneNow(done.Scene);
                done.IsDone = true;
            }
        }
        if (pendingLoad is not null)
        {
            string name = pendingLoad;
            pendingLoad = null;
            LoadSceneNow(name);
        }
    }

    public void ReportError(string where, Exception e)
    {
        var err = new LoopError(Clock.FrameCount, where, e.GetType().Name, e.Message);
        if (errors.Count < 1000) errors.Add(err);
        Log.Info($"error in {where}: {e.GetType().Name}: {e.Message}");
    }

    public void Dispose()
    {
        try
        {
            Prefs.Commit();
        }
        finally
        {
            Prefs.Dispose();
        }
    }
}
