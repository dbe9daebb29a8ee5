/*
 * Checks that the motion history makes drawing smooth without affecting the game. Positions change
 * in fixed steps, so some frames contain no movement; MotionHistory supplies a pose for the moment
 * between steps. One test compares raw and drawn movement frame by frame, the other plays the same
 * seeded game with and without the history.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Run;

public sealed class SmoothMotionTests
{
    /// <summary>
    /// Reads the pose for the clock's current fraction of a step, not the object's own position.
    /// Motion must have been set on the runtime first.
    /// </summary>
    private static float DrawnZ(Runtime rt, SceneObject o)
    {
        rt.Motion!.World(o, rt.Clock.StepFraction, out Vector3 p, out _);
        return p.Z;
    }

    [Fact]
    public void Runner_chaser_and_camera_are_drawn_moving_every_frame_by_even_amounts()
    {
        using RunHarness h = RunHarness.Gameplay();
        h.Runtime.Motion = new MotionHistory();
        h.Frames(240);
        SceneObject runner = h.Player.Owner;
        SceneObject chaser = h.Scene.Find("Chaser") ?? throw new InvalidOperationException("no chaser");
        SceneObject camera = h.Scene.FindWithTag("MainCamera") ?? throw new InvalidOperationException("no camera");

        var raw = new List<float>();
        var drawn = new List<(float Runner, float Chaser, float Camera)>();
        // Sixty-one samples give the sixty frame-to-frame differences examined below.
        for (int i = 0; i < 61; i++)
        {
            h.Frame();
            raw.Add(runner.Position.Z);
            drawn.Add((DrawnZ(h.Runtime, runner), DrawnZ(h.Runtime, chaser), DrawnZ(h.Runtime, camera)));
        }
        int still = raw.Zip(raw.Skip(1), (a, b) => b - a).Count(d => d == 0f);
        Assert.True(still >= 8, $"the runner stood still in only {still} of 60 frames: nothing here to smooth");

        foreach ((string what, Func<(float, float, float), float> pick) in new (string, Func<(float, float, float), float>)[]
                 {
                     ("runner", d => d.Item1), ("chaser", d => d.Item2), ("camera", d => d.Item3),
                 })
        {
            float[] steps = drawn.Zip(drawn.Skip(1), (a, b) => pick(b) - pick(a)).ToArray();
            float mean = steps.Average();
            // An object that stood still would pass the evenness check with all differences 0, so
            // real movement is required first.
            Assert.True(mean > 0.1f, $"the {what} hardly moves ({mean} a frame)");
            // A frame without smoothing would show a difference of 0, far outside the 5 percent
            // band around the mean.
            Assert.All(steps, d => Assert.InRange(d, mean * 0.95f, mean * 1.05f));
        }
    }

    [Fact]
    public void Keeping_motion_for_drawing_changes_nothing_the_game_does()
    {
        // Seed and autoplay make both games take the same course, so the names and positions of
        // living objects can be compared exactly after 900 frames.
        static List<(string, Vector3)> Play(bool motion)
        {
            using RunHarness h = RunHarness.Gameplay(seed: 7, rt => rt.Services.Set(new LaneNinja.Game.GameSettings { Autoplay = true }));
            if (motion) h.Runtime.Motion = new MotionHistory();
            h.Frames(900);
            return h.Scene.Objects.Where(o => o.IsAlive).Select(o => (o.Name, o.Position)).ToList();
        }

        Assert.Equal(Play(false), Play(true));
    }
}
