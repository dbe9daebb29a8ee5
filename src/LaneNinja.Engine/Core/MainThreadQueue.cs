namespace LaneNinja.Engine;

/// <summary>
/// Work handed to the frame loop from any thread: HTTP replies, a browser's callback, a link from a second launch,
/// an ad network's result. <see cref="Post"/> may be called from anywhere; the runtime runs the posted work on its
/// own thread at one point of each frame (after the input is read, before the physics steps), in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    // Room for a frame's worth of work in both lists (they swap at each drain), so that posting in a frame that
    // makes nothing else, the placeholder for an ad that closes at once, say, makes nothing either.
    private const int Room = 32;
    private readonly object gate = new();
    private List<Action> posted = new(Room);
    private List<Action> running = new(Room);

    /// <summary>Work posted and not yet run.</summary>
    public int Count
    {
        get
        {
            lock (gate) return posted.Count;
        }
    }

    /// <summary>Queues <paramref name="work"/> for the next frame's turn. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate) posted.Add(work);
    }

    /// <summary>
    /// Runs what was posted before the call; work posted while it runs (by the work itself, say) waits for the next
    /// frame, so a reply that posts again cannot hold a frame up. A throw is reported and the rest still runs.
    /// </summary>
    /// <returns>Whether anything ran.</returns>
    internal bool Drain(Action<string, Exception> report)
    {
        lock (gate)
        {
            if (posted.Count == 0) return false;
            (posted, running) = (running, posted);
        }
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                try
                {
                    running[i]();
                }
                catch (Exception e)
                {
                    report("main-thread work", e);
                }
            }
        }
        finally
        {
            running.Clear();
        }
        return true;
    }
}
