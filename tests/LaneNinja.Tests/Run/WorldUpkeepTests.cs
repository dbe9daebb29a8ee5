/*
 * Checks two jobs that go on while the world runs: curverSetter moves the shader's bend toward a
 * target, and groundDestroyer removes way segments the runner has left behind. The bend tests
 * compare the component's own value with the one the shader holds. The segment tests place no
 * runner; they write PlayerController.thisPosition by hand and stop the clock on either side of a
 * check. The last test watches the clearing in the real run scene.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

public sealed class WorldUpkeepTests
{
    /// <summary>
    /// The length of (18, -12) is about 21.63, so at 0.04 a frame the way from flat to full bend
    /// takes 541 frames.
    /// </summary>
    private static readonly Vector4 RightBend = new(18f, -12f, 0f, 0f);
    private static readonly Vector4 LeftBend = new(-18f, -12f, 0f, 0f);

    /// <summary>
    /// What the shader holds, which parts from curveOffsetValues while the component is disabled:
    /// this goes to zero, the other keeps its progress.
    /// </summary>
    private static Vector4 Offset(RunHarness h) => h.Runtime.Shader.GetVector("_Offset");

    private static RunHarness BendScene() =>
        RunHarness.Custom(scene =>
        {
            SceneObject o = scene.CreateObject("GameController");
            o.Tag = "GameController";
            o.AddComponent<curverSetter>();
        });

    [Fact]
    public void The_bend_moves_toward_the_right_by_at_most_four_hundredths_a_frame()
    {
        using RunHarness h = BendScene();
        var offsets = new List<Vector4>();
        for (int i = 0; i < 600; i++)
        {
            h.Frame();
            offsets.Add(Offset(h));
        }
        Vector4 previous = Vector4.Zero;
        foreach (Vector4 o in offsets)
        {
            Assert.True(Vector4.Distance(o, previous) <= 0.04f + 1e-5f);
            previous = o;
        }
        // Straight toward the target: 100 frames make 4 units of the way.
        Vector4 dir = Vector4.Normalize(RightBend);
        Assert.True(Vector4.Distance(dir * 4f, offsets[99]) < 1e-3f);
        // Exact equality needs the last, shorter step to land on the target and not swing past it;
        // 600 frames leave 59 to spare.
        Assert.Equal(RightBend, offsets[^1]);
        Assert.Equal(RightBend, h.Get<curverSetter>().curveOffsetValues);
    }

    [Fact]
    public void A_switched_off_bend_is_flat_and_resumes_from_where_it_was()
    {
        using RunHarness h = BendScene();
        curverSetter bend = h.Get<curverSetter>();
        h.Frames(100);
        Vector4 reached = Offset(h);

        bend.Enabled = false;
        // No frame runs between the switch and this read, so disabling must itself flatten the
        // bend.
        Assert.Equal(Vector4.Zero, Offset(h));
        h.Frames(50);
        Assert.Equal(Vector4.Zero, Offset(h));
        Assert.Equal(reached, bend.curveOffsetValues);

        bend.Enabled = true;
        h.Frame();
        // The bend grows straight out from zero, so one step adds its whole 0.04 to the length:
        // about 4 becomes 4.04. Had it gone on moving through the 50 disabled frames, it would be
        // about 6.04.
        Assert.Equal(reached.Length() + 0.04f, Offset(h).Length(), 3);
    }

    [Fact]
    public void The_bend_swings_every_thirty_seconds_even_while_switched_off()
    {
        using RunHarness h = BendScene();
        curverSetter bend = h.Get<curverSetter>();
        h.Frame();
        Assert.Equal(RightBend, bend.targetCurveVector);
        bend.Enabled = false;
        // The target can only change here if the timer runs on without the component being
        // enabled; each read comes 0.1 s after a swing is due.
        h.RunUntil(30.1f);
        Assert.Equal(LeftBend, bend.targetCurveVector);
        h.RunUntil(60.1f);
        Assert.Equal(RightBend, bend.targetCurveVector);
    }

    /// <summary>A way segment at z = 100 and the runner's published position, set by hand.</summary>
    private static (RunHarness, groundDestroyer) SegmentScene(bool marked)
    {
        RunHarness h = RunHarness.Custom(scene =>
        {
            SceneObject segment = scene.CreateObject("Segment");
            segment.Position = new Vector3(0f, 0f, 100f);
            segment.AddComponent<groundDestroyer>().canBeDestroyed = marked;
        });
        return (h, h.Get<groundDestroyer>());
    }

    [Fact]
    public void A_passed_segment_goes_at_the_first_check_after_the_runner_is_more_than_40_past_it()
    {
        (RunHarness h, groundDestroyer cleaner) = SegmentScene(marked: true);
        using (h)
        {
            // Entered before thisPosition is written, so that the class-wide value lands in this
            // harness's runtime, and left before the harness is disposed.
            using var scope = h.Runtime.Enter();
            SceneObject segment = cleaner.Owner;
            // Far past from the start, but the first check comes only 2 s after creation.
            PlayerController.thisPosition = new Vector3(0f, 0f, 140.5f);
            h.RunUntil(1.95f);
            Assert.True(segment.IsAlive);
            h.RunUntil(2.05f);
            Assert.True(segment.IsDestroyed);
        }
    }

    [Fact]
    public void A_segment_is_kept_while_the_runner_is_within_40_and_goes_on_the_next_check_after()
    {
        (RunHarness h, groundDestroyer cleaner) = SegmentScene(marked: true);
        using (h)
        {
            using var scope = h.Runtime.Enter();
            SceneObject segment = cleaner.Owner;
            // Exactly 40 past the segment is not yet enough, so the checks at 2.0 and 3.5 s both
            // leave it standing.
            PlayerController.thisPosition = new Vector3(0f, 0f, 140f);
            h.RunUntil(4f);
            Assert.True(segment.IsAlive);
            PlayerController.thisPosition = new Vector3(0f, 0f, 141f);
            // Checks come at 2.0, 3.5, 5.0 ... after creation.
            h.RunUntil(4.95f);
            Assert.True(segment.IsAlive);
            h.RunUntil(5.05f);
            Assert.True(segment.IsDestroyed);
            Assert.False(cleaner.canBeDestroyed);
        }
    }

    [Fact]
    public void An_unmarked_segment_is_never_removed()
    {
        (RunHarness h, groundDestroyer cleaner) = SegmentScene(marked: false);
        using (h)
        {
            using var scope = h.Runtime.Enter();
            PlayerController.thisPosition = new Vector3(0f, 0f, 5000f);
            // The runner is 4900 past the segment for a dozen check times, so only the missing
            // mark keeps it.
            h.RunUntil(20f);
            Assert.True(cleaner.Owner.IsAlive);
        }
    }

    [Fact]
    public void In_a_run_the_way_behind_the_runner_is_cleared_and_the_way_ahead_is_kept()
    {
        using RunHarness h = RunHarness.Gameplay();
        h.RunFor(40f);
        float z = h.Player.Owner.Position.Z;
        List<SceneObject> segments = h.Scene.Objects
            .Where(o => o.IsAlive && o.GetComponent<groundDestroyer>() is not null).ToList();
        // Has to come first: Assert.All passes on an empty list, and Max throws on one.
        Assert.NotEmpty(segments);
        // What is left lies no more than 40 (plus one check's running) behind, and reaches well ahead.
        Assert.All(segments, s => Assert.True(s.Position.Z + 40f + 1.5f * 30f >= z, $"{s.Name} at {s.Position.Z}, runner at {z}"));
        Assert.True(segments.Max(s => s.Position.Z) > z + 50f);
        Assert.True(h.Controller.newWay_Index > 10);
    }
}
