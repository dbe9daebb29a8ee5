/*
 * Measures what each simulated frame costs in wall time and allocated memory. Begin stores a
 * starting timestamp and byte count, and the End that follows appends the differences to two
 * parallel arrays indexed by the frame count. The byte counts belong to the calling thread, so
 * construction, Begin, End and BytesAllocated must run on the same thread to be comparable.
 */
using System.Diagnostics;

namespace LaneNinja.Desktop;

/// <summary>Simulation cost per frame: wall time and bytes allocated on the game thread.</summary>
public sealed class PerfMeter
{
    private double[] frameMs = new double[4096];
    private long[] frameBytes = new long[4096];
    private int count;
    private long startTimestamp;
    private long startBytes;
    private readonly int[] startCollections = new int[3];

    public PerfMeter()
    {
        for (int g = 0; g < 3; g++) startCollections[g] = GC.CollectionCount(g);
        TotalBytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public int Frames => count;
    public long TotalBytesAtStart { get; }

    public void Begin()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTimestamp = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long t = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread();
        if (count == frameMs.Length)
        {
            // Both arrays double together (4096 to 8192) because they share one index. The
            // readings were taken above, so this growth is not charged to the frame, though
            // BytesAllocated includes it.
            Array.Resize(ref frameMs, count * 2);
            Array.Resize(ref frameBytes, count * 2);
        }
        frameMs[count] = (t - startTimestamp) * 1000.0 / Stopwatch.Frequency;
        frameBytes[count] = b - startBytes;
        count++;
    }

    /// <summary>
    /// Only the filled part is exposed; the unused tail of zeros would pull the percentiles down.
    /// </summary>
    public ReadOnlySpan<double> FrameMilliseconds => frameMs.AsSpan(0, count);
    public ReadOnlySpan<long> FrameBytes => frameBytes.AsSpan(0, count);

    public long BytesAllocated => GC.GetAllocatedBytesForCurrentThread() - TotalBytesAtStart;

    public int Collections(int generation) => GC.CollectionCount(generation) - startCollections[generation];

    public double Median => Percentile(FrameMilliseconds, 0.5);
    public double P99 => Percentile(FrameMilliseconds, 0.99);

    public static double Percentile(ReadOnlySpan<double> values, double q)
    {
        if (values.Length == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        // Nearest rank: the median of 5 values gives ceil(2.5) - 1 = 2, the third smallest; of 4
        // it gives index 1, the lower middle one. A q of 0 gives -1, which the clamp lifts to 0.
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
