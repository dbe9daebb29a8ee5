using System.Diagnostics;
using LaneNinja.Engine;

namespace LaneNinja.Bench;

/// <summary>
/// What one frame's commit of the preference store costs: a wallet, a mission counter and a jump counter
/// change every frame, as in a run, and the frame commits. Allocations are counted on the game thread and on
/// all threads (the store's writer included).
/// usage: LaneNinja.Bench store [--frames N]
/// </summary>
public static class StoreCommitBench
{
    public static void Run(int frames)
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-bench-store-").FullName;
        try
        {
            using var store = PreferenceStore.Open(Path.Combine(dir, "prefs.db"), Console.Error.WriteLine);
            for (int f = 0; f < 600; f++) Frame(store, f);
            store.Flush(TimeSpan.FromSeconds(30));

            long threadBefore = GC.GetAllocatedBytesForCurrentThread();
            long allBefore = GC.GetTotalAllocatedBytes(precise: true);
            int allocatingCommits = 0;
            long worst = 0;
            var clock = Stopwatch.StartNew();
            for (int f = 600; f < 600 + frames; f++)
            {
                SetFrame(store, f);
                long b = GC.GetAllocatedBytesForCurrentThread();
                store.Commit();
                long spent = GC.GetAllocatedBytesForCurrentThread() - b;
                if (spent > 0) allocatingCommits++;
                worst = Math.Max(worst, spent);
            }
            double commitMs = clock.Elapsed.TotalMilliseconds / frames;
            bool saved = store.Flush(TimeSpan.FromSeconds(60));
            long thread = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
            long all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
            Console.WriteLine($"store: {frames} frames, each changing 3 keys and committing; all saved: {saved}");
            Console.WriteLine($"store: game thread {thread / (double)frames:F1} bytes per frame (commits allocating {allocatingCommits}, most {worst} bytes), " +
                              $"all threads {all / (double)frames:F1} bytes per frame, commit call {commitMs * 1000:F1} us");
        }
        finally
        {
            SqliteCleanup();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Frame(PreferenceStore store, int f)
    {
        SetFrame(store, f);
        store.Commit();
    }

    private static void SetFrame(PreferenceStore store, int f)
    {
        store.SetInt("TotalCoins", 1000 + f);
        store.SetInt("MissionCoinsCount", 3000 - f);
        store.SetInt("MissionJumpCount", -f);
    }

    private static void SqliteCleanup() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
}
