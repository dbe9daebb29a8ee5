using LaneNinja.Engine;

namespace LaneNinja.Bench;

/// <summary>
/// Says what allocated in frames that should not have: the bytes of each frame phase and of each component
/// callback (by type and callback), read from the game thread's allocation counter. It keeps one frame's
/// figures in storage made up front, so it adds no allocation of its own to the frame it measures; a frame's
/// figures are added to the totals (which may allocate) only after the frame, and only when asked.
/// </summary>
public sealed class AllocationProbe : FrameProbe
{
    private const int MaxPhases = 64;
    private const int MaxCallbacks = 8192;
    private const int MaxDepth = 64;

    private readonly string[] phaseNames = new string[MaxPhases];
    private readonly long[] phaseBytes = new long[MaxPhases];
    private int phaseCount;
    private readonly Type[] callbackTypes = new Type[MaxCallbacks];
    private readonly string[] callbackWhere = new string[MaxCallbacks];
    private readonly long[] callbackBytes = new long[MaxCallbacks];
    private int callbackCount;
    private readonly long[] depthStart = new long[MaxDepth];
    private int depth;
    private long last;

    private readonly Dictionary<string, (int Frames, long Bytes)> phases = new();
    private readonly Dictionary<string, (int Frames, long Bytes)> callbacks = new();
    private readonly Dictionary<string, (int Frames, long Bytes)> startingPhases = new();
    private readonly Dictionary<string, (int Frames, long Bytes)> startingCallbacks = new();

    public void BeginFrame()
    {
        phaseCount = 0;
        callbackCount = 0;
        depth = 0;
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    public override void PhaseEnded(string phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now != last && phaseCount < MaxPhases)
        {
            phaseNames[phaseCount] = phase;
            phaseBytes[phaseCount++] = now - last;
        }
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    public override void CallbackStarting()
    {
        if (depth < MaxDepth) depthStart[depth] = GC.GetAllocatedBytesForCurrentThread();
        depth++;
    }

    public override void CallbackEnded(Component component, string where)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        depth--;
        if (depth < 0 || depth >= MaxDepth) { depth = Math.Max(0, depth); return; }
        long bytes = now - depthStart[depth];
        if (bytes != 0 && callbackCount < MaxCallbacks)
        {
            callbackTypes[callbackCount] = component.GetType();
            callbackWhere[callbackCount] = where;
            callbackBytes[callbackCount++] = bytes;
        }
    }

    /// <summary>
    /// Adds the last frame's figures to the totals: those of frames where components started (the second half
    /// of their creation) apart from the rest.
    /// </summary>
    public void Keep(bool starting)
    {
        var p = starting ? startingPhases : phases;
        var c = starting ? startingCallbacks : callbacks;
        for (int i = 0; i < phaseCount; i++) Add(p, phaseNames[i], phaseBytes[i]);
        for (int i = 0; i < callbackCount; i++) Add(c, $"{callbackTypes[i].Name}.{callbackWhere[i]}", callbackBytes[i]);
    }

    private static void Add(Dictionary<string, (int Frames, long Bytes)> table, string key, long bytes)
    {
        table.TryGetValue(key, out (int Frames, long Bytes) v);
        table[key] = (v.Frames + 1, v.Bytes + bytes);
    }

    public void Print(string label)
    {
        Print(label, "quiet", phases, callbacks);
        Print(label, "starting", startingPhases, startingCallbacks);
    }

    private static void Print(string label, string kind, Dictionary<string, (int Frames, long Bytes)> phases,
        Dictionary<string, (int Frames, long Bytes)> callbacks)
    {
        foreach (var (key, v) in phases.OrderByDescending(p => p.Value.Frames).Take(20))
            Console.WriteLine($"{label}: allocating {kind} frames, phase {key}: {v.Frames} frames, {v.Bytes} bytes");
        foreach (var (key, v) in callbacks.OrderByDescending(p => p.Value.Frames).Take(30))
            Console.WriteLine($"{label}: allocating {kind} frames, callback {key} (with what it called): {v.Frames} times, {v.Bytes} bytes");
    }
}
