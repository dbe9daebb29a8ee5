using LaneNinja.Game.Platform;

namespace LaneNinja.Play;

/// <summary>
/// The session's run records as the game's submissions take them: the latest run from the recorder, and the runs
/// waiting to be sent, in memory and (once a folder is given) as files in "records/pending", so that a run finished
/// offline or signed out is sent after the next start too. Files are written and removed in the background, one
/// after another; a folder that cannot be written costs only the copies on disk.
/// </summary>
public sealed class PendingRuns(RunRecorder recorder, Action<string> log) : IRunRecords
{
    public const string FolderName = "pending";

    /// <summary>Files kept at most; older ones are not read back (a folder filled by hand stays bounded).</summary>
    public const int MaxKept = 200;

    private readonly object gate = new();
    private readonly List<KeyValuePair<string, byte[]>> loaded = new();
    private Task writes = Task.CompletedTask;
    private string? folder;

    /// <summary>Where the pending runs are kept on disk; reads the ones a former session left.</summary>
    public void UseFolder(string path)
    {
        folder = path;
        try
        {
            if (!Directory.Exists(path)) return;
            foreach (string file in Directory.GetFiles(path, "*" + RunRecord.Extension).Order(StringComparer.Ordinal).Take(MaxKept))
            {
                var info = new FileInfo(file);
                if (info.Length > RunRecord.MaxFileBytes) continue;
                loaded.Add(new(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"runs: the pending runs in {path} cannot be read ({e.Message})");
        }
    }

    public byte[]? LatestRun() => recorder.Latest()?.ToBytes();

    public IReadOnlyList<KeyValuePair<string, byte[]>> Pending() => loaded;

    public void KeepPending(string name, byte[] record) => Later(dir =>
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + RunRecord.Extension), record);
    });

    public void DropPending(string name) => Later(dir => File.Delete(Path.Combine(dir, name + RunRecord.Extension)));

    /// <summary>Waits until the files handed over are written; false after <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task pending;
        lock (gate) pending = writes;
        return pending.Wait(timeout);
    }

    private void Later(Action<string> write)
    {
        if (folder is not { } dir) return;
        lock (gate) writes = writes.ContinueWith(_ =>
        {
            try
            {
                write(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"runs: cannot keep the pending run in {dir} ({e.Message})");
            }
        }, TaskScheduler.Default);
    }
}
