/*
 * Checks how key and pointer state looks from inside a component. Each test adds a Watch to an
 * EngineWorld, changes the runtime's input state between frames, runs Frame, and compares the
 * strings that Watch collected. Input has to be changed before the Frame call it is meant for,
 * since Watch samples it only while a frame runs.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class InputStateTests
{
    /// <summary>Notes, every frame update, what a key and the pointer are doing in that frame.</summary>
    private sealed class Watch : Component
    {
        public readonly List<string> KeySeen = new();
        public readonly List<string> PointerSeen = new();
        public readonly List<string> KeyInStep = new();

        protected override void FixedUpdate() => KeyInStep.Add(Describe(Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space)));

        protected override void Update()
        {
            KeySeen.Add(Describe(Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space)));
            PointerSeen.Add(Describe(Input.PointerDown, Input.PointerHeld, Input.PointerUp));
        }

        /// <summary>
        /// Joins the names of the flags that are set, as in "down+held"; OfType drops the nulls, so
        /// no flag at all gives an empty string.
        /// </summary>
        private static string Describe(bool down, bool held, bool up) =>
            string.Join("+", new[] { down ? "down" : null, held ? "held" : null, up ? "up" : null }.OfType<string>());
    }

    /// <summary>
    /// One character per frame, for what the host does before it: P press, R release, B both, A let go of
    /// everything (focus lost), '.' nothing. The key and the pointer get the same script.
    /// </summary>
    [Theory]
    [InlineData("P..R.", new[] { "down+held", "held", "held", "up", "" })]
    [InlineData("B..", new[] { "down+up", "", "" })]
    [InlineData("PP.R", new[] { "down+held", "held", "held", "up" })]
    [InlineData("P.RR.", new[] { "down+held", "held", "up", "", "" })]
    [InlineData("P.A.", new[] { "down+held", "held", "up", "" })]
    [InlineData("R.P", new[] { "", "", "down+held" })]
    public void Edges_last_one_frame_and_held_lasts_until_the_release(string script, string[] expected)
    {
        using var w = new EngineWorld();
        Watch watch = w.Add<Watch>("watch");
        InputState input = w.Runtime.Input;
        var at = new Vector2(100f, 200f);

        foreach (char c in script)
        {
            if (c is 'P' or 'B')
            {
                input.PressKey(Key.Space);
                input.PointerPress(at);
            }
            // For B this follows the press within the same gap between frames, so the frame sees
            // both edges but no hold: "down+up".
            if (c is 'R' or 'B')
            {
                input.ReleaseKey(Key.Space);
                input.PointerRelease(at);
            }
            if (c == 'A') input.ReleaseAll();
            w.Frame();
        }

        // There is one entry per script character, so this also fails if a frame updates twice or
        // not at all. In "PP.R" the second press of a held key must not give another down.
        Assert.Equal(expected, watch.KeySeen);
        Assert.Equal(expected, watch.PointerSeen);
    }

    [Fact]
    public void Physics_steps_of_the_frame_of_a_press_see_it_too_and_later_frames_do_not()
    {
        using var w = new EngineWorld();
        Watch watch = w.Add<Watch>("watch");
        // The lists below expect exactly one physics step in each of the next two frames, so two
        // frames run beforehand and their entries are discarded.
        w.Frames(2);
        watch.KeyInStep.Clear();

        w.Runtime.Input.PressKey(Key.Space);
        w.Frame();
        Assert.Equal(["down+held"], watch.KeyInStep);
        w.Frame();
        Assert.Equal(["down+held", "held"], watch.KeyInStep);
    }
}
