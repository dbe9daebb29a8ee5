using OpenQA.Selenium.Chrome;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// Debian's Chromium, headless, driven through chromedriver, in a profile folder of its own that is removed when
/// the browser is disposed (once none of its processes still writes there).
/// </summary>
public sealed class HeadlessChromium : ChromeDriver
{
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    private readonly string profile;

    private HeadlessChromium(ChromeDriverService service, ChromeOptions options, string profile)
        : base(service, options, TimeSpan.FromSeconds(60)) => this.profile = profile;

    /// <summary>Skips the test when Debian's Chromium and its driver are not installed (in CI, fails it instead).</summary>
    public static void SkipUnlessInstalled() =>
        Needs.Skip(File.Exists(Browser) && File.Exists(Driver), "Chromium with chromedriver (Debian: chromium chromium-driver)");

    /// <summary>Headless Chromium with a fresh profile that goes when the browser is disposed.</summary>
    public static HeadlessChromium Start() => Start(Browser, Driver);

    private static HeadlessChromium Start(string browser, string driver)
    {
        string profile = Directory.CreateTempSubdirectory("laneninja-chromium-").FullName;
        var options = new ChromeOptions { BinaryLocation = browser };
        options.AddArguments("--headless", "--disable-gpu", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--no-first-run", "--disable-dev-shm-usage", $"--user-data-dir={profile}");
        // Chromium's sandbox cannot start as root; as any other user it stays on.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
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
            }
        }
        return false;
    }
}
