using System.Runtime.InteropServices;
using OpenQA.Selenium.Chrome;

namespace LaneNinja.TestSupport;

/// <summary>
/// Chromium, headless, driven through its chromedriver, in a profile folder of its own that is removed when the
/// browser is disposed (once none of its processes still writes there): each is a few megabytes, and runs of the
/// suite used to leave their browsers' folders in the temp folder.
/// </summary>
public sealed class HeadlessChromium : ChromeDriver
{
    /// <summary>The browser: on the PATH, or where Debian and its derivatives put it.</summary>
    public static string? Browser { get; } =
        Needs.Program("chromium", "/usr/bin/chromium", "/usr/lib/chromium/chromium") ?? Needs.Program("chromium-browser", "/usr/bin/chromium-browser");

    /// <summary>Its driver, which must match the browser's version: Debian's chromium-driver does.</summary>
    public static string? Driver { get; } = Needs.Program("chromedriver", "/usr/bin/chromedriver", "/usr/lib/chromium/chromedriver");

    private readonly string profile;

    private HeadlessChromium(ChromeDriverService service, ChromeOptions options, string profile)
        : base(service, options, TimeSpan.FromSeconds(60)) => this.profile = profile;

    /// <summary>Skips the test when the browser or its driver is not installed (in CI, fails it instead).</summary>
    public static void SkipUnlessInstalled() =>
        Needs.Skip(Browser is not null && Driver is not null, "Chromium with chromedriver (Debian: chromium chromium-driver)");

    /// <summary>Headless Chromium with a fresh profile that goes when the browser is disposed.</summary>
    public static HeadlessChromium Start()
    {
        string browser = Browser ?? throw new InvalidOperationException("Chromium is not installed");
        string driver = Driver ?? throw new InvalidOperationException("chromedriver is not installed");
        string profile = Directory.CreateTempSubdirectory("laneninja-chromium-").FullName;
        var options = new ChromeOptions { BinaryLocation = browser };
        // No update checks, sync or other background traffic: the tests' machines are closed to the outside.
        options.AddArguments("--headless", "--disable-gpu", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--no-first-run", "--disable-dev-shm-usage", $"--user-data-dir={profile}");
        // Chromium's sandbox cannot start as root, which is how CI runs; as any other user it stays on.
        if (RunningAsRoot()) options.AddArgument("--no-sandbox");
        ChromeDriverService service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driver)!, Path.GetFileName(driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        try
        {
            return new HeadlessChromium(service, options, profile);
        }
        catch
        {
            service.Dispose();
            DeleteWhenFree(profile);
            throw;
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) DeleteWhenFree(profile);
    }

    private static bool RunningAsRoot() => !OperatingSystem.IsWindows() && geteuid() == 0;

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint geteuid();

    /// <summary>Waits (a bounded while) for the browser's processes to let go of the folder, then deletes it.</summary>
    private static void DeleteWhenFree(string folder)
    {
        for (int attempt = 0; attempt < 100 && ProcessesUse(folder); attempt++) Thread.Sleep(100);
        for (int attempt = 0; attempt < 20 && Directory.Exists(folder); attempt++)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(100);
            }
        }
    }

    // A browser process still running names the folder on its command line.
    private static bool ProcessesUse(string folder)
    {
        if (!Directory.Exists("/proc")) return false;
        foreach (string proc in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(proc, "cmdline")).Contains(folder, StringComparison.Ordinal)) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ended while it was looked at.
            }
        }
        return false;
    }
}
