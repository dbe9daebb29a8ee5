namespace LaneNinja.Tests;

/// <summary>
/// A fresh profile folder for one headless Chromium, removed when disposed: each is a few megabytes, and every run
/// of the suite used to leave its browsers' folders in the temp folder.
/// </summary>
internal sealed class ChromiumProfile : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("laneninja-chromium-").FullName;

    /// <summary>Waits (a bounded while) for the browser's processes to let go of the folder, then deletes it.</summary>
    public void Dispose()
    {
        for (int attempt = 0; attempt < 100 && InUse(); attempt++) Thread.Sleep(100);
        for (int attempt = 0; attempt < 20 && Directory.Exists(Folder); attempt++)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(100);
            }
        }
    }

    // A browser process still running names the folder on its command line.
    private bool InUse()
    {
        if (!Directory.Exists("/proc")) return false;
        foreach (string proc in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(proc, "cmdline")).Contains(Folder, StringComparison.Ordinal)) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ended while it was looked at.
            }
        }
        return false;
    }
}
