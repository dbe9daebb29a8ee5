namespace LaneNinja.Tests.Play;

public sealed class FramePacerTests
{
    private const double F = FramePacer.FrameSeconds;

    [Theory]
    // Drawing at 60 a second, with the display's pacing wobbling a little: one frame a pass, always.
    [InlineData(new[] { F, F * 0.94, F * 1.06, F * 0.95, F * 1.05, F }, new[] { 1, 1, 1, 1, 1, 1 }, 0, 0)]
    // Drawing at 30 a second: two frames a pass, the second caught up.
    [InlineData(new[] { 2 * F, 2 * F, 2 * F }, new[] { 2, 2, 2 }, 3, 0)]
    // Drawing at 120 a second: a frame every other pass.
    [InlineData(new[] { F / 2, F / 2, F / 2, F / 2 }, new[] { 0, 1, 0, 1 }, 0, 0)]
    // A stall of a second: five frames at once, the rest let go.
    [InlineData(new[] { 1.0, F }, new[] { 5, 1 }, 4, 55)]
    // A clock that stands still, runs backwards or is not a number gives nothing.
    [InlineData(new[] { 0.0, -1.0, double.NaN, double.PositiveInfinity }, new[] { 0, 0, 0, 0 }, 0, 0)]
    public void Frames_follow_real_time_with_a_capped_catch_up(double[] elapsed, int[] frames, long caughtUp, long dropped)
    {
        var pacer = new FramePacer();
        // The first pass runs a frame at once, so the scene starts before anything is drawn.
        Assert.Equal(1, pacer.FramesFor(0));
        Assert.Equal(frames, elapsed.Select(pacer.FramesFor).ToArray());
        Assert.Equal((caughtUp, dropped), (pacer.CaughtUp, pacer.Dropped));
    }

    [Fact]
    public void Over_a_minute_of_uneven_drawing_the_game_runs_sixty_frames_a_second()
    {
        var pacer = new FramePacer();
        var random = new Random(3);
        double real = 0;
        int frames = pacer.FramesFor(0);
        while (real < 60)
        {
            // Drawings of 5 to 60 ms.
            double dt = 0.005 + random.NextDouble() * 0.055;
            real += dt;
            frames += pacer.FramesFor(dt);
        }
        // One frame ahead from the start, and one more may run up to the slack early.
        Assert.InRange(frames, 60 * 60, 60 * 60 + 2);
        Assert.Equal(0, pacer.Dropped);
    }
}
