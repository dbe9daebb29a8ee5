/*
 * Runs seeded random physics worlds and compares them as text. RunWorld adds a Chaos component,
 * which builds the volumes and then, in each physics step, changes some, moves the movers and
 * casts rays. Chaos and the Recorder on each object append to one shared trace, so the order of
 * events is compared as well as their values. Two runs stay comparable only while they draw the
 * same random numbers in the same order, so a wrong physics answer shows up as the first differing
 * line. A separate test applies equal changes to two object trees to check cached bounds.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>
/// The broad phase must never change an answer: random worlds are run twice from the same seed, once with the
/// grid and once reading every volume for every query, and everything the physics reports (ray hits, mover
/// flags, positions and hits, trigger enters and exits, in order) must be the same.
/// </summary>
public sealed class BroadPhaseTests
{
    /// <summary>
    /// The numeric value of a layout goes into the random seed, so reordering the members gives
    /// different worlds.
    /// </summary>
    public enum Layout
    {
        /// <summary>Few volumes spread along a long way.</summary>
        Sparse,

        /// <summary>Hundreds of volumes packed around the movers.</summary>
        Crowded,

        /// <summary>Faces and centres on the grid's square edges.</summary>
        OnCellEdges,

        /// <summary>Huge, flat, rotated, scaled, inside-out and not-finite volumes among ordinary ones.</summary>
        Odd,
    }

    /// <summary>
    /// Four layouts with seeds 1 to 4 make 16 worlds, each run as a test case of its own.
    /// </summary>
    public static TheoryData<Layout, int> Worlds()
    {
        var data = new TheoryData<Layout, int>();
        foreach (Layout layout in Enum.GetValues<Layout>())
            for (int seed = 1; seed <= 4; seed++) data.Add(layout, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Rays_sweeps_and_triggers_match_a_pass_over_every_volume(Layout layout, int seed)
    {
        string withGrid = RunWorld(layout, seed, broadPhase: true, out int events);
        string everyVolume = RunWorld(layout, seed, broadPhase: false, out _);

        // Two nearly empty traces would match and prove nothing. The 150 frames hold 125 physics
        // steps, and 3 move lines and 12 ray lines in each give 1875 lines before any contact is
        // counted.
        Assert.True(events > 200, $"the world should have produced plenty to compare, got {events} lines");
        if (withGrid == everyVolume) return;
        string[] a = withGrid.Split('\n'), b = everyVolume.Split('\n');
        // Only the first difference is reported, since one wrong answer can lead to many others
        // after it.
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"first difference at line {i}:\n grid:  {(i < a.Length ? a[i] : "<end>")}\n every: {(i < b.Length ? b[i] : "<end>")}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_bounds_follow_every_change_of_the_hierarchy(int seed)
    {
        // The same changes made to two worlds; one reads every volume's bounds after each change (so its
        // caches must notice each one), the other reads them only at the end (fresh from the final transforms).
        using var watched = new EngineWorld();
        using var fresh = new EngineWorld();
        List<SceneObject> a = BuildTree(watched.Scene), b = BuildTree(fresh.Scene);
        // Two generators with one seed give both trees the same changes; a single shared one would
        // hand them alternate draws.
        var rngA = new Random(seed);
        var rngB = new Random(seed);
        for (int step = 0; step < 400; step++)
        {
            Mutate(a, rngA);
            Mutate(b, rngB);
            // Reading after each step fills the caches, so a later change that fails to clear one
            // leaves a stale value for the comparison at the end.
            foreach (SceneObject o in a) ReadBounds(o);
        }
        for (int i = 0; i < a.Count; i++)
            Assert.Equal(Describe(b[i]), Describe(a[i]));
    }

    // ---- the random world ----

    private const int Steps = 150;

    private static string RunWorld(Layout layout, int seed, bool broadPhase, out int lines)
    {
        var trace = new StringBuilder();
        using var w = new EngineWorld();
        w.Runtime.Physics.UseBroadPhase = broadPhase;
        // Boxes use layers 0 to 3 and the movers 0 to 2. The first pair therefore affects movers 1
        // and 2, while the second sets a layer against itself.
        w.Runtime.Physics.IgnoreLayerCollision(1, 2);
        w.Runtime.Physics.IgnoreLayerCollision(3, 3);
        var chaos = w.Add<Chaos>("chaos");
        // Setup has to come before the first frame, because FixedUpdate uses the generator and the
        // trace that it stores.
        chaos.Setup(w.Scene, layout, seed, trace);
        w.Frames(Steps);
        lines = trace.ToString().Count(c => c == '\n');
        return trace.ToString();
    }

    /// <summary>Writes every contact its object gets to the world's trace.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Set straight after the component is added. All recorders of a world share one builder,
        /// which is what keeps the order of contacts between objects.
        /// </summary>
        public StringBuilder Trace = null!;

        protected override void OnTriggerEnter(Collider other) =>
            Trace.Append("enter ").Append(Owner.Name).Append(' ').Append(other.Owner.Name).Append('\n');

        protected override void OnTriggerExit(Collider other) =>
            Trace.Append("exit ").Append(Owner.Name).Append(' ').Append(other.Owner.Name).Append('\n');

        protected override void OnMoverHit(in MoverHit hit) =>
            Trace.Append("hit ").Append(Owner.Name).Append(' ').Append(hit.Object.Name).Append(' ')
                .Append(V(hit.Point)).Append(' ').Append(V(hit.Normal)).Append('\n');
    }

    /// <summary>Builds a world, then every physics step moves, changes and probes it at random.</summary>
    private sealed class Chaos : Component
    {
        /// <summary>
        /// Destroyed boxes stay in the list, so Change has to check for them. The flyers are never
        /// added, so Change does not pick them.
        /// </summary>
        private readonly List<BoxVolume> boxes = new();
        private readonly List<CharacterMover> movers = new();
        private Random rng = null!;
        private StringBuilder trace = null!;
        private Layout layout;
        /// <summary>
        /// Counts the boxes made so far to give each a name of its own, by which the trace tells
        /// them apart.
        /// </summary>
        private int made;

        public void Setup(Scene scene, Layout layout, int seed, StringBuilder trace)
        {
            // The generator, trace and layout must be in place before the first NewBox, which uses
            // all three. The seed differs for each of the 16 worlds: seed 1 with Odd gives 7919 +
            // 3 = 7922.
            rng = new Random(seed * 7919 + (int)layout);
            this.trace = trace;
            this.layout = layout;
            int count = layout switch { Layout.Sparse => 60, Layout.Crowded => 320, Layout.OnCellEdges => 120, _ => 100 };
            for (int i = 0; i < count; i++) boxes.Add(NewBox(scene));
            if (layout == Layout.Odd)
            {
                // Seven of the 100 boxes get one peculiarity each, and the rest stay ordinary. The
                // values are constants and draw nothing from the generator. Later changes may
                // overwrite them.
                boxes[0].Size = new Vector3(600f, 1f, 600f);
                boxes[1].Size = new Vector3(-3f, 2f, 4f);
                boxes[2].Owner.Position = new Vector3(float.NaN, 0f, 0f);
                boxes[3].Size = Vector3.Zero;
                boxes[4].Owner.LocalScale = new Vector3(-2f, 0.5f, 3f);
                boxes[5].Owner.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f);
                boxes[6].Size = new Vector3(0.5f, 0.5f, 90f);
            }
            for (int i = 0; i < 3; i++)
            {
                // Mover i sits on layer i, so the ignored pair of layers 1 and 2 matters to two of
                // the three.
                CharacterMover m = EngineWorld.Mover(scene, RandomPoint(), layer: i);
                m.Owner.Name = "mover" + i;
                m.Owner.AddComponent<Recorder>().Trace = trace;
                movers.Add(m);
            }
            for (int i = 0; i < 4; i++)
            {
                // The flyers are triggers with a body and a starting velocity, with gravity on
                // numbers 0 and 2 only. They bring in contacts that do not come from Change or
                // from a mover.
                BoxVolume flyer = NewBox(scene);
                flyer.Owner.Name = "flyer" + i;
                flyer.IsTrigger = true;
                Body body = flyer.Owner.AddComponent<Body>();
                body.IsKinematic = false;
                body.UseGravity = i % 2 == 0;
                body.Velocity = new Vector3(F(-3, 3), F(0, 4), F(-10, 10));
            }
        }

        /// <summary>
        /// Takes one draw from 0 up to 1 and stretches it over the range: a draw of 0.25 with
        /// F(-40, 40) gives -20.
        /// </summary>
        private float F(float lo, float hi) => lo + (hi - lo) * rng.NextSingle();

        /// <summary>
        /// Arguments are evaluated left to right, so x, y and z draw in that order. On cell edges a
        /// coordinate is a multiple of 8 plus a nudge; the upper bound of Next is exclusive, so x
        /// runs from -24 to 24 before the nudge.
        /// </summary>
        private Vector3 RandomPoint() => layout switch
        {
            Layout.Sparse => new Vector3(F(-40, 40), F(-2, 6), F(-200, 200)),
            Layout.Crowded => new Vector3(F(-6, 6), F(-1, 4), F(-20, 20)),
            Layout.OnCellEdges => new Vector3(8f * rng.Next(-3, 4) + Nudge(), 8f * rng.Next(-1, 2) + Nudge(), 8f * rng.Next(-6, 7) + Nudge()),
            _ => new Vector3(F(-30, 30), F(-3, 8), F(-60, 60)),
        };

        /// <summary>
        /// Lands exactly on an edge, a hair to either side of it, or in the middle between two
        /// edges.
        /// </summary>
        private float Nudge() => rng.Next(4) switch { 0 => 0f, 1 => 1e-4f, 2 => -1e-4f, _ => 4f };

        /// <summary>
        /// Widths of 8 or 16 put faces on the edges too: a box of width 8 centred at 4 reaches from
        /// 0 to 8, and one of width 16 centred at 8 from 0 to 16. Heights there are 1 or 9.
        /// </summary>
        private Vector3 RandomSize() => layout == Layout.OnCellEdges
            ? new Vector3(8f * rng.Next(1, 3), 8f * rng.Next(0, 2) + 1f, 8f * rng.Next(1, 3))
            : new Vector3(F(0.2f, 5), F(0.2f, 4), F(0.2f, 6));

        /// <summary>
        /// Draws position, layer, size and trigger flag in that order, and changing the order
        /// changes every world. About one box in three is a trigger.
        /// </summary>
        private BoxVolume NewBox(Scene scene)
        {
            SceneObject o = scene.CreateObject("box" + made++);
            o.Position = RandomPoint();
            o.Layer = rng.Next(4);
            BoxVolume b = o.AddComponent<BoxVolume>();
            b.Size = RandomSize();
            b.IsTrigger = rng.Next(3) == 0;
            o.AddComponent<Recorder>().Trace = trace;
            return b;
        }

        protected override void FixedUpdate()
        {
            // Zero to five changes come before the moves and rays, so these query volumes that
            // were altered earlier in the same step.
            for (int k = rng.Next(6); k > 0; k--) Change();
            foreach (CharacterMover m in movers)
            {
                Vector3 motion = rng.Next(5) == 0
                    ? new Vector3(0f, -F(0, 2), 0f)
                    : new Vector3(Axis(3), Axis(3), Axis(6));
                CollisionFlags flags = m.Move(motion);
                trace.Append("move ").Append(m.Owner.Name).Append(' ').Append(flags).Append(' ').Append(V(m.Owner.Position)).Append('\n');
                // The jump to a new place comes after the line is written, so its effect first
                // shows in later lines.
                if (rng.Next(40) == 0) m.Owner.Position = RandomPoint();
            }
            for (int r = 0; r < 12; r++) CastRay();
        }

        /// <summary>
        /// One draw in three gives exactly zero, so motions along a single axis, or none at all,
        /// turn up as well.
        /// </summary>
        private float Axis(float max) => rng.Next(3) == 0 ? 0f : F(-max, max);

        private void Change()
        {
            BoxVolume b = boxes[rng.Next(boxes.Count)];
            // A destroyed box uses up this change without a replacement being drawn.
            if (b.IsDestroyed) return;
            SceneObject o = b.Owner;
            switch (rng.Next(12))
            {
                case 0: o.Position += new Vector3(F(-4, 4), F(-1, 1), F(-9, 9)); break;
                case 1: o.Rotation = Quaternion.CreateFromYawPitchRoll(F(-1, 1), 0f, 0f); break;
                case 2: b.Size = RandomSize(); break;
                case 3: b.Center = new Vector3(F(-1, 1), F(-1, 1), F(-2, 2)); break;
                case 4: o.SetActive(!o.ActiveSelf); break;
                case 5: b.Enabled = !b.Enabled; break;
                case 6: b.IsTrigger = !b.IsTrigger; break;
                case 7: o.Layer = rng.Next(4); break;
                case 8:
                    BoxVolume parent = boxes[rng.Next(boxes.Count)];
                    // A box may not go under itself, under a destroyed box or under one of its own
                    // descendants, which would close a loop of parents. In those cases it becomes
                    // a root instead.
                    if (parent != b && !parent.IsDestroyed && !IsUnder(parent.Owner, o)) o.SetParent(parent.Owner, keepWorld: rng.Next(2) == 0);
                    else o.SetParent(null);
                    break;
                case 9: o.LocalScale = new Vector3(F(0.5f, 2), F(0.5f, 2), F(0.5f, 2)); break;
                case 10:
                    // Only one change in 36 destroys (1/12 * 1/3) while one in 12 adds a box, so
                    // the world does not run empty.
                    if (rng.Next(3) == 0) Scene.Destroy(o);
                    break;
                default:
                    boxes.Add(NewBox(Scene));
                    break;
            }
        }

        /// <summary>
        /// Walks up from o, starting with o itself, so an object counts as under itself. With C
        /// under B under A, IsUnder(C, A) is true and IsUnder(A, C) is false.
        /// </summary>
        private static bool IsUnder(SceneObject o, SceneObject maybeAncestor)
        {
            for (SceneObject? p = o; p is not null; p = p.Parent)
                if (p == maybeAncestor) return true;
            return false;
        }

        private void CastRay()
        {
            Vector3 origin = rng.Next(4) == 0 ? movers[rng.Next(movers.Count)].Owner.Position + Vector3.UnitY : RandomPoint();
            // Mixes directions along an axis, a zero direction and, in two cases of six, a random
            // one that is not normalised.
            Vector3 dir = rng.Next(6) switch
            {
                0 => Vector3.UnitZ,
                1 => -Vector3.UnitY,
                2 => rng.Next(2) == 0 ? Vector3.UnitX : -Vector3.UnitX,
                3 => Vector3.Zero,
                _ => new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)),
            };
            // The last two lengths probe the limits: no end at all, and the largest finite float.
            float[] lengths = [0.5f, 3f, 20f, 150f, 2000f, float.PositiveInfinity, float.MaxValue];
            float max = lengths[rng.Next(lengths.Length)];
            // One ray in four looks at a single layer, for example 1 << 2 = 4 for layer 2; the
            // others use a mask with all bits set.
            int mask = rng.Next(4) == 0 ? 1 << rng.Next(4) : ~0;
            bool triggers = rng.Next(2) == 0;
            bool hit = Physics.Raycast(origin, dir, max, out RaycastHit h, mask, triggers);
            // Misses are written as well, so a hit lost by one of the two runs shows as a
            // difference.
            trace.Append("ray ").Append(hit);
            if (hit) trace.Append(' ').Append(h.Object.Name).Append(' ').Append(Bits(h.Distance)).Append(' ').Append(V(h.Normal));
            trace.Append('\n');
        }
    }

    /// <summary>
    /// Writes the exact bits, so 1 becomes 3f800000. Nothing is lost to rounding, 0 and -0 stay
    /// distinct, and NaN can be compared as text, which == on floats would not allow.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"{Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)}";

    // ---- the hierarchy for the cache test ----

    private static List<SceneObject> BuildTree(Scene scene)
    {
        // Uses no random numbers, so both worlds start from equal trees. Each object gets a
        // BoxVolume and a Shape, which Mutate, ReadBounds and Describe rely on without a null
        // check.
        var all = new List<SceneObject>();
        for (int i = 0; i < 30; i++)
        {
            SceneObject? parent = i < 4 ? null : all[(i * 7) % i];
            SceneObject o = scene.CreateObject("n" + i, parent);
            o.LocalPosition = new Vector3(i % 5, i % 3, i);
            o.AddComponent<BoxVolume>().Size = new Vector3(1f + i % 4, 1f, 2f);
            Shape s = o.AddComponent<Shape>();
            s.Size = new Vector3(1f, 2f + i % 3, 1f);
            all.Add(o);
        }
        return all;
    }

    private static void Mutate(List<SceneObject> all, Random rng)
    {
        SceneObject o = all[rng.Next(all.Count)];
        // Between -2 and 2, and drawn even when the chosen case ignores it. With this range the
        // scales in case 4 stay positive: x from 0.6 to 1.4, z from 0.8 to 1.2.
        float f = rng.NextSingle() * 4f - 2f;
        switch (rng.Next(9))
        {
            case 0: o.LocalPosition += new Vector3(f, 0f, -f); break;
            case 1: o.Position = new Vector3(f * 3f, f, 10f * f); break;
            case 2: o.LocalRotation = Quaternion.CreateFromYawPitchRoll(f, 0f, f * 0.3f); break;
            case 3: o.RotateLocal(Vector3.UnitY, 30f * f); break;
            case 4: o.LocalScale = new Vector3(1f + f * 0.2f, 1f, 1f - f * 0.1f); break;
            case 5:
                SceneObject p = all[rng.Next(all.Count)];
                bool loop = false;
                // The walk starts at p itself, so picking o as its own parent also counts as a
                // loop and makes o a root.
                for (SceneObject? q = p; q is not null; q = q.Parent) loop |= q == o;
                o.SetParent(loop ? null : p, keepWorld: rng.Next(2) == 0);
                break;
            case 6: o.GetComponent<BoxVolume>()!.Center = new Vector3(0f, f, 0f); break;
            case 7: o.GetComponent<Shape>()!.Offset = new Vector3(f, 0f, 0f); break;
            default: o.Translate(new Vector3(0f, 0f, f)); break;
        }
    }

    private static void ReadBounds(SceneObject o)
    {
        // The results are thrown away on purpose: the read itself is what makes a volume work out
        // its bounds.
        _ = o.GetComponent<BoxVolume>()!.Bounds;
        _ = o.GetComponent<Shape>()!.Bounds;
    }

    private static string Describe(SceneObject o)
    {
        Aabb c = o.GetComponent<BoxVolume>()!.Bounds, s = o.GetComponent<Shape>()!.Bounds;
        // The bounds are written bit for bit, so the comparison has no tolerance.
        return $"{o.Name}: {V(c.Min)} {V(c.Max)} / {V(s.Min)} {V(s.Max)}";
    }
}
