using System.Collections.Concurrent;
using System.Reflection;

namespace LaneNinja.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual entry points; the game overrides what it needs.
/// Only overridden per-frame entry points are scheduled, so a component without Update costs nothing per frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awakeCalled;
    internal bool startCalled;
    internal bool enabledCalled;

    /// <summary>On the scene's list of components waiting for their Start.</summary>
    internal bool startQueued;
    internal ComponentKind kind;

    /// <summary>Timed calls scheduled on this component and not yet run out or cancelled.</summary>
    internal int timedCallCount;

    public SceneObject Owner { get; internal set; } = null!;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Back to the state of a component just made, before it is attached again (reused storage).</summary>
    private protected void ResetComponentState()
    {
        enabled = true;
        awakeCalled = false;
        startCalled = false;
        enabledCalled = false;
        startQueued = false;
        kind = ComponentKind.None;
        timedCallCount = 0;
        Owner = null!;
        IsDestroyed = false;
    }

    public Scene Scene => Owner.Scene;
    public Runtime Runtime => Owner.Scene.Runtime;
    public GameClock Time => Owner.Scene.Runtime.Clock;
    public InputState Input => Owner.Scene.Runtime.Input;
    public PreferenceStore Prefs => Owner.Scene.Runtime.Prefs;
    public Log Log => Owner.Scene.Runtime.Log;
    public Rng Random => Owner.Scene.Runtime.Random;
    public PhysicsWorld Physics => Owner.Scene.Runtime.Physics;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object shown in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>The owner's world transform changed (components that cache bounds drop them).</summary>
    internal virtual void OnTransformChanged() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }

    /// <summary>
    /// Once per frame, before the queued main-thread work and the physics steps: where the frame's input is read
    /// and turned into requests that the steps take, so that a press lands in the same frame's steps.
    /// </summary>
    protected internal virtual void EarlyUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnMoverHit(in MoverHit hit) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    // ---- timed calls by routine name, on game time ----

    /// <summary>Calls the routine named <paramref name="routine"/> once, <paramref name="delay"/> game seconds from now.</summary>
    public void Invoke(string routine, float delay) =>
        Scene.TimedCalls.Schedule(this, routine, ResolveRoutine(routine), delay, 0f, false);

    /// <summary>Calls the routine first after <paramref name="delay"/>, then every <paramref name="interval"/> game seconds.</summary>
    public void InvokeRepeating(string routine, float delay, float interval) =>
        Scene.TimedCalls.Schedule(this, routine, ResolveRoutine(routine), delay, interval, true);

    public void CancelInvoke(string routine) => Scene.TimedCalls.Cancel(this, routine);

    public void CancelInvoke() => Scene.TimedCalls.CancelAll(this);

    public bool IsInvoking(string routine) => Scene.TimedCalls.IsPending(this, routine);

    /// <summary>Routines by type and name, resolved once per type so that scheduling a call allocates nothing.</summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Routines = new();

    private static readonly MethodInfo OpenCallMethod =
        typeof(Component).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private Action<Component> ResolveRoutine(string routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Type type = GetType();
        if (Routines.TryGetValue((type, routine), out Action<Component>? call)) return call;
        return Resolve(type, routine) ?? throw new MissingMethodException(type.Name, routine);
    }

    private static Action<Component>? Resolve(Type type, string routine)
    {
        MethodInfo? m;
        try
        {
            m = type.GetMethod(routine, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        }
        catch (AmbiguousMatchException)
        {
            return null;
        }
        if (m is null || m.ReturnType != typeof(void) || m.DeclaringType is null || m.ContainsGenericParameters) return null;
        var call = (Action<Component>)OpenCallMethod.MakeGenericMethod(m.DeclaringType).Invoke(null, [m])!;
        return Routines.GetOrAdd((type, routine), call);
    }

    /// <summary>
    /// Resolves every routine a component type could schedule (its own parameterless void methods, and its
    /// game base types'), when the scene first meets the type: the first timed call of a type, often made on
    /// a pickup or a bump, then finds its routine ready instead of reflecting in the middle of a run.
    /// </summary>
    internal static void ResolveRoutines(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (MethodInfo m in type.GetMethods(flags))
        {
            if (m.ReturnType != typeof(void) || m.IsSpecialName || m.ContainsGenericParameters) continue;
            if (m.DeclaringType is null || m.DeclaringType == typeof(Component) || !typeof(Component).IsAssignableFrom(m.DeclaringType)) continue;
            if (m.GetParameters().Length != 0 || Routines.ContainsKey((type, m.Name))) continue;
            Resolve(type, m.Name);
        }
    }

    private static Action<Component> OpenCall<T>(MethodInfo method) where T : Component
    {
        var open = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), method);
        return c => open((T)c);
    }

    // ---- scene helpers ----

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Scene.Instantiate(template, position, rotation);

    public void Destroy(SceneObject? obj, float delay = 0f) => Scene.Destroy(obj, delay);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}

[Flags]
internal enum ComponentKind
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Visibility = 8,
    EarlyUpdate = 16,
}
