/*
 * Walks the tutorial in its fixed order of left, right and jump, once per set of keys, reading the
 * step flags on the Tutorials component after each tap.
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

        // The jump ends the tutorial, yet its text has already moved on to the roll hint, so no
        // roll key is needed.
        Assert.False(tutorial.showTuto);
        Assert.Equal("Swipe Down to Roll", tutorial.swipeInfo.Text);
    }
}
