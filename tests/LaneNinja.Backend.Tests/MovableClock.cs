namespace LaneNinja.Backend.Tests;

/// <summary>
/// A clock the tests move forward, to let sessions, codes and tokens run out. Frozen at a time, it moves only when
/// told, so that what a test counts in time (a bucket's refill) does not drift with the machine's speed.
/// </summary>
public sealed class MovableClock(DateTimeOffset? frozenAt = null) : TimeProvider
{
    private long offsetTicks;

    public override DateTimeOffset GetUtcNow() => (frozenAt ?? base.GetUtcNow()) + TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);
}
