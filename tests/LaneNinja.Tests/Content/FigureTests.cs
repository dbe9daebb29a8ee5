/*
 * Paints the characters into a sink that records parts instead of drawing them, then checks the
 * number of parts, the lowest and highest points and the colours. Paint draws one figure at one
 * moment of one animation state, and ByName turns the names in the test data into figures. Besides
 * the two default figures there is one made here from a look alone, to show that content is enough
 * for a new character.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;

namespace LaneNinja.Tests.Content;

public sealed class FigureTests
{
    /// <summary>
    /// The colour test requires this to vanish when the host passes another colour, so no trim may
    /// share it.
    /// </summary>
    private static readonly Rgba Suit = new(30, 40, 90);
    /// <summary>
    /// Must not occur in the default ninja, where a test asserts its absence.
    /// </summary>
    private static readonly Rgba Scarf = new(236, 200, 90);

    /// <summary>A second character, made in content alone: broader, with wider shoulders, in other colours, a
    /// scarf and a satchel in place of the sword.</summary>
    private static readonly Figure Wanderer = NinjaFigure.Make(new NinjaLook
    {
        Name = "wanderer",
        Body = NinjaLook.Standard with { ShoulderX = 0.16f, UpperArm = 0.16f },
        Bulk = 1.2f,
        Band = new Rgba(40, 160, 210),
        Sword = false,
        Extras =
        [
            new FigurePart(Bone.Chest, ShapeKind.Cylinder, new Vector3(0.16f, 0.04f, 0.16f), new Vector3(0f, 0.17f, 0f), Scarf),
            new FigurePart(Bone.Hips, ShapeKind.Box, new Vector3(0.06f, 0.1f, 0.12f), new Vector3(0.14f, -0.02f, 0f), Scarf.Scale(0.6f)),
        ],
    });

    /// <summary>
    /// The last arm takes any other name, so a misspelt one gives the wanderer and no error.
    /// </summary>
    private static Figure ByName(string name) => name switch
    {
        "ninja" => NinjaFigure.Default,
        "chaser" => ChaserFigure.Default,
        _ => Wanderer,
    };

    /// <summary>Counts, measures and colours what a figure gives a host.</summary>
    private sealed class Recorder : IPartSink
    {
        public readonly PartExtent Extent = new();
        /// <summary>
        /// Relies on Rgba comparing by value, since the tests look colours up with newly made ones.
        /// </summary>
        public readonly HashSet<Rgba> Colors = new();

        public void Part(ShapeKind kind, Vector3 size, in Matrix4x4 frame, Vector3 centre, Rgba color, float glow = 0f)
        {
            Extent.Part(kind, size, frame, centre, color, glow);
            Colors.Add(color);
        }
    }

    private static Recorder Paint(Figure figure, string state, float t, Rgba color, float height = 2f)
    {
        var sink = new Recorder();
        // The box is centred half its height up, so the ground is at y 0 and the measured heights
        // can be read directly.
        figure.Paint(sink, new Vector3(1f, height, 1f), new Vector3(0f, height / 2, 0f), Matrix4x4.Identity, color,
            new AnimationSample(state, t, t), time: t * 3.0);
        return sink;
    }

    public static TheoryData<string, string> FigureStates()
    {
        // NoSuchState stands for a state the figures do not know; it must still give a whole body
        // within the same limits.
        var data = new TheoryData<string, string>();
        foreach (string figure in new[] { "ninja", "wanderer" })
            foreach (string s in new[]
                     {
                         "Run", "Jump", "Double_Jump", "Roll", "Slide", "Down", "LeftTurn", "RightTurn", "LeftSideHit",
                         "RightSideHit", "HitLeft", "HitRight", "CrashBack", "JetPackJump", "JetPackFly", "JetPackLand", "Idle", "NoSuchState",
                     })
                data.Add(figure, s);
        foreach (string s in new[] { "Run", "Attack", "NoSuchState" }) data.Add("chaser", s);
        return data;
    }

    [Theory]
    [MemberData(nameof(FigureStates))]
    public void Figure_poses_keep_the_body_on_and_above_the_ground(string figure, string state)
    {
        const float Height = 2f;
        // Takes 21 samples, with both ends of the animation, 0 and 1, included.
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            PartExtent sink = Paint(ByName(figure), state, t, Suit, Height).Extent;
            // Checked first, because the height limits say little about a figure that drew next to
            // nothing.
            Assert.True(sink.Parts > 20, $"{figure} drew only {sink.Parts} parts");
            // Joints swing through the ground a little while running; the body must not sink or fly off.
            Assert.True(sink.MinY > -0.06f * Height, $"{figure} {state} at t={t}: lowest point {sink.MinY}");
            Assert.True(sink.MaxY < 1.2f * Height, $"{figure} {state} at t={t}: highest point {sink.MaxY}");
            // At height 2, half is 1.0, the height at which obstacles to roll under may start.
            // CrashBack has to be down only from 0.85 on, which the last four samples test. For
            // other states MaxValue times the height overflows to infinity, so no limit applies.
            float ceiling = (state, t) switch
            {
                ("Roll", _) => 0.5f,
                ("Slide", _) => 0.5f,
                ("CrashBack", >= 0.85f) => 0.3f,
                _ => float.MaxValue,
            };
            Assert.True(sink.MaxY <= ceiling * Height, $"{figure} {state} at t={t}: reaches {sink.MaxY / Height:F2} of its height");
        }
    }

    [Fact]
    public void A_look_made_in_content_changes_the_parts_colours_and_build_the_host_is_given()
    {
        // Both are painted in the same state, moment and colour, so the looks alone account for
        // the differences.
        Recorder standard = Paint(NinjaFigure.Default, "Run", 0.25f, Suit);
        Recorder wanderer = Paint(Wanderer, "Run", 0.25f, Suit);

        // No sword (four parts), a scarf and a satchel (two).
        Assert.Equal(standard.Extent.Parts - 4 + 2, wanderer.Extent.Parts);
        Assert.Contains(Scarf, wanderer.Colors);
        Assert.DoesNotContain(Scarf, standard.Colors);
        // This repeats the Band given to Wanderer above; change the two together.
        Assert.Contains(new Rgba(40, 160, 210), wanderer.Colors);
        Assert.DoesNotContain(new NinjaLook().Scabbard, wanderer.Colors);
    }

    [Theory]
    [InlineData("ninja")]
    [InlineData("chaser")]
    public void The_shapes_own_colour_dresses_the_figure_so_the_game_can_change_it(string figure)
    {
        var other = new Rgba(200, 60, 40);
        // Only the host's colour differs between the two paintings, so the colours they share at
        // the end come from the figure itself.
        Recorder a = Paint(ByName(figure), "Run", 0.5f, Suit);
        Recorder b = Paint(ByName(figure), "Run", 0.5f, other);
        Assert.Contains(Suit, a.Colors);
        Assert.Contains(other, b.Colors);
        Assert.DoesNotContain(Suit, b.Colors);
        // The trim keeps its own colours.
        Assert.NotEmpty(a.Colors.Intersect(b.Colors));
    }
}
