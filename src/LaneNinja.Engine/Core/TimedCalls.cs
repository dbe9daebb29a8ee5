namespace LaneNinja.Engine;

/// <summary>
/// Calls scheduled on components by routine name, on game time: they stand still while the time scale is 0.
/// A routine due in a frame runs once in that frame; repeating routines keep their own cadence.
/// Calls are not tied to the enabled state: they keep running on a disabled component or a hidden object
/// until cancelled (components that must stop when switched off cancel in OnDisable) and end only when the
/// component is destroyed.
/// </summary>
public sealed class TimedCalls
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public Action<Component> Call;
        public double Due;
        public float Interval;
        public bool Repeating;
        public bool Cancelled;
    }

    private readonly Runtime runtime;
    private Entry[] entries = new Entry[64];
    private int count;
    private bool anyCancelled;

    internal TimedCalls(Runtime runtime) => this.runtime = runtime;

    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (!entries[i].Cancelled) n++;
            return n;
        }
    }

    internal void Schedule(Component owner, string name, Action<Component> call, float delay, float interval, bool repeating)
    {
        if (repeating && !(interval > 0f))
            throw new ArgumentOutOfRangeException(nameof(interval), "a repeating routine needs a positive interval");
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        owner.timedCallCount++;
        entries[count++] = new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = runtime.Clock.Time + Math.Max(0f, delay),
            Interval = interval,
            Repeating = repeating,
        };
    }

    public void Cancel(Component owner, string name)
    {
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (!e.Cancelled && e.Owner == owner && e.Name == name) Drop(ref e);
        }
    }

    public void CancelAll(Component owner)
    {
        // Most components never schedule anything; destroying them must not walk every call.
        if (owner.timedCallCount == 0) return;
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (!e.Cancelled && e.Owner == owner) Drop(ref e);
        }
    }

    public bool IsPending(Component owner, string name)
    {
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        }
        return false;
    }

    /// <summary>Number of live calls with this name on this component (both one-shot and repeating).</summary>
    public int CountPending(Component owner, string name)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (!e.Cancelled && e.Owner == owner && e.Name == name) n++;
        }
        return n;
    }

    internal void RunDue()
    {
        double now = runtime.Clock.Time + 1e-9;
        // Calls scheduled while running land past n and wait for the next frame, even with no delay, so a
        // routine that reschedules itself cannot spin within one frame.
        int n = count;
        for (int i = 0; i < n && i < count; i++)
        {
            if (entries[i].Cancelled || entries[i].Due > now) continue;
            Component owner = entries[i].Owner;
            if (owner.IsDestroyed) { Drop(ref entries[i]); continue; }
            Action<Component> call = entries[i].Call;
            if (entries[i].Repeating) entries[i].Due += entries[i].Interval;
            else Drop(ref entries[i]);
            string name = entries[i].Name;
            runtime.Probe?.CallbackStarting();
            try
            {
                call(owner);
            }
            catch (Exception e)
            {
                runtime.ReportError($"{owner.GetType().Name}.{name} (timed) on '{owner.Owner.Name}'", e);
            }
            runtime.Probe?.CallbackEnded(owner, name);
        }
        if (anyCancelled) Compact();
    }

    private void Drop(ref Entry e)
    {
        e.Cancelled = true;
        e.Owner.timedCallCount--;
        anyCancelled = true;
    }

    private void Compact()
    {
        anyCancelled = false;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            if (entries[r].Cancelled) continue;
            if (w != r) entries[w] = entries[r];
            w++;
        }
        for (int i = w; i < count; i++) entries[i] = default;
        count = w;
    }

    internal void Clear()
    {
        for (int i = 0; i < count; i++)
            if (!entries[i].Cancelled) entries[i].Owner.timedCallCount--;
        Array.Clear(entries, 0, count);
        count = 0;
    }
}
