using LaneNinja.Game.Run;

namespace LaneNinja.Play;

/// <summary>
/// The player's run records in the game's data folder: the last runs (newest first, "last-1.lnrun" to
/// "last-10.lnrun") and the best finished one ("best.lnrun", the longest distance of a run that reached its
/// end-of-run screen). Records hold no progress, and a folder that cannot be written only costs its records: the
/// game plays on, and the log says why.
/// </summary>
public sealed class RunArchive(string folder, Action<string> log)
{
    public const int LastKept = 10;
    public const string BestName = "best" + RunRecord.Extension;

    public string Folder { get; } = folder;

    private readonly object gate = new();
    private Task writes = Task.CompletedTask;

    public static string LastName(int n) => $"last-{n}{RunRecord.Extension}";

    /// <summary>
    /// Keeps a run's record: as the newest of the last runs, and as the best when it beats the best kept. The files
    /// are written in the background, one record after another, so the frame that ends a run never waits on the disk.
    /// </summary>
    public void Keep(RunRecord record)
    {
        lock (gate) writes = writes.ContinueWith(_ => KeepNow(record), TaskScheduler.Default);
    }

    /// <summary>Waits until every record handed over is written (or <paramref name="timeout"/> has passed); false if some is not.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task pending;
        lock (gate) pending = writes;
        return pending.Wait(timeout);
    }

    /// <summary>Keeps a run's record now, on the calling thread.</summary>
    public void KeepNow(RunRecord record)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            for (int n = LastKept - 1; n >= 1; n--)
            {
                string from = Path.Combine(Folder, LastName(n));
                if (File.Exists(from)) File.Move(from, Path.Combine(Folder, LastName(n + 1)), overwrite: true);
            }
            record.Save(Path.Combine(Folder, LastName(1)));
            if (record.Result.Ending == RunEnding.Over && Beats(record))
            {
                record.Save(Path.Combine(Folder, BestName));
                log($"records: run {record.RunNumber} (score {record.Result.Score}) is the best run kept in {Folder}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"records: cannot keep the run's record in {Folder} ({e.Message})");
        }
    }

    private bool Beats(RunRecord record)
    {
        string best = Path.Combine(Folder, BestName);
        if (!File.Exists(best)) return true;
        try
        {
            return record.Result.Distance > RunRecord.Load(best).Result.Distance;
        }
        catch (RunRecordException e)
        {
            // A best record that cannot be read (damaged, or from another release) gives way to this one.
            log($"records: the best run's record is replaced: {e.Message}");
            return true;
        }
    }
}
