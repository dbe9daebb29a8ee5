using System.Diagnostics;

namespace LaneNinja.Play;

/// <summary>
/// Simulation cost per frame: wall time and bytes allocated on the game thread. Its memory is fixed however
/// long the game runs: the median and p99 come from a histogram of every frame (buckets 1 % wide, from a
/// tenth of a microsecond to ten seconds).
/// </summary>
public sealed class PerfMeter
{
    private const double LowestMs = 1e-4;
    private const double Growth = 1.01;
    private static readonly double LogGrowth = Math.Log(Growth);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(1e4 / LowestMs) / LogGrowth) + 2;

    private readonly long[] histogram = new long[BucketCount];
    private readonly int[] startCollections = new int[3];
    private long count;
    private double minMs = double.MaxValue;
    private double maxMs;
    private long startTimestamp;
    private long startBytes;

    public PerfMeter()
    {
        for (int g = 0; g < 3; g++) startCollections[g] = GC.CollectionCount(g);
        TotalBytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public int Frames => (int)Math.Min(count, int.MaxValue);
    public long TotalBytesAtStart { get; }

    /// <summary>Frames that allocated anything, and the bytes they allocated in all.</summary>
    public long AllocatingFrames { get; private set; }

    public long FrameBytesTotal { get; private set; }
    public double LastMilliseconds { get; private set; }
    public long LastBytes { get; private set; }

    public void Begin()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTimestamp = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long t = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread();
        Add((t - startTimestamp) * 1000.0 / Stopwatch.Frequency, b - startBytes);
    }

    /// <summary>Counts one frame measured elsewhere.</summary>
    public void Add(double ms, long bytes)
    {
        if (!(ms >= 0)) ms = 0;
        LastMilliseconds = ms;
        LastBytes = bytes;
        histogram[Bucket(ms)]++;
        if (ms < minMs) minMs = ms;
        if (ms > maxMs) maxMs = ms;
        count++;
        if (bytes != 0)
        {
            AllocatingFrames++;
            FrameBytesTotal += bytes;
        }
    }

    public long BytesAllocated => GC.GetAllocatedBytesForCurrentThread() - TotalBytesAtStart;

    public int Collections(int generation) => GC.CollectionCount(generation) - startCollections[generation];

    public double Median => Quantile(0.5);
    public double P99 => Quantile(0.99);

    /// <summary>The q-quantile of every frame so far, to within half a bucket (0.5 %).</summary>
    public double Quantile(double q)
    {
        if (count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(q * count), 1, count);
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen < rank) continue;
            double mid = i == 0 ? LowestMs : LowestMs * Math.Pow(Growth, i - 0.5);
            return Math.Clamp(mid, minMs, maxMs);
        }
        return maxMs;
    }

    private static int Bucket(double ms)
    {
        if (ms <= LowestMs) return 0;
        int i = 1 + (int)(Math.Log(ms / LowestMs) / LogGrowth);
        return Math.Min(i, BucketCount - 1);
    }

    public static double Percentile(ReadOnlySpan<double> values, double q)
    {
        if (values.Length == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
