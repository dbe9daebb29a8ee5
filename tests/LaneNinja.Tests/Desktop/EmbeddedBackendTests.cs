using LaneNinja.Desktop;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Desktop;

/// <summary>The backend inside the game is a convenience: a game whose backend cannot start still starts and plays.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-embedded-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_backend_that_cannot_start_is_reported_and_the_menus_and_runs_play_on()
    {
        // A folder where the backend's database goes: the backend cannot open it and does not start.
        Directory.CreateDirectory(Path.Combine(dir, EmbeddedBackend.DatabaseFileName));
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using GameSession session = GameSession.Create(Options.Parse(["--headless", "--autoplay", "--scene", "Mainmenu", "--seed", "7",
            "--prefs", Path.Combine(dir, "prefs.db")]), lines.Enqueue);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The backend's own line is said from its thread and may reach the log a frame after the game's.
        while (!lines.Any(l => l.Contains("the backend is not available", StringComparison.Ordinal))
               || !lines.Any(l => l.Contains("the embedded backend could not start", StringComparison.Ordinal)))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the failed start never reached the game:\n" + string.Join("\n", lines));
            session.Step();
            Thread.Sleep(1);
        }
        int from = session.Frame;
        // The bot plays the menus into a run and on: nothing in the frame loop breaks for want of a backend.
        for (int i = 0; i < 60 * 60; i++) session.Step();
        using RuntimeScope scope = session.Runtime.Enter();
        Assert.Empty(session.Runtime.Errors);
        Assert.Equal(from + 3600, session.Frame);
        Assert.Equal("gameplay", session.Runtime.Scene.Name);
    }
}
