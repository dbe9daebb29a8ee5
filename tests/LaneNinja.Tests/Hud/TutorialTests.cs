/*
 * Plays the tutorial by tapping keys in a fresh run and reads its progress from the Tutorials
 * component's flags and instruction text. The steps come in a fixed order, left, right, then jump,
 * and each tap must move the tutorial on before the next one counts. One test goes through whole
 * key sets; the other stops at each step, checks the key caps drawn there, then tries every cap's
 * key in a run of its own.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Hud;

namespace LaneNinja.Tests.Hud;

/// <summary>The first runs' swipe tutorial, walked through with the keys a desktop player uses to play.</summary>
public sealed class TutorialTests
{
    [Theory]
    [InlineData(Key.Left, Key.Right, Key.Up)]
    [InlineData(Key.A, Key.D, Key.W)]
    [InlineData(Key.Left, Key.Right, Key.Space)]
    [InlineData(Key.GamepadLeft, Key.GamepadRight, Key.GamepadJump)]
    public void Every_key_that_moves_or_jumps_the_runner_walks_the_tutorial_through(Key left, Key right, Key jump)
    {
        using RunHarness f = RunHarness.Gameplay();
        f.Frames(2);
        Tutorials tutorial = f.Get<Tutorials>();
        Assert.True(tutorial.showTuto);

        f.Tap(left);
        Assert.True(tutorial.swipeRight);
        f.Tap(right);
        Assert.True(tutorial.swipeUp);
        Assert.Equal("Swipe up to Jump", tutorial.swipeInfo!.Text);
        f.Tap(jump);

        // The jump ends the tutorial, yet the text has still moved on to the roll instruction, so
        // the flag and not the text tells that it is over.
        Assert.False(tutorial.showTuto);
        Assert.Equal("Swipe Down to Roll", tutorial.swipeInfo.Text);
    }

    /// <summary>
    /// Maps a cap's picture name to the key it stands for. A cap listed in the test data without an
    /// entry here fails on the lookup.
    /// </summary>
    private static readonly Dictionary<string, Key> CapKeys = new()
    {
        ["keyLeft"] = Key.Left, ["keyA"] = Key.A, ["keyRight"] = Key.Right, ["keyD"] = Key.D,
        ["keyUp"] = Key.Up, ["keyW"] = Key.W, ["keySpace"] = Key.Space,
    };

    /// <summary>The key caps on show, by picture, after walking the tutorial <paramref name="steps"/> steps on.</summary>
    private static List<UiImage> ShownCaps(RunHarness f) =>
        f.Runtime.Ui.Elements.OfType<UiImage>().Where(i => i.IsShown && i.Picture.StartsWith("key", StringComparison.Ordinal)).ToList();

    private static void Walk(RunHarness f, int steps)
    {
        // In the order the tutorial asks for them: 2 steps tap Left and Right and leave the jump
        // pending. More than 3 would run past the array.
        Key[] keys = [Key.Left, Key.Right, Key.Up];
        for (int i = 0; i < steps; i++) f.Tap(keys[i]);
    }

    [Theory]
    [InlineData(0, "Swipe to Move", new[] { "keyLeft", "keyA" })]
    [InlineData(1, "Swipe to Move", new[] { "keyRight", "keyD" })]
    [InlineData(2, "Swipe up to Jump", new[] { "keyUp", "keyW", "keySpace" })]
    public void Each_step_shows_beside_its_swipe_the_keys_that_take_it_and_each_of_them_does(int step, string text, string[] caps)
    {
        // The block disposes this run before the loop below opens the next one.
        using (RunHarness f = RunHarness.Gameplay())
        {
            f.Frames(2);
            Walk(f, step);
            Tutorials tutorial = f.Get<Tutorials>();
            Assert.Equal(text, tutorial.swipeInfo!.Text);
            List<UiImage> shown = ShownCaps(f);
            // Compares order as well as content, so the names in the test data must follow the
            // order of the UI's elements.
            Assert.Equal(caps, shown.Select(c => c.Picture).ToArray());
            UiRect info = tutorial.swipeInfo.ScreenRect;
            foreach (UiImage cap in shown)
            {
                UiRect r = cap.ScreenRect;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= f.Runtime.Screen.Width && r.Bottom <= f.Runtime.Screen.Height, $"{cap.Picture} at {r} is off screen");
                // Two rectangles overlap only when they do so on both axes. The comparisons are
                // strict, so a cap whose bottom edge equals the text's top edge passes.
                Assert.False(r.Y < info.Bottom && info.Y < r.Bottom && r.X < info.Right && info.X < r.Right, $"{cap.Picture} at {r} covers the instruction {info}");
            }
        }
        // Every key shown takes the step, on a tutorial of its own.
        foreach (string cap in caps)
        {
            using RunHarness f = RunHarness.Gameplay();
            f.Frames(2);
            Walk(f, step);
            Tutorials tutorial = f.Get<Tutorials>();
            // Ordered so that the step number is the index: at step 1 swipeRight must be on before
            // the tap and off after it. The values are copied here, so the tap cannot change them.
            bool[] before = [tutorial.swipeLeft, tutorial.swipeRight, tutorial.swipeUp];
            f.Tap(CapKeys[cap]);
            bool[] after = [tutorial.swipeLeft, tutorial.swipeRight, tutorial.swipeUp];
            Assert.True(before[step] && !after[step], $"{cap} did not take the step");
        }
    }
}
