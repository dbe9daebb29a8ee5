namespace LaneNinja.Engine;

/// <summary>The current runtime's instance of a class-wide holder (see <see cref="ClassWideState"/>).</summary>
public static class PerRuntime<T> where T : class, new()
{
    internal static readonly int Slot = ClassWideState.NextSlot();

    /// <summary>The holder of the runtime whose scope this thread is in.</summary>
    /// <exception cref="InvalidOperationException">The thread is in no runtime's scope: whose value it would be is not
    /// known, and a guess would be another runtime's.</exception>
    public static T Value => (Runtime.Current ?? throw NoRuntime()).ClassWide.Get<T>();

    /// <summary>
    /// Makes the current runtime's holder now, if the thread is in a runtime's scope and it has none yet. A holder's first
    /// making allocates (the holder, and the runtime's cache for making one): a component whose holder is first
    /// reached at its start or later calls this from its constructor, so that the cost falls in the frame that
    /// builds the scene.
    /// </summary>
    public static void Prepare() => Runtime.Current?.ClassWide.Get<T>();

    private static InvalidOperationException NoRuntime() => Runtime.OutsideScope(typeof(T).FullName ?? typeof(T).Name);
}
