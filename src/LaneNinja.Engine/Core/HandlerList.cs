namespace LaneNinja.Engine;

/// <summary>
/// The handlers of a class-wide event with many listeners (every coin listens for the magnet): a plain list,
/// where a multicast delegate would copy its whole invocation list on every subscription and every removal.
/// It keeps a delegate's rules: handlers run in the order they were added, removing takes away the last
/// occurrence of an equal handler, and a raise calls the handlers there were when it began.
/// </summary>
public sealed class HandlerList
{
    private readonly List<EventHandler> handlers = new();
    private EventHandler[] snapshot = Array.Empty<EventHandler>();
    private bool raising;

    public int Count => handlers.Count;

    public void Add(EventHandler? handler)
    {
        if (handler is null) return;
        handlers.Add(handler);
        // The raise's copy grows with the list, as listeners come (coins being made), so that a raise (a
        // power-up ending in an otherwise quiet frame) finds room for every listener.
        if (snapshot.Length < handlers.Count && !raising) snapshot = new EventHandler[Math.Max(16, handlers.Capacity)];
    }

    public void Remove(EventHandler? handler)
    {
        if (handler is null) return;
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            if (!handlers[i].Equals(handler)) continue;
            handlers.RemoveAt(i);
            return;
        }
    }

    public void Raise(object? sender, EventArgs args)
    {
        int n = handlers.Count;
        if (n == 0) return;
        // A handler may add or remove handlers, or raise again: the raise works on a copy.
        EventHandler[] calls = raising || snapshot.Length < n ? new EventHandler[Math.Max(n, 16)] : snapshot;
        handlers.CopyTo(calls);
        bool outer = !raising;
        if (outer)
        {
            snapshot = calls;
            raising = true;
        }
        try
        {
            for (int i = 0; i < n; i++) calls[i](sender, args);
        }
        finally
        {
            if (outer)
            {
                raising = false;
                Array.Clear(calls, 0, n);
            }
        }
    }
}
