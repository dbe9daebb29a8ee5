using OpenQA.Selenium.Chrome;

namespace LaneNinja.Tests;

/// <summary>
/// Debian's Chromium driven headless through its chromedriver, for the tests that play a whole sign-in or wall
/// in a real browser. CI installs both; elsewhere those tests skip, and in CI a missing browser fails them.
/// </summary>
internal static class HeadlessChromium
{
    private const string Browser = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    /// <summary>Skips the calling test where the browser is missing, unless this is CI, which must have it.</summary>
    public static void RequireOrSkip()
    {
        bool there = File.Exists(Browser) && File.Exists(Driver);
        if (!there && string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("Chromium with chromedriver is needed in CI (Debian: chromium chromium-driver)");
        Skip.IfNot(there, "Chromium with chromedriver (Debian: chromium chromium-driver) is not installed here; this test runs in CI");
    }

    /// <summary>Starts a browser on its own profile folder, without the background traffic this closed machine refuses.</summary>
    public static ChromeDriver Start(string profile)
    {
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless", "--disable-gpu", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--no-first-run", "--disable-dev-shm-usage",
            $"--user-data-dir={profile}");
        // The sandbox refuses to start as root, which is how CI runs; a player's machine keeps it.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        ChromeDriverService service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }
}
