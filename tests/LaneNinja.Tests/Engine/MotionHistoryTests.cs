using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class MotionHistoryTests
{
    /// <summary>Moves its object 0.2 along z in every physics step, and jumps it when told to.</summary>
    private sealed class Stepper : Component
    {
        public float JumpBy;

        protected override void FixedUpdate()
        {
            Owner.LocalPosition += new Vector3(0f, 0f, 0.2f + JumpBy);
            JumpBy = 0f;
        }
    }

    /// <summary>Moves its object 0.1 along x in every frame.</summary>
    private sealed class Drifter : Component
    {
        protected override void Update() => Owner.LocalPosition += new Vector3(0.1f, 0f, 0f);
    }

    private static Vector3 Drawn(Runtime rt, SceneObject o)
    {
        rt.Motion!.World(o, rt.Clock.StepFraction, out Vector3 p, out _);
        return p;
    }

    [Fact]
    public void Drawn_places_advance_evenly_every_frame_though_one_frame_in_six_has_no_step()
    {
        using var w = new EngineWorld();
        w.Runtime.Motion = new MotionHistory();
        Stepper mover = w.Add<Stepper>("mover");
        SceneObject child = w.Scene.CreateObject("child", mover.Owner);
        child.AddComponent<Drifter>();
        w.Frames(12);

        var raw = new List<float>();
        var drawn = new List<Vector3>();
        for (int i = 0; i < 36; i++)
        {
            w.Frame();
            raw.Add(mover.Owner.Position.Z);
            drawn.Add(Drawn(w.Runtime, child));
        }
        // The simulation itself stands still in some frames...
        Assert.Contains(raw.Zip(raw.Skip(1), (a, b) => b - a), d => d == 0f);
        // ...while what is drawn moves 0.2 * 50 / 60 along z a frame, and the frame-driven drift of the child is
        // left as it is.
        for (int i = 1; i < drawn.Count; i++)
        {
            Assert.Equal(0.2f * 50f / 60f, drawn[i].Z - drawn[i - 1].Z, 3);
            Assert.Equal(0.1f, drawn[i].X - drawn[i - 1].X, 3);
        }
    }

    [Fact]
    public void A_jump_further_than_motion_goes_is_drawn_at_once_and_a_paused_scene_stands_still()
    {
        using var w = new EngineWorld();
        w.Runtime.Motion = new MotionHistory();
        Stepper mover = w.Add<Stepper>("mover");
        w.Frames(10);
        mover.JumpBy = 100f;
        while (w.Runtime.Motion.Steps == 0 || mover.Owner.Position.Z < 100f) w.Frame();
        Assert.Equal(mover.Owner.Position, Drawn(w.Runtime, mover.Owner));

        w.Frames(3);
        w.Clock.TimeScale = 0f;
        w.Frame();
        Vector3 paused = Drawn(w.Runtime, mover.Owner);
        w.Frames(5);
        Assert.Equal(paused, Drawn(w.Runtime, mover.Owner));
    }
}
