/*
 * Checks the engine's collision world in small scenes: a character mover stopped by boxes, rays
 * cast along z, and trigger volumes crossed by moving bodies. Each test builds its own
 * EngineWorld, places boxes by centre and full size, then either calls Move or Raycast directly or
 * runs frames so that the nested components act in their physics steps. Those components push
 * objects or record callbacks in lists, which the assertions read once the frames have run.
 * Expected numbers follow from the box faces, a mover radius of 0.5, and 50 physics steps to 60
 * frames.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class PhysicsTests
{
    /// <summary>
    /// Tolerance for a resting place: contact positions are compared within this distance of the
    /// exact face, while free movement is held to 1e-5.
    /// </summary>
    private const float Skin = CharacterMover.Skin;

    /// <summary>Moves the mover on its object by a fixed amount every physics step, as the runner does.</summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// A displacement for one step, not a speed: 0.25 along z covers 2.5 units in ten steps.
        /// </summary>
        public Vector3 PerStep;
        public readonly List<MoverHit> Hits = new();

        /// <summary>
        /// Needs a CharacterMover on the same object; without one the lookup gives null and the
        /// step throws.
        /// </summary>
        protected override void FixedUpdate() => Owner.GetComponent<CharacterMover>()!.Move(PerStep);

        protected override void OnMoverHit(in MoverHit hit) => Hits.Add(hit);
    }

    /// <summary>
    /// Records hits without moving anything, so it can sit beside a Driver or on the wall and show
    /// which objects are told of a hit.
    /// </summary>
    private sealed class HitEcho : Component
    {
        public readonly List<MoverHit> Hits = new();

        protected override void OnMoverHit(in MoverHit hit) => Hits.Add(hit);
    }

    /// <summary>
    /// Keeps both kinds of event in one list, as text with the other object's name, so a comparison
    /// checks order and count as well as who was met.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Owner.Name}");

        protected override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Owner.Name}");
    }

    /// <summary>
    /// Writes the position directly and sets no velocity, so a crossing has to be noticed from
    /// where the object is.
    /// </summary>
    private sealed class Push : Component
    {
        public Vector3 PerStep;

        protected override void FixedUpdate() => Owner.Position += PerStep;
    }

    // ---- the character mover ----

    [Theory]
    [InlineData(3f, -5f, 1)]
    [InlineData(3f, -0.1f, 40)]
    [InlineData(2.2f, -0.37f, 10)]
    [InlineData(1.005f, -0.1f, 1)]
    [InlineData(0.995f, -0.1f, 3)]
    public void A_mover_falling_onto_a_solid_box_is_grounded_on_its_top(float startY, float stepY, int moves)
    {
        using var w = new EngineWorld();
        // The box spans y 0 to 1, so the mover should rest at 1. The first case asks for 3 - 5 =
        // -2 in a single move, right through the box; the last starts 0.005 below the top and must
        // still end up on it.
        EngineWorld.Box(w.Scene, "floor", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
        CharacterMover m = EngineWorld.Mover(w.Scene, new Vector3(0f, startY, 0f));

        CollisionFlags flags = CollisionFlags.None;
        // Moves go on after landing in the longer cases: from 2.2 by 0.37 the third move already
        // reaches the top, and the seven after it must keep reporting Below. Only the last result
        // is kept.
        for (int i = 0; i < moves; i++) flags = m.Move(new Vector3(0f, stepY, 0f));

        Assert.InRange(m.Owner.Position.Y, 1f - Skin, 1f + Skin);
        Assert.True(m.IsGrounded);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(CollisionFlags.Below, m.LastFlags);
    }

    /// <summary>
    /// Grounding is the outcome of the latest move, not a lasting state: it is lost on the way up
    /// and stays lost on a downward move that ends short of the floor.
    /// </summary>
    [Fact]
    public void A_mover_that_leaves_the_ground_is_no_longer_grounded()
    {
        using var w = new EngineWorld();
        EngineWorld.Box(w.Scene, "floor", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
        CharacterMover m = EngineWorld.Mover(w.Scene, new Vector3(0f, 1f, 0f));
        m.Move(new Vector3(0f, -0.1f, 0f));
        Assert.True(m.IsGrounded);

        m.Move(new Vector3(0f, 0.5f, 0f));
        Assert.False(m.IsGrounded);
        m.Move(new Vector3(0f, -0.2f, 0f));
        Assert.False(m.IsGrounded);
        // 1 + 0.5 - 0.2 = 1.3, which leaves 0.3 of air above the floor's top.
        Assert.Equal(1.3f, m.Owner.Position.Y, 1e-5f);

        // Off the edge of the box there is nothing to stand on.
        m.Move(new Vector3(10f, 0f, 0f));
        // The floor ends at x = 3 and the mover is at x = 10, so the full 0.5 is travelled, from
        // 1.3 to 0.8, below the level of the floor's top.
        m.Move(new Vector3(0f, -0.5f, 0f));
        Assert.False(m.IsGrounded);
        Assert.Equal(0.8f, m.Owner.Position.Y, 1e-5f);
    }

    /// <summary>
    /// One diagonal move has to resolve two contacts. Only the first case blocks; a trigger wall,
    /// or a wall whose layer is ignored by the mover's layer, must let the z part through while the
    /// floor still holds.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_solid_wall_stops_the_mover_and_the_rest_of_the_move_slides_along_it(bool trigger, bool ignoreLayers, bool blocks)
    {
        using var w = new EngineWorld();
        EngineWorld.Box(w.Scene, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // The near face is at 5.5 - 0.5 = 5, so a mover of radius 0.5 stops at z = 4.5. The wall
        // reaches from x = -5 to 5, which means the sideways 2 cannot carry the mover round its
        // end.
        EngineWorld.Box(w.Scene, "wall", new Vector3(0f, 1f, 5.5f), new Vector3(10f, 4f, 1f), trigger, layer: 8);
        CharacterMover m = EngineWorld.Mover(w.Scene, Vector3.Zero, layer: 9);
        if (ignoreLayers) w.Runtime.Physics.IgnoreLayerCollision(8, 9);

        CollisionFlags flags = m.Move(new Vector3(2f, -3f, 10f));

        Vector3 p = m.Owner.Position;
        // The x part survives in full whether or not the wall blocks: losing z to the wall and y
        // to the floor must not shorten the slide.
        Assert.Equal(2f, p.X, 1e-5f);
        Assert.InRange(p.Y, -Skin, Skin);
        if (blocks)
        {
            Assert.InRange(p.Z, 4.5f - Skin, 4.5f + Skin);
            Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
        }
        else
        {
            Assert.Equal(10f, p.Z, 1e-5f);
            Assert.Equal(CollisionFlags.Below, flags);
        }
    }

    /// <summary>
    /// The capsule covers centre plus and minus half its height, and the bar hangs from y 1.5 to 2.
    /// Height 1.4 at centre 0.7 tops out at 1.4 and passes; 1.6 at 0.8 reaches 1.6 and is stopped;
    /// height 1 at centre 1.5 spans 1 to 2 and is stopped although it is short.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, true)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(1.4f, 0.7f, false)]
    [InlineData(1.6f, 0.8f, true)]
    [InlineData(1f, 1.5f, true)]
    public void The_capsules_height_and_centre_decide_whether_it_passes_under_a_bar(float height, float centerY, bool blocked)
    {
        using var w = new EngineWorld();
        EngineWorld.Box(w.Scene, "bar", new Vector3(0f, 1.75f, 5.5f), new Vector3(10f, 0.5f, 1f));
        CharacterMover m = EngineWorld.Mover(w.Scene, Vector3.Zero);
        // Moves once with the initial shape, so that the new height and centre have to take effect
        // on a mover already in use.
        m.Move(new Vector3(0f, 0f, 0.5f));

        // Changed on the live mover, as a roll does.
        m.Height = height;
        m.Center = new Vector3(0f, centerY, 0f);
        m.Move(new Vector3(0f, 0f, 10f));

        // The bar's near face is at z = 5, which gives 4.5 when blocked; otherwise 0.5 + 10 =
        // 10.5. The stop is the same for height 1.6, where only 0.1 of the capsule overlaps the
        // bar.
        Assert.Equal(blocked ? 4.5f : 10.5f, m.Owner.Position.Z, Skin);
        Assert.Equal(blocked ? CollisionFlags.Sides : CollisionFlags.None, m.LastFlags);
    }

    [Fact]
    public void Mover_hits_reach_every_component_of_the_mover_object_with_the_volume_that_was_hit()
    {
        using var w = new EngineWorld();
        BoxVolume wall = EngineWorld.Box(w.Scene, "wall", new Vector3(0f, 1f, 3.5f), new Vector3(4f, 4f, 1f));
        HitEcho wallEcho = wall.Owner.AddComponent<HitEcho>();
        CharacterMover m = EngineWorld.Mover(w.Scene, Vector3.Zero);
        Driver driver = m.Owner.AddComponent<Driver>();
        HitEcho echo = m.Owner.AddComponent<HitEcho>();
        driver.PerStep = new Vector3(0f, 0f, 0.25f);

        // 30 frames hold about 25 steps. Some ten are spent covering the 2.5 units to the wall,
        // and each later step pushes against it and reports again, hence the range of 10 to 20
        // hits below.
        w.Frames(30);

        // The upper bound has no Skin added: the mover may stop short of the wall's face but not
        // past it.
        Assert.InRange(m.Owner.Position.Z, 2.5f - Skin, 2.5f);
        Assert.InRange(driver.Hits.Count, 10, 20);
        Assert.All(driver.Hits, h =>
        {
            Assert.Same(wall, h.Collider);
            Assert.Same(wall.Owner, h.Object);
            Assert.Same(m, h.Mover);
            Assert.Equal(new Vector3(0f, 0f, -1f), h.Normal);
            Assert.Equal(3f, h.Point.Z, 2 * Skin);
            // MoveDirection carries the step's displacement at its own length, 0.25, and not a
            // unit vector.
            Assert.Equal(0.25f, h.MoveDirection.Z);
        });
        Assert.Equal(driver.Hits.Count, echo.Hits.Count);
        // The wall's own components hear nothing; hits are delivered on the mover's side only.
        Assert.Empty(wallEcho.Hits);
    }

    [Fact]
    public void A_solid_volume_that_moves_into_the_mover_between_steps_is_reported_as_a_hit()
    {
        using var w = new EngineWorld();
        EngineWorld.Box(w.Scene, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        BoxVolume cart = EngineWorld.Box(w.Scene, "cart", new Vector3(0f, 1f, 6f), new Vector3(2f, 2f, 0.3f));
        CharacterMover m = EngineWorld.Mover(w.Scene, new Vector3(0f, 0.01f, 0f));
        Driver driver = m.Owner.AddComponent<Driver>();
        driver.PerStep = new Vector3(0f, -0.01f, 0.05f);
        w.Frames(6);
        // The Driver also presses down onto the ground, so its list may hold ground hits; both
        // checks therefore look for the cart alone.
        Assert.DoesNotContain(driver.Hits, h => h.Collider == cart);

        // An oncoming obstacle jumps past the mover's front between two steps, ending up inside it.
        cart.Owner.Position = m.Owner.Position + new Vector3(0f, 1f, 0f);
        // One frame in six has no physics step, so a single frame might not move the mover at all;
        // two frames contain at least one step.
        w.Frames(2);

        Assert.Contains(driver.Hits, h => h.Collider == cart);
    }

    // ---- ray casts ----

    private static EngineWorld TwoBoxesAlongZ(int nearLayer = 0, bool nearIsTrigger = false)
    {
        var w = new EngineWorld();
        // The far one first, so the nearest wins by distance, not by order.
        EngineWorld.Box(w.Scene, "far", new Vector3(0f, 0f, 8f), Vector3.One);
        // Near covers z 2.5 to 3.5 and far 7.5 to 8.5; the distances in the ray tests are measured
        // to these faces.
        EngineWorld.Box(w.Scene, "near", new Vector3(0f, 0f, 3f), Vector3.One, nearIsTrigger, nearLayer);
        return w;
    }

    /// <summary>
    /// A direction of length 5 gives the same distance as length 1, so distance is in world units.
    /// Starting on a face and heading in counts as a strike at distance 0, while starting on near's
    /// back face and heading out misses it and goes on to far, at 7.5 - 3.5 = 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "near", 2.5f, -1f)]
    [InlineData(0f, 5f, "near", 2.5f, -1f)]
    [InlineData(20f, -1f, "far", 11.5f, 1f)]
    [InlineData(5.5f, 1f, "far", 2f, -1f)]
    [InlineData(2.5f, 1f, "near", 0f, -1f)]
    [InlineData(3.5f, 1f, "far", 4f, -1f)]
    [InlineData(0f, -1f, null, 0f, 0f)]
    public void A_ray_reports_the_nearest_volume_it_strikes(float originZ, float dirZ, string? expected, float distance, float normalZ)
    {
        using EngineWorld w = TwoBoxesAlongZ();

        bool hit = w.Runtime.Physics.Raycast(new Vector3(0f, 0f, originZ), new Vector3(0f, 0f, dirZ), 100f, out RaycastHit h);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 1e-4f);
        Assert.Equal(new Vector3(0f, 0f, originZ + MathF.Sign(dirZ) * distance), h.Point);
        Assert.Equal(new Vector3(0f, 0f, normalZ), h.Normal);
    }

    /// <summary>
    /// The limit is inclusive: a face exactly 8 away is struck by a ray of length 8, and one 8.5
    /// away is not.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 8f, true)]
    [InlineData(8.5f, 8f, false)]
    [InlineData(8.5f, 9f, true)]
    [InlineData(8f, 8f, true)]
    public void A_ray_strikes_nothing_beyond_its_length(float faceAt, float maxDistance, bool hits)
    {
        using var w = new EngineWorld();
        // The box is 2 deep, so a centre at faceAt + 1 puts its near face at faceAt.
        EngineWorld.Box(w.Scene, "box", new Vector3(0f, 1f, faceAt + 1f), new Vector3(2f, 2f, 2f));

        bool hit = w.Runtime.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, maxDistance, out RaycastHit h);

        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(faceAt, h.Distance, 1e-4f);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n, with near on layer 3 and far on 0. Mask 1 &lt;&lt; 0
    /// makes the ray pass through near and strike far behind it.
    /// </summary>
    [Theory]
    [InlineData(~0, "near")]
    [InlineData(1 << 0, "far")]
    [InlineData(1 << 3, "near")]
    [InlineData((1 << 3) | (1 << 0), "near")]
    [InlineData(1 << 5, null)]
    public void A_ray_strikes_only_volumes_on_layers_in_its_mask(int mask, string? expected)
    {
        using EngineWorld w = TwoBoxesAlongZ(nearLayer: 3);

        bool hit = w.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out RaycastHit h, mask);

        Assert.Equal(expected, hit ? h.Object.Name : null);
    }

    [Fact]
    public void A_ray_passes_through_volumes_that_are_off_and_through_triggers_when_asked_to()
    {
        using EngineWorld w = TwoBoxesAlongZ(nearIsTrigger: true);
        PhysicsWorld physics = w.Runtime.Physics;

        // Triggers are struck by default; skipping them has to be asked for.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out RaycastHit h));
        Assert.Equal("near", h.Object.Name);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out h, hitTriggers: false));
        Assert.Equal("far", h.Object.Name);

        // Two ways of being off are covered: the whole object inactive here, and just the volume
        // component disabled further down.
        w.Scene.Find("far")!.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _, hitTriggers: false));
        w.Scene.Find("near")!.GetComponent<BoxVolume>()!.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
    }

    // ---- triggers ----

    [Theory]
    [InlineData("flies", false)]
    [InlineData("pushed by code", false)]
    [InlineData("flies", true)]
    public void A_moving_body_crossing_a_trigger_is_reported_once_in_and_once_out_to_both_sides(string how, bool ignoreLayers)
    {
        using var w = new EngineWorld();
        BoxVolume gate = EngineWorld.Box(w.Scene, "gate", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 2f), trigger: true, layer: 5);
        TriggerLog gateLog = gate.Owner.AddComponent<TriggerLog>();
        BoxVolume runnerBox = EngineWorld.Box(w.Scene, "runner", new Vector3(0f, 1f, -5f), Vector3.One, layer: 6);
        SceneObject runner = runnerBox.Owner;
        TriggerLog runnerLog = runner.AddComponent<TriggerLog>();
        Body body = runner.AddComponent<Body>();
        if (how == "flies")
        {
            body.IsKinematic = false;
            body.UseGravity = false;
            body.Velocity = new Vector3(0f, 0f, 5f);
        }
        else
        {
            runner.AddComponent<Push>().PerStep = new Vector3(0f, 0f, 0.1f);
        }
        if (ignoreLayers) w.Runtime.Physics.IgnoreLayerCollision(5, 6);

        // With the two layers ignoring each other, no event at all is expected on either side.
        string[] Expect(params string[] events) => ignoreLayers ? [] : events;

        w.Frames(60);
        // 60 frames are one second or 50 steps, so both ways of moving cover 5 units and reach z =
        // 0, inside the gate, where the enter must be there without an exit.
        Assert.InRange(runner.Position.Z, -0.5f, 0.5f);
        Assert.Equal(Expect("enter gate"), runnerLog.Events);
        w.Frames(90);

        // 90 more frames add 7.5 units, well beyond the gate's far face at z = 1.
        Assert.Equal(7.5f, runner.Position.Z, 1e-3f);
        Assert.Equal(Expect("enter gate", "exit gate"), runnerLog.Events);
        Assert.Equal(Expect("enter runner", "exit runner"), gateLog.Events);
    }

    [Fact]
    public void Volumes_under_one_root_never_report_each_other()
    {
        using var w = new EngineWorld();
        BoxVolume gate = EngineWorld.Box(w.Scene, "gate", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 2f), trigger: true);
        TriggerLog gateLog = gate.Owner.AddComponent<TriggerLog>();
        BoxVolume runnerBox = EngineWorld.Box(w.Scene, "runner", new Vector3(0f, 1f, -5f), Vector3.One);
        SceneObject runner = runnerBox.Owner;
        TriggerLog runnerLog = runner.AddComponent<TriggerLog>();
        runner.AddComponent<Push>().PerStep = new Vector3(0f, 0f, 0.1f);
        runner.AddComponent<Body>();
        // Runner, sensor and limb form a chain under one root and overlap the whole way, so any
        // report among them would show up as an extra entry in these logs. The only Body is on the
        // runner, yet the volumes of its children report the gate too.
        SceneObject sensor = w.Scene.CreateObject("sensor", runner);
        BoxVolume sensorBox = sensor.AddComponent<BoxVolume>();
        sensorBox.IsTrigger = true;
        sensorBox.Size = new Vector3(2f, 2f, 2f);
        TriggerLog sensorLog = sensor.AddComponent<TriggerLog>();
        SceneObject limb = w.Scene.CreateObject("limb", sensor);
        limb.AddComponent<BoxVolume>().IsTrigger = true;
        TriggerLog limbLog = limb.AddComponent<TriggerLog>();

        w.Frames(150);

        Assert.Equal(["enter gate", "exit gate"], runnerLog.Events);
        Assert.Equal(["enter gate", "exit gate"], sensorLog.Events);
        Assert.Equal(["enter gate", "exit gate"], limbLog.Events);
        // Sorted first, because the order in which the three volumes are reported to the gate is
        // not part of what is checked.
        Assert.Equal(["enter limb", "enter runner", "enter sensor", "exit limb", "exit runner", "exit sensor"], gateLog.Events.Order());
    }
}
