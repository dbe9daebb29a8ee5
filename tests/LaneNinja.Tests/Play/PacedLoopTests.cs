using System.Globalization;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace LaneNinja.Tests.Play;

/// <summary>
/// The loop a window plays and measures through, under a clock the test moves: each pass reads input, runs the
/// frames its pacing gives, and draws, whatever the pacing and however many frames the pass takes.
/// </summary>
public sealed class PacedLoopTests
{
    /// <summary>A run of so many frames that writes each one down.</summary>
    private sealed class Run(StringBuilder log, int frames = int.MaxValue) : ISteppable
    {
        public int Played;
        public bool Finished => Played >= frames;

        public void Step()
        {
            Played++;
            log.Append(" step");
        }
    }

    /// <summary>A host whose every drawing takes the next of the given times on the test's clock.</summary>
    private sealed class Host(StringBuilder log, FakeTimeProvider clock, double[] drawingMs) : IPassHost
    {
        public int Passes;
        public int? CloseAfter;
        public int? FailAt;
        public Action? DuringDrawing;

        public bool Closing => Passes == CloseAfter;

        public void BeforeFrames()
        {
            if (log.Length > 0) log.Append(" |");
            log.Append(" read");
        }

        public bool AfterFrames(bool last)
        {
            log.Append(last ? " draw!" : " draw");
            clock.Advance(TimeSpan.FromMilliseconds(drawingMs[Passes % drawingMs.Length]));
            DuringDrawing?.Invoke();
            return ++Passes != FailAt;
        }
    }

    /// <summary>"real" (play's), "real xN" (a replay watched N times as fast, x0 paused), "fixed N".</summary>
    private static IFramePacing Pacing(string name)
    {
        string[] w = name.Split(' ');
        if (w[0] == "fixed") return new FixedFrames(int.Parse(w[1], CultureInfo.InvariantCulture));
        if (w.Length == 1) return new FramePacer();
        return new ScaledPacing(new FramePacer()) { Times = int.Parse(w[1][1..], CultureInfo.InvariantCulture) };
    }

    /// <summary>What a pass of so many frames writes down.</summary>
    private static string Passes(string frames, bool lastEnds = true)
    {
        string[] each = frames.Split(' ');
        return string.Join(" |", each.Select((f, i) =>
            " read" + string.Concat(Enumerable.Repeat(" step", int.Parse(f, CultureInfo.InvariantCulture))) + (lastEnds && i == each.Length - 1 ? " draw!" : " draw")));
    }

    [Theory]
    // Drawing at 60 a second: a frame each pass.
    [InlineData("real", new[] { 16.667 }, "1 1 1 1 1 1", 0, 0)]
    // Drawing at 30 a second: two frames a pass once the first has run, the second of each caught up.
    [InlineData("real", new[] { 33.334 }, "1 2 2 2", 3, 0)]
    // Drawing at 120 a second: a frame every other pass; the passes between still read input and draw.
    [InlineData("real", new[] { 8.334 }, "1 0 1 0 1", 0, 0)]
    // A drawing that takes a second: the next pass catches up five frames at most and lets the rest go.
    [InlineData("real", new[] { 1000.0, 16.667 }, "1 5 1", 4, 55)]
    // Drawings of 40 ms: two or three frames a pass, keeping up with real time (17 frames in 280 ms and the first).
    [InlineData("real", new[] { 40.0 }, "1 2 2 3 2 3 2 2", 9, 0)]
    // A replay watched four times as fast: four frames for each of play's, the stall's cap included.
    [InlineData("real x4", new[] { 16.667, 33.334, 1000.0, 16.667 }, "4 4 8 20 4", 5, 55)]
    // Paused: no frame, while real time is still counted (and let go past the cap) as in play.
    [InlineData("real x0", new[] { 1000.0, 16.667 }, "0 0 0", 4, 55)]
    // A fixed count of frames takes no notice of the clock, a stall included.
    [InlineData("fixed 1", new[] { 1000.0, 5.0, 40.0 }, "1 1 1 1", 0, 0)]
    [InlineData("fixed 3", new[] { 16.667 }, "3 3 3", 0, 0)]
    [InlineData("fixed 0", new[] { 16.667 }, "0 0 0", 0, 0)]
    public void Each_pass_reads_input_takes_its_pacings_frames_and_draws(string pacing, double[] drawingMs, string frames, long caughtUp, long dropped)
    {
        var log = new StringBuilder();
        var clock = new FakeTimeProvider();
        IFramePacing pace = Pacing(pacing);
        var loop = new PacedLoop(pace, clock);
        int passes = frames.Split(' ').Length;

        PacedLoopEnd end = loop.Run(new Run(log), new Host(log, clock, drawingMs), passLimit: passes);

        Assert.Equal(PacedLoopEnd.Limit, end);
        Assert.Equal(Passes(frames), log.ToString());
        Assert.Equal(frames.Split(' ').Sum(f => int.Parse(f, CultureInfo.InvariantCulture)), loop.Frames);
        if (((pace as ScaledPacing)?.Inner ?? pace) is FramePacer pacer) Assert.Equal((caughtUp, dropped), (pacer.CaughtUp, pacer.Dropped));
    }

    [Theory]
    // The run's last frame comes in the middle of a pass: no frame more, and that pass is drawn as the last.
    [InlineData("finished", "2 1", PacedLoopEnd.Finished)]
    [InlineData("passes", "1 1", PacedLoopEnd.Limit)]
    // Real time runs out at the pass that begins 50 ms after the first.
    [InlineData("duration", "1 1 1 1", PacedLoopEnd.Limit)]
    // A window closed between two passes: the loop stops before reading again, and knew no pass was the last.
    [InlineData("closed", "1 1", PacedLoopEnd.Closed)]
    // A drawing that fails ends the loop at once.
    [InlineData("failed", "1 1", PacedLoopEnd.Failed)]
    public void The_loop_ends_with_the_run_its_limits_or_its_host(string why, string frames, PacedLoopEnd expected)
    {
        var log = new StringBuilder();
        var clock = new FakeTimeProvider();
        var host = new Host(log, clock, [16.667]);
        var run = new Run(log, why == "finished" ? 3 : int.MaxValue);
        var loop = new PacedLoop(why is "finished" ? new FixedFrames(2) : why is "duration" ? new FramePacer() : new FixedFrames(1), clock);
        if (why == "closed") host.CloseAfter = 2;
        if (why == "failed") host.FailAt = 2;

        PacedLoopEnd end = loop.Run(run, host, passLimit: why == "passes" ? 2 : null, duration: why == "duration" ? TimeSpan.FromMilliseconds(50) : null);

        Assert.Equal(expected, end);
        Assert.Equal(Passes(frames, lastEnds: why is not ("closed" or "failed")), log.ToString());
    }

    [Fact]
    public void Time_spent_outside_the_loop_is_let_go_instead_of_caught_up()
    {
        var log = new StringBuilder();
        var clock = new FakeTimeProvider();
        var pacer = new FramePacer();
        var loop = new PacedLoop(pacer, clock);
        var host = new Host(log, clock, [16.667]);
        // The second drawing hands the window to something else (a replay watched) for three seconds.
        host.DuringDrawing = () =>
        {
            if (host.Passes != 1) return;
            clock.Advance(TimeSpan.FromSeconds(3));
            loop.LetTimeGo();
        };

        loop.Run(new Run(log), host, passLimit: 4);

        Assert.Equal(Passes("1 1 0 1"), log.ToString());
        Assert.Equal((0, 0), (pacer.CaughtUp, pacer.Dropped));
    }
}
