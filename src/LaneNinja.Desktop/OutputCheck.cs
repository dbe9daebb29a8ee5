namespace LaneNinja.Desktop;

/// <summary>
/// Checks, before the first frame, that the files the run will write at its end (report, screenshot, record) can be
/// written and are not the game's own: a report written over the store (or its write-ahead log, its lock or its log)
/// would destroy the progress it reports on.
/// </summary>
public static class OutputCheck
{
    private static readonly string[] StoreCompanions = ["", "-wal", "-shm", "-journal", ".lock", ".link"];

    /// <summary>Throws <see cref="UsageException"/> naming the option and the reason.</summary>
    public static void Check(Options options, string storePath)
    {
        string store = Canonical(storePath);
        string storeDir = Path.GetDirectoryName(store) ?? ".";
        var owned = new List<string>();
        foreach (string suffix in StoreCompanions) owned.Add(store + suffix);
        owned.Add(Path.Combine(storeDir, GameSession.LogFileName));

        string? report = Check("--report", options.ReportFile, owned);
        string? shot = Check("--screenshot", options.ScreenshotFile, owned);
        string? record = Check("--record", options.RecordFile, owned);
        if (report is not null && shot is not null && Same(report, shot))
            throw new UsageException("options '--report' and '--screenshot' name the same file");
        if (record is not null && ((report is not null && Same(record, report)) || (shot is not null && Same(record, shot))))
            throw new UsageException($"option '--record' names the same file as '{(report is not null && Same(record, report) ? "--report" : "--screenshot")}'");
    }

    /// <summary>
    /// A store named on the command line must be a file or not yet exist: a folder or a device cannot hold it, and
    /// its lock, log and accounts would land beside it, in the folder's parent or among the devices.
    /// </summary>
    public static void CheckStore(string value, string storePath)
    {
        string shown = Printable.Escape(value);
        switch (FileKind.Of(storePath))
        {
            case FileKind.Kind.Directory: throw new UsageException($"option '--prefs': '{shown}' is a folder; name a file in it");
            case FileKind.Kind.Other: throw new UsageException($"option '--prefs': '{shown}' is not a regular file (a pipe or a device?)");
        }
    }

    private static string? Check(string flag, string? value, List<string> owned)
    {
        if (value is null) return null;
        string shown = Printable.Escape(value);
        string full;
        try
        {
            full = Canonical(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"option '{flag}': '{shown}' is not a usable path ({Printable.Escape(e.Message)})");
        }
        foreach (string mine in owned)
        {
            if (Same(full, mine) || FileKind.SameFile(full, mine))
                throw new UsageException($"option '{flag}': '{shown}' is the game's own file {Printable.Escape(mine)}; writing there would destroy the saved progress");
        }
        switch (FileKind.Of(full))
        {
            case FileKind.Kind.Directory: throw new UsageException($"option '{flag}': '{shown}' is a folder; name a file in it");
            case FileKind.Kind.Other: throw new UsageException($"option '{flag}': '{shown}' is not a regular file");
        }
        string dir = Path.GetDirectoryName(full) ?? ".";
        if (File.Exists(dir)) throw new UsageException($"option '{flag}': '{Printable.Escape(dir)}' is a file, not a folder");
        string probe = Path.Combine(dir, $".{Path.GetFileName(full)}.probe-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"option '{flag}': cannot write in '{Printable.Escape(dir)}' ({Printable.Escape(e.Message)})");
        }
        return full;
    }

    private static bool Same(string a, string b) =>
        string.Equals(a, b, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>The full path with every symbolic link on the way resolved, so two spellings of one file compare equal.</summary>
    public static string Canonical(string path)
    {
        string full = Path.GetFullPath(path);
        string? parent = Path.GetDirectoryName(full);
        if (parent is null) return full;
        string joined = Path.Combine(Canonical(parent), Path.GetFileName(full));
        try
        {
            FileSystemInfo info = Directory.Exists(joined) ? new DirectoryInfo(joined) : new FileInfo(joined);
            if (info.Exists && info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                return Canonical(target.FullName);
        }
        catch (IOException)
        {
            // A loop of links or one that cannot be read: the name as written is the best there is.
        }
        return joined;
    }
}
