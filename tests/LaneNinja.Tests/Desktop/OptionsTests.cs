/*
 * Checks how Options.Parse turns command-line words into a seed or a refusal, and how
 * GameSession.Create answers a scene name it does not know. Bad input must end in a UsageException
 * whose message quotes the value with control characters written as escapes, so printing it cannot
 * drive a terminal. The last test also needs the refusal to leave the session's folder untouched.
 */
using LaneNinja.Desktop;

namespace LaneNinja.Tests.Desktop;

/// <summary>What the command line says back about a value it cannot take.</summary>
public sealed class OptionsTests
{
    [Theory]
    [InlineData("--frames", "0", "from 1 to 2147483647, not '0'")]
    [InlineData("--frames", "99999999999", "from 1 to 2147483647, not '99999999999'")]
    [InlineData("--seed", "99999999999", "from -2147483648 to 2147483647, not '99999999999'")]
    [InlineData("--frames", "1\u001b[2J", "not '1\\u001b[2J'")]
    [InlineData("--seed", "\u202e7", "not '\\u202e7'")]
    public void A_number_it_cannot_take_is_named_with_its_range_and_its_control_characters_escaped(string flag, string value, string said)
    {
        var e = Assert.Throws<UsageException>(() => Options.Parse(["--headless", flag, value]));
        Assert.Contains(said, e.Message);
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.DoesNotContain('\u202e', e.Message);
    }

    [Theory]
    [InlineData("--headless", 0)]
    [InlineData("--headless --seed -3", -3)]
    [InlineData("--seed 7", 7)]
    [InlineData("--scene gameplay --seed 0", 0)]
    [InlineData("--autoplay --frames 300", null)]
    [InlineData("", null)]
    public void A_given_seed_and_the_headless_default_keep_their_meaning_and_a_window_without_one_draws_its_own(string line, int? seed)
    {
        string[] args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Options o = Options.Parse(args);
        Assert.Equal(seed is null, o.SeedDrawn);
        if (seed is int given)
        {
            Assert.Equal(given, o.Seed);
        }
        else
        {
            // Two launches may draw the same seed by chance, so four are compared and only four
            // equal ones fail.
            int[] drawn = [o.Seed, Options.Parse(args).Seed, Options.Parse(args).Seed, Options.Parse(args).Seed];
            Assert.True(drawn.Distinct().Count() > 1, "every launch drew " + drawn[0]);
        }
    }

    [Fact]
    public void A_scene_name_with_control_characters_is_escaped_in_the_message_and_the_store_is_left_alone()
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-opt-").FullName;
        try
        {
            // The last session's log and the store are as the last session left them, not opened for a typo.
            File.WriteAllText(Path.Combine(dir, GameSession.LogFileName), "last session");
            // Dispose runs only if Create wrongly returns a session, so that a failing test does
            // not leave it open.
            var e = Assert.Throws<UsageException>(() =>
                GameSession.Create(Options.Parse(["--headless", "--prefs", Path.Combine(dir, "prefs.db"), "--scene", "x\u001b[2J"])).Dispose());
            Assert.Contains("x\\u001b[2J", e.Message);
            Assert.DoesNotContain('\u001b', e.Message);
            Assert.Contains("gameplay, Mainmenu, splash", e.Message);
            // The folder still lists only the log, so prefs.db, though named on the command line,
            // was never created.
            Assert.Equal([GameSession.LogFileName], Directory.GetFiles(dir).Select(Path.GetFileName));
            Assert.Equal("last session", File.ReadAllText(Path.Combine(dir, GameSession.LogFileName)));
        }
        finally
        {
            // Pooled connections can hold a database file open after use, which would stop the
            // delete on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
