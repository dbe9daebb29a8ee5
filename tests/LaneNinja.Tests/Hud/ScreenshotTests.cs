/*
 * Checks that the G and S screenshot keys work only when the developer keys are switched on.
 * ShotScene builds a small scene holding the screenshot component and registers a recording
 * capture service, which the tests read after tapping keys. Nothing is written to disk.
 */
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Platform;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The developer screenshot keys, which a player's keyboard must not reach.</summary>
public sealed class ScreenshotTests
{
    private static (RunHarness, Capture) ShotScene(bool developerKeys)
    {
        RunHarness f = RunHarness.Custom(s => s.CreateObject("SoundController").AddComponent<takeScreenShot>(),
            new GameSettings { DeveloperKeys = developerKeys }).Started();
        var capture = new Capture(f.Runtime.Screen);
        f.Runtime.Services.Set<IScreenCapture>(capture);
        return (f, capture);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "ScreenShot-640X1136-0.png", "ScreenShot-640X1136-1.png", "ScreenShot-640X1136-2.png" })]
    public void Each_G_saves_a_phone_sized_screenshot_under_the_next_number(bool developerKeys, string[] files)
    {
        (RunHarness f, Capture capture) = ShotScene(developerKeys);
        // The harness arrives in a tuple, so it is put under using here to be disposed when the
        // test ends.
        using (f)
        {
            for (int i = 0; i < 3; i++) f.Tap(Key.G);
            Assert.Equal(files, capture.Saved);
            // The stored number is the next one to use: after files 0, 1 and 2 it stands at 3, and
            // without the developer keys it is never raised.
            Assert.Equal(files.Length, f.Prefs.GetInt("number", 0));
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void S_pressed_twice_starts_one_capture_a_second_after_two_seconds(bool developerKeys, int taken)
    {
        (RunHarness f, Capture capture) = ShotScene(developerKeys);
        using (f)
        {
            f.Tap(Key.S);
            f.Tap(Key.S);
            float pressed = f.Now;
            f.RunUntil(pressed + 1.9f);
            Assert.Empty(capture.Saved);
            f.RunUntil(pressed + 4.05f);
            // Captures two, three and four seconds after the press make three by 4.05 seconds. A
            // second series from the second press would bring more.
            Assert.Equal(taken, capture.Saved.Count);
        }
    }

    /// <summary>A window that takes the size it is asked for and remembers what it saved.</summary>
    private sealed class Capture(ScreenInfo screen) : IScreenCapture
    {
        public List<string> Saved { get; } = new();

        public void SetWindowSize(int width, int height)
        {
            // The size is in force as soon as the call returns, with no wait for a real window to
            // change.
            screen.Width = width;
            screen.Height = height;
        }

        public string? Save(string fileName)
        {
            Saved.Add(fileName);
            return "/shots/" + fileName;
        }
    }
}
