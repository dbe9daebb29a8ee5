namespace LaneNinja.Engine;

/// <summary>
/// The live world: every scene object, the component schedules, timed calls and pending destroys.
/// One scene is loaded at a time; objects marked <see cref="SceneObject.SurvivesLoad"/> outlive a load.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> all = new();

    // Made with the scene: a lambda's delegate is otherwise made the first time its line runs, in whatever
    // quiet frame that is (the first coin picked up is the first component destroyed on its own, say).
    private readonly Predicate<Component> componentGone = static c => c.IsDestroyed;
    private readonly Predicate<SceneObject> leftTheScene = static o => o.removedFromScene;
    private readonly Predicate<SceneObject> noLongerMainCamera = static o => o.IsDestroyed || !o.IsMainCameraTagged;
    private readonly Action<Component> callAwake = static c => c.Awake();
    private readonly Action<Component> callOnEnable = static c => c.OnEnable();
    private readonly Action<Component> callOnDisable = static c => c.OnDisable();
    private readonly Action<Component> callStart = static c => c.Start();
    private readonly Action<Component> callOnDestroy = static c => c.OnDestroy();
    private readonly Action<Component> callFixedUpdate = static c => c.FixedUpdate();
    private readonly Action<Component> callEarlyUpdate = static c => c.EarlyUpdate();
    private readonly Action<Component> callUpdate = static c => c.Update();
    private readonly Action<Component> callLateUpdate = static c => c.LateUpdate();

    internal Scene(Runtime runtime)
    {
        Runtime = runtime;
        TimedCalls = new TimedCalls(runtime);
    }

    public Runtime Runtime { get; }
    public string Name { get; internal set; } = "";
    public TimedCalls TimedCalls { get; }
    public IReadOnlyList<SceneObject> Objects => all;
    public IReadOnlyList<SceneObject> Roots => roots;
    public int MaxObjectsAlive { get; private set; }

    /// <summary>Objects created and destroyed since the runtime started (benchmarks tell quiet frames by them).</summary>
    public long CreatedCount { get; private set; }

    public long DestroyedCount { get; private set; }

    /// <summary>Components woken and started since the runtime started: the rest of bringing objects to life.</summary>
    public long BegunCount { get; private set; }

    /// <summary>Changes whenever an object moves to another parent or place among its siblings (the interface re-sorts on it).</summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal List<SceneObject> RootList => roots;
}
