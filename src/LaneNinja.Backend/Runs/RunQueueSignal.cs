namespace LaneNinja.Backend.Runs;

/// <summary>
/// Wakes this process's idle verifier workers when a job may be waiting: a submission made in this process, or word
/// from the database that one was made elsewhere. A worker takes <see cref="Next"/> before it looks at the queue, so
/// a job queued between its look and its sleep still wakes it; a wake-up with nobody asleep is simply gone, as a
/// worker that is not asleep looks at the queue again anyway.
/// </summary>
public sealed class RunQueueSignal
{
    private TaskCompletionSource next = New();

    /// <summary>Completes at the next wake-up.</summary>
    public Task Next => Volatile.Read(ref next).Task;

    /// <summary>Wakes every worker waiting on <see cref="Next"/>.</summary>
    public void Wake() => Interlocked.Exchange(ref next, New()).TrySetResult();

    // The workers go on on the pool's threads, never inside the submission or the listener that woke them.
    private static TaskCompletionSource New() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
