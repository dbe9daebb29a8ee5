using LaneNinja.Desktop;
using LaneNinja.Game;

namespace LaneNinja.Tests.Desktop;

/// <summary>The settings file beside the executable, and the environment variables that override it.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "laneninja-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(null, null, false, false, false)]
    [InlineData("""{ "developerKeys": true }""", null, true, false, false)]
    [InlineData("""{ "developerKeys": true, "placeholderAds": true }""", "0", false, true, false)]
    [InlineData("""{ "developerKeys": "yes" }""", null, false, false, false)]
    [InlineData("not json at all", "1", true, false, true)]
    [InlineData("[1, 2]", null, false, false, false)]
    public void The_file_sets_the_switches_and_the_environment_has_the_last_word(
        string? file, string? developerVariable, bool developerKeys, bool placeholderAds, bool complains)
    {
        if (file is not null) File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), file);
        // The test's own environment: the process's is shared with the tests running beside this one.
        var environment = new Dictionary<string, string?> { ["LANENINJA_DEVELOPER_KEYS"] = developerVariable };
        var log = new List<string>();

        GameSettings s = SettingsFile.Load(autoplay: true, log.Add, dir, name => environment.GetValueOrDefault(name));

        Assert.Equal(developerKeys, s.DeveloperKeys);
        Assert.Equal(placeholderAds, s.PlaceholderAds);
        Assert.True(s.Autoplay);
        Assert.Equal(complains, log.Count == 1);
    }
}
