namespace LaneNinja.Engine;

/// <summary>
/// The class-wide state of one runtime: one instance of each holder type, made on first use.
/// </summary>
/// <remarks>
/// Class-wide fields (a controller's <c>Static</c>, a shared counter, a notification, a service's instance)
/// belong to the runtime that runs them, not to the process: two runtimes side by side, or one run after
/// another in the same process, must not see each other's values. A class keeps its class-wide fields in a
/// small holder and forwards its static members to the copy of the runtime whose scope the thread is in
/// (<see cref="Runtime.Enter"/>):
/// <code>
/// private sealed class Shared
/// {
///     public GameController? Static;
///     public EventHandler? ShowADD;
/// }
///
/// private static Shared Class => PerRuntime&lt;Shared&gt;.Value;
///
/// public static GameController? Static { get => Class.Static; set => Class.Static = value; }
///
/// public static event EventHandler? ShowADD { add => Class.ShowADD += value; remove => Class.ShowADD -= value; }
/// </code>
/// A holder's field initialisers are its start values; every new runtime begins from them. Holders are
/// touched on the runtime's own thread only, so they need no locking.
/// </remarks>
public sealed class ClassWideState
{
    private static int slotCount;
    private object?[] slots = new object?[32];

    internal static int NextSlot() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>This runtime's instance of the holder <typeparamref name="T"/>.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = PerRuntime<T>.Slot;
        object?[] s = slots;
        if ((uint)i < (uint)s.Length && s[i] is T value) return value;
        return Create<T>(i);
    }

    private T Create<T>(int i) where T : class, new()
    {
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        var value = new T();
        slots[i] = value;
        return value;
    }
}
