/*
 * Checks on two temporary folders, without starting a game or a backend, that asking again for a
 * folder's daily secret gives the same text and that another folder gets a different one.
 */
using LaneNinja.Desktop;

namespace LaneNinja.Tests.Desktop;

/// <summary>The backend inside the game serves a daily run whose seed holds for the day, across starts.</summary>
public sealed class EmbeddedDailyTests
{
    [Fact]
    public void The_daily_secret_is_made_once_per_data_folder_and_kept_for_the_next_start()
    {
        string a = Directory.CreateTempSubdirectory("boardsui-daily-a-").FullName, b = Directory.CreateTempSubdirectory("boardsui-daily-b-").FullName;
        try
        {
            string first = EmbeddedBackend.DailySecret(a);
            Assert.True(first.Length >= 32);
            Assert.Equal(first, EmbeddedBackend.DailySecret(a));
            Assert.NotEqual(first, EmbeddedBackend.DailySecret(b));
            // Only the owner may read or write the file (mode 600); Windows has no such modes, and
            // GetUnixFileMode throws there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(a, EmbeddedBackend.DailySecretFileName)));
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }
}
