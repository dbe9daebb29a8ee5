using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// The processor time the calling thread has used, so that a replay's limit counts its own work and not the time
/// it waited while other workers in the process had the cores. Where the system gives no per-thread figure, the
/// time on the clock stands in: never less than the processor time, so a limit still holds.
/// </summary>
public readonly struct ThreadCpuClock
{
    private readonly TimeSpan startCpu;
    private readonly long startWall;

    private ThreadCpuClock(TimeSpan startCpu, long startWall)
    {
        this.startCpu = startCpu;
        this.startWall = startWall;
    }

    /// <summary>Starts counting for the calling thread; <see cref="Elapsed"/> must be read on the same thread.</summary>
    public static ThreadCpuClock Start() => new(Now() ?? TimeSpan.Zero, Stopwatch.GetTimestamp());

    /// <summary>Whether this system tells a thread's own processor time (else the clock's time is counted).</summary>
    public static bool PerThread => Now() is not null;

    public TimeSpan Elapsed => Now() is { } now ? now - startCpu : Stopwatch.GetElapsedTime(startWall);

    private static TimeSpan? Now()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return Posix(LinuxThreadCpuClock);
            if (OperatingSystem.IsMacOS()) return Posix(MacThreadCpuClock);
            if (OperatingSystem.IsWindows())
                return GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user) ? TimeSpan.FromTicks(kernel + user) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    private const int LinuxThreadCpuClock = 3;
    private const int MacThreadCpuClock = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    private static TimeSpan? Posix(int clock) =>
        clock_gettime(clock, out TimeSpec t) == 0 ? TimeSpan.FromTicks((long)t.Seconds * TimeSpan.TicksPerSecond + (long)t.Nanoseconds / 100) : null;

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clockId, out TimeSpec time);

    [DllImport("kernel32")]
    private static extern nint GetCurrentThread();

    [DllImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);
}
