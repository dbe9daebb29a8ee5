/*
 * Checks how SettingsFile.Load merges three sources: built-in defaults, the JSON file in the given
 * folder, and environment variables, which win over the file. A value that cannot be used never
 * stops the load; it adds a line to the log and the next source down stands. Each test writes its
 * file into a folder of its own and passes the environment as a lookup function and the log as a
 * callback, so nothing global is read or changed.
 */
using LaneNinja.Desktop;
using LaneNinja.Game;

namespace LaneNinja.Tests.Desktop;

/// <summary>The settings file beside the executable, and the environment variables that override it.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// The random name keeps test cases apart, since the file's own name is fixed and two cases in
    /// one folder would read each other's settings.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "laneninja-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The variable decides only when it can be understood: "0" turns the file's true off, "1"
    /// works even beside an unreadable file, "maybe" costs one complaint and leaves the file's
    /// true, and blanks count as unset without a complaint. Key names are case-sensitive, so
    /// "DeveloperKeys" is reported and has no effect.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false, 0)]
    [InlineData("""{ "developerKeys": true }""", null, true, false, 0)]
    [InlineData("""{ "developerKeys": true, "placeholderAds": true }""", "0", false, true, 0)]
    [InlineData("not json at all", "1", true, false, 1)]
    // Each value that cannot be used is named on a line of its own.
    [InlineData("""{ "developerKeys": "true" }""", null, false, false, 1)]
    [InlineData("""{ "DeveloperKeys": true, "placeholderAds": 1 }""", null, false, false, 2)]
    [InlineData("""{ "developerkeys": true, "somethingElse": 3, "placeholderAds": true }""", null, false, true, 2)]
    [InlineData("[1, 2]", null, false, false, 1)]
    [InlineData("true", null, false, false, 1)]
    [InlineData("""{ "developerKeys": true }""", "maybe", true, false, 1)]
    [InlineData(null, "  ", false, false, 0)]
    public void The_file_sets_the_switches_and_the_environment_has_the_last_word(
        string? file, string? developerVariable, bool developerKeys, bool placeholderAds, int complaints)
    {
        // A null case writes no file at all, which must load the defaults without a complaint.
        if (file is not null) File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), file);
        // The test's own environment: the process's is shared with the tests running beside this one.
        var environment = new Dictionary<string, string?> { ["LANENINJA_DEVELOPER_KEYS"] = developerVariable };
        var log = new List<string>();

        // Names missing from the dictionary come back as null, the same as a variable that is not
        // set.
        GameSettings s = SettingsFile.Load(autoplay: true, log.Add, dir, name => environment.GetValueOrDefault(name));

        Assert.Equal(developerKeys, s.DeveloperKeys);
        Assert.Equal(placeholderAds, s.PlaceholderAds);
        // Autoplay comes from the argument, so even a file that cannot be read must not reset it.
        Assert.True(s.Autoplay);
        Assert.Equal(complaints, log.Count);
        Assert.All(log, line => Assert.StartsWith("settings: ", line));
    }

    [Fact]
    public void Each_complaint_names_the_key_and_what_was_used_instead()
    {
        // Three faults give three lines in a fixed order, the file's before the environment's: a
        // key in the wrong case, a string where a boolean belongs, and a variable that is neither
        // on nor off.
        File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), """{ "DeveloperKeys": true, "placeholderAds": "yes" }""");
        var environment = new Dictionary<string, string?> { ["LANENINJA_PLACEHOLDER_ADS"] = "sure\u001b[2J" };
        var log = new List<string>();

        SettingsFile.Load(autoplay: false, log.Add, dir, name => environment.GetValueOrDefault(name));

        Assert.Equal(3, log.Count);
        Assert.Contains("\"DeveloperKeys\"", log[0]);
        // The complaint gives the right spelling beside the wrong one, so the player can see that
        // only the case differs.
        Assert.Contains("\"developerKeys\"", log[0]);
        Assert.Contains("\"placeholderAds\" must be true or false, not a string; using false", log[1]);
        Assert.Contains("LANENINJA_PLACEHOLDER_ADS=sure\\u001b[2J", log[2]);
        // The variable's escape character must appear as text, since the log may be shown on a
        // terminal.
        Assert.DoesNotContain(log, l => l.Contains('\u001b'));
    }

    [Fact]
    public void A_settings_path_that_is_not_a_regular_file_is_refused_with_a_line()
    {
        // A folder under the settings file's name exists but cannot be read as a file. Load must
        // answer with defaults and one line instead of throwing.
        Directory.CreateDirectory(Path.Combine(dir, SettingsFile.FileName));
        var log = new List<string>();
        GameSettings s = SettingsFile.Load(autoplay: false, log.Add, dir, _ => null);
        Assert.False(s.DeveloperKeys);
        Assert.Contains("not a regular file", Assert.Single(log));
    }

    [Fact]
    public async Task A_settings_path_that_is_a_pipe_is_refused_without_waiting_for_a_writer()
    {
        // The pipe is made with mkfifo, so on other systems the test returns early and checks
        // nothing.
        if (!OperatingSystem.IsLinux()) return;
        string fifo = Path.Combine(dir, SettingsFile.FileName);
        // Waits for mkfifo to finish; otherwise Load could run before the pipe exists and find no
        // file.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        var log = new List<string>();
        // Opening a pipe for reading would block until someone writes; the check must not open it.
        Task<GameSettings> load = Task.Run(() => SettingsFile.Load(autoplay: false, log.Add, dir, _ => null));
        // Load runs on another thread, so if it did block on the pipe, this wait would fail after
        // 30 seconds instead of hanging the test run.
        await load.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("not a regular file", Assert.Single(log));
    }

    [Fact]
    public void The_account_settings_come_from_the_file_and_the_environment_overrides_them()
    {
        // One bad entry must not spoil its neighbours: the numeric facebookClientId is dropped
        // with a complaint while the other three are still read.
        File.WriteAllText(Path.Combine(dir, SettingsFile.FileName),
            """{ "backendAddress": "https://file.example", "encryptionKey": "LaneNinjaKey", "googleClientId": "g-id", "facebookClientId": 7 }""");
        var log = new List<string>();
        var environment = new Dictionary<string, string> { ["LANENINJA_BACKEND_ADDRESS"] = "https://env.example" };
        GameSettings s = SettingsFile.Load(autoplay: false, log.Add, dir, name => environment.GetValueOrDefault(name));
        // Both sources give this address, and the environment's wins. The key and the Google id
        // have no variable set, so the file's values stand.
        Assert.Equal("https://env.example", s.Account.BackendAddress);
        Assert.Equal("LaneNinjaKey", s.Account.EncryptionKey);
        Assert.Equal("g-id", s.Account.GoogleClientId);
        Assert.Null(s.Account.FacebookClientId);
        // Neither source names the authority, so this is the built-in default.
        Assert.Equal("https://accounts.google.com", s.Account.GoogleAuthority);
        // Counts only the lines that mention this key; other lines in the log would not fail the
        // test.
        Assert.Single(log, l => l.Contains("facebookClientId", StringComparison.Ordinal));
    }

    /// <summary>
    /// The variable wins over the file and also works without one. A number or a key in the wrong
    /// case leaves the address null, with one complaint, instead of falling back to some other
    /// page.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0)]
    [InlineData("""{ "socialPageAddress": "https://file.example/ninja" }""", null, "https://file.example/ninja", 0)]
    [InlineData("""{ "socialPageAddress": "https://file.example/ninja" }""", "https://env.example/ninja", "https://env.example/ninja", 0)]
    [InlineData(null, "https://env.example/ninja", "https://env.example/ninja", 0)]
    [InlineData("""{ "socialPageAddress": 12 }""", null, null, 1)]
    [InlineData("""{ "SocialPageAddress": "https://file.example/ninja" }""", null, null, 1)]
    public void The_social_page_comes_from_the_file_and_the_environment_has_the_last_word(string? file, string? variable, string? page, int complaints)
    {
        if (file is not null) File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), file);
        var environment = new Dictionary<string, string?> { ["LANENINJA_SOCIAL_PAGE"] = variable };
        var log = new List<string>();

        GameSettings s = SettingsFile.Load(autoplay: false, log.Add, dir, name => environment.GetValueOrDefault(name));

        Assert.Equal(page, s.SocialPageAddress);
        Assert.Equal(complaints, log.Count);
    }
}
