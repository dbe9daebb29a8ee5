/*
 * Tests how an animation controller moves between named states, either because a trigger was set
 * or because a clip ran out. Runner builds a fresh world holding one controller with the graph
 * from RunnerGraph, and each test then sets triggers, steps frames and reads the state back.
 * Triggers take effect when a frame runs, so a frame has to pass between setting one and checking
 * the state. Clip lengths are counted in game time, so the expected frame counts depend on the
 * clock's time scale.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class AnimationControllerTests
{
    /// <summary>
    /// The graph and the expected frame count of the clip-length test both use this value, so they
    /// cannot drift apart.
    /// </summary>
    private const float JumpSeconds = 0.5f;

    /// <summary>
    /// Jump and Roll name Run as the state to follow them, while Dead names none. "die" gives null
    /// in place of a source state, where "jump" and "roll" are tied to Run.
    /// </summary>
    private static AnimationGraph RunnerGraph() => new AnimationGraph()
        .State("Run", 0.8f, loop: true)
        .State("Jump", JumpSeconds, then: "Run")
        .State("Roll", 0.6f, then: "Run")
        .State("Dead", 1f)
        .On("jump", "Run", "Jump")
        .On("roll", "Run", "Roll")
        .On("die", null, "Dead");

    /// <summary>
    /// The caller owns the world and has to dispose it, which the tests do through a second
    /// variable declared with using.
    /// </summary>
    private static (EngineWorld World, AnimationController Anim) Runner()
    {
        var w = new EngineWorld();
        AnimationController anim = w.Add<AnimationController>("runner");
        anim.Graph = RunnerGraph();
        return (w, anim);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_from_the_current_state_takes_it()
    {
        (EngineWorld w, AnimationController anim) = Runner();
        using EngineWorld world = w;

        anim.SetTrigger("jump");
        Assert.True(anim.IsTriggerSet("jump"));
        w.Frame();
        Assert.True(anim.IsName("Base Layer.Jump"));
        Assert.False(anim.IsTriggerSet("jump"));

        // Nothing leads from Jump on "roll": the trigger waits for the jump to end.
        anim.SetTrigger("roll");
        // The cap of 600 frames turns a jump that never ends into a failed check below instead of
        // an endless loop.
        int frames = 0;
        while (anim.IsName("Base Layer.Jump") && frames++ < 600)
        {
            Assert.True(anim.IsTriggerSet("roll"));
            w.Frame();
        }
        Assert.True(anim.IsName("Base Layer.Run"));
        Assert.True(anim.IsTriggerSet("roll"));
        // Entering Run and leaving it for Roll take two frames: the waiting trigger is not used up
        // in the frame that ends the jump.
        w.Frame();
        Assert.True(anim.IsName("Base Layer.Roll"));
        Assert.False(anim.IsTriggerSet("roll"));
    }

    [Fact]
    public void A_reset_trigger_is_not_taken()
    {
        (EngineWorld w, AnimationController anim) = Runner();
        using EngineWorld world = w;

        anim.SetTrigger("jump");
        anim.ResetTrigger("jump");
        w.Frames(5);

        Assert.True(anim.IsName("Base Layer.Run"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_clip_that_ends_moves_on_to_its_next_state_after_its_length_in_game_time(float scale)
    {
        (EngineWorld w, AnimationController anim) = Runner();
        using EngineWorld world = w;
        w.Clock.TimeScale = scale;
        anim.SetTrigger("jump");
        w.Frame();
        // Frames the clip lasts: 0.5 s * 60 is 30 at scale 1, 60 at scale 0.5 and 15 at scale 2.
        int clipFrames = (int)MathF.Round(JumpSeconds * 60f / scale);

        // Stops two frames short of the end and then goes one past it, so rounding in the summed
        // time cannot decide the result. At scale 1 that is 28 frames, still in Jump at 28/60 s,
        // then 31 frames and back in Run.
        w.Frames(clipFrames - 2);
        Assert.True(anim.IsName("Base Layer.Jump"));
        Assert.Equal((clipFrames - 2) * scale / 60f, anim.StateTime, 1e-4f);

        w.Frames(3);
        Assert.True(anim.IsName("Base Layer.Run"));
        Assert.True(anim.StateTime < 2 * scale / 60f + 1e-5f);
    }

    [Fact]
    public void A_clip_stands_still_while_the_time_scale_is_zero()
    {
        (EngineWorld w, AnimationController anim) = Runner();
        using EngineWorld world = w;
        anim.SetTrigger("jump");
        w.Frames(10);
        // The first of the ten frames takes the trigger and the other nine advance the clip, so
        // this is about 0.15 s.
        float at = anim.StateTime;

        w.Clock.TimeScale = 0f;
        w.Frames(600);

        Assert.True(anim.IsName("Base Layer.Jump"));
        Assert.Equal(at, anim.StateTime);
        w.Clock.TimeScale = 1f;
        // Another 0.5 s on top of the 0.15 s already played takes the clip past its end.
        w.Frames(30);
        Assert.True(anim.IsName("Base Layer.Run"));
    }

    [Theory]
    [InlineData(null, "Run")]
    [InlineData("jump", "Jump")]
    [InlineData("roll", "Roll")]
    [InlineData("die", "Dead")]
    public void The_current_state_is_named_with_its_layer_and_hashed_from_that_name(string? trigger, string state)
    {
        (EngineWorld w, AnimationController anim) = Runner();
        using EngineWorld world = w;
        if (trigger is not null) anim.SetTrigger(trigger);

        w.Frame();

        string full = "Base Layer." + state;
        Assert.Equal(full, anim.CurrentStateFullName);
        Assert.Equal(AnimationController.StringToHash(full), anim.CurrentStateHash);
        Assert.True(anim.IsName(full));
        Assert.False(anim.IsName(state));
        // Exactly one match means that no two states of the graph share this hash.
        Assert.Equal(1, RunnerGraph().States.Count(s => AnimationController.StringToHash(s.FullName) == anim.CurrentStateHash));
    }

    [Fact]
    public void Triggers_of_an_unknown_name_are_ignored()
    {
        (EngineWorld w, AnimationController anim) = Runner();
        using EngineWorld world = w;

        anim.SetTrigger("fly");
        anim.SetTrigger("");
        anim.ResetTrigger("fly");
        w.Frames(3);
        Assert.False(anim.IsTriggerSet("fly"));
        Assert.True(anim.IsName("Base Layer.Run"));

        // The known ones still work around them.
        anim.SetTrigger("die");
        anim.SetTrigger("fly");
        w.Frame();
        Assert.True(anim.IsName("Base Layer.Dead"));
        // An unknown name is not reported as an error either.
        Assert.Empty(w.Runtime.Errors);
    }
}
