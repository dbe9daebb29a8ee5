using LaneNinja.Desktop.Window;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Tests.Desktop;

/// <summary>The drawing library's warnings reach the game's log, and the audio device's opening says nothing of its own.</summary>
[Collection(DrawingLibrary.Collection)]
public sealed class LibraryLogTests
{
    // A warning the library gives without a window: a file that is not there, named in the line.
    private static void Warn(string path) => Raylib.UnloadImage(Raylib.LoadImage(path));

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Library_lines_go_to_the_log_except_while_a_device_that_then_fails_is_opening(bool opening, bool opens)
    {
        using var runtime = new Runtime(PreferenceStore.InMemory());
        string missing = Path.Combine(Path.GetTempPath(), "laneninja-nofile-" + Guid.NewGuid().ToString("N") + ".png");
        LibraryLog.Install();
        LibraryLog.Attach(runtime);
        try
        {
            if (opening)
                LibraryLog.Quietly(() =>
                {
                    Warn(missing);
                    return opens;
                });
            else Warn(missing);
        }
        finally
        {
            LibraryLog.Detach();
        }
        bool said = runtime.Log.Lines.Any(l => l.StartsWith("drawing library: warning: FILEIO:", StringComparison.Ordinal) && l.Contains(missing, StringComparison.Ordinal));
        Assert.Equal(!opening || opens, said);
    }
}
