using System.Numerics;
using LaneNinja.Desktop.Window;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Platform;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;
using Raylib_cs;

namespace LaneNinja.Tests.Desktop;

/// <summary>
/// The window's input under a slow drawing: what the devices report at one reading, however much happened since
/// the last, reaches the game press by press, and the window's own key combinations reach only the window.
/// </summary>
public sealed class WindowInputTests
{
    /// <summary>Stands in for the drawing library: presses since the last reading, in order, and states now.</summary>
    private sealed class FakeSource : IWindowInputSource
    {
        public readonly Queue<int> Pressed = new();
        public readonly HashSet<KeyboardKey> Down = new();
        public PadButton PadDown;
        public bool Focused { get; set; } = true;
        public bool MouseDown;
        public bool Pad;

        public Vector2 MousePosition { get; set; }
        public float WheelMove { get; set; }

        /// <summary>Keys pressed and let go again since the last reading.</summary>
        public void Taps(params KeyboardKey[] keys)
        {
            foreach (KeyboardKey k in keys) Pressed.Enqueue((int)k);
        }

        /// <summary>A key pressed since the last reading and still down.</summary>
        public void Hold(KeyboardKey key)
        {
            Pressed.Enqueue((int)key);
            Down.Add(key);
        }

        public int NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : 0;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && MouseDown;
        public bool ReadPad(out PadReading pad)
        {
            pad = new PadReading(PadDown, Vector2.Zero);
            return Pad;
        }
    }

    /// <summary>A window over a runtime: one reading of the devices, then as many frames as the pass runs.</summary>
    private sealed class Window
    {
        public readonly FakeSource Source = new();
        public readonly WindowInput Input;
        public int Toggles;
        private readonly Runtime runtime;

        public Window(Runtime runtime, Action? toggle = null)
        {
            this.runtime = runtime;
            Input = new WindowInput(Source, toggle ?? (() => Toggles++), LaneNinja.Game.Content.PadControls.Standard);
        }

        public void Pass(int frames = 1)
        {
            Input.Feed(runtime.Input, runtime.Screen.Height);
            for (int i = 0; i < frames; i++)
            {
                Input.Apply(0, runtime);
                runtime.RunFrame();
            }
        }
    }

    /// <summary>Notes each frame's edges of the keys and the pointer.</summary>
    private sealed class Watch : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            var parts = new List<string>();
            foreach (Key k in new[] { Key.Space, Key.Enter, Key.Tab, Key.Shift, Key.GamepadJump, Key.GamepadRoll })
            {
                if (Input.GetKeyDown(k)) parts.Add(k + "+");
                if (Input.GetKeyUp(k)) parts.Add(k + "-");
            }
            if (Input.PointerDown) parts.Add("Pointer+");
            if (Input.PointerUp) parts.Add("Pointer-");
            Seen.Add(string.Join(" ", parts));
        }
    }

    private static (Window Window, Watch Watch, Engine.EngineWorld World) Bare()
    {
        var w = new Engine.EngineWorld();
        Watch watch = w.Add<Watch>("watch");
        w.Frame();
        return (new Window(w.Runtime), watch, w);
    }

    [Fact]
    public void A_tap_within_one_reading_is_a_press_in_one_frame_and_its_release_in_the_next()
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            win.Source.Taps(KeyboardKey.Space);
            win.Pass(frames: 3);
            Assert.Equal(["", "Space+", "Space-", ""], watch.Seen);
        }
    }

    [Fact]
    public void Taps_and_holds_in_one_reading_keep_their_order_and_a_held_key_stays_down()
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            // Space tapped twice, then held: three presses, two releases between them.
            win.Source.Taps(KeyboardKey.Space, KeyboardKey.Space);
            win.Source.Hold(KeyboardKey.Space);
            win.Pass(frames: 6);
            Assert.Equal(["", "Space+", "Space-", "Space+", "Space-", "Space+", ""], watch.Seen);
            Assert.True(world.Runtime.Input.GetKey(Key.Space));
            // Shift held, then Tab: the walk backwards, as both shift keys are one Shift.
            win.Source.Hold(KeyboardKey.RightShift);
            win.Source.Taps(KeyboardKey.Tab);
            win.Pass(frames: 2);
            Assert.Equal(["Tab+ Shift+", "Tab-"], watch.Seen[^2..]);
        }
    }

    [Fact]
    public void Readings_without_a_frame_between_them_lose_nothing()
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            // The mouse, a pad button and a key go down at one reading and up at the next, with no frame run
            // between (a slow pass runs none at times): each still gets a frame of its own for each change.
            win.Source.Pad = true;
            win.Source.MouseDown = true;
            win.Source.PadDown = PadButton.FaceDown;
            win.Source.Hold(KeyboardKey.Enter);
            win.Pass(frames: 0);
            win.Source.MouseDown = false;
            win.Source.PadDown = PadButton.None;
            win.Source.Down.Clear();
            win.Pass(frames: 3);
            Assert.Equal(["", "Enter+ GamepadJump+ Pointer+", "Enter- GamepadJump- Pointer-", ""], watch.Seen);
        }
    }

    [Fact]
    public void A_press_the_library_had_no_room_to_queue_is_read_from_the_key_state()
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            win.Source.Down.Add(KeyboardKey.Space);
            win.Pass(frames: 1);
            Assert.Equal("Space+", watch.Seen[^1]);
        }
    }

    [Fact]
    public void Keys_held_when_the_window_loses_the_focus_are_let_go()
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            win.Source.Hold(KeyboardKey.Space);
            win.Source.MouseDown = true;
            win.Pass();
            // The library still reports them down (it never saw the release); the game must not keep them.
            win.Source.Focused = false;
            win.Pass();
            Assert.Equal(["", "Space+ Pointer+", "Space- Pointer-"], watch.Seen);
            Assert.False(world.Runtime.Input.GetKey(Key.Space));
            Assert.False(world.Runtime.Input.HasFocus);
        }
    }

    /// <summary>
    /// What left a watched run is still down as the window comes back to the game: Enter (or Escape), the pad's B
    /// (the game's back key), the mouse on LEAVE (the viewer goes at the press). None of it is a press for the game,
    /// nor is its release; the next press of the same is.
    /// </summary>
    [Theory]
    [InlineData("key", "Enter")]
    [InlineData("pad", "GamepadRoll")]
    [InlineData("mouse", "Pointer")]
    public void What_left_a_watched_run_is_no_press_for_the_game_and_its_next_press_is(string device, string seen)
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            win.Source.Pad = device == "pad";
            win.Source.MousePosition = new Vector2(700, 580);
            void Down(bool down)
            {
                switch (device)
                {
                    case "key":
                        if (down) win.Source.Hold(KeyboardKey.Enter);
                        else win.Source.Down.Clear();
                        break;
                    case "pad":
                        win.Source.PadDown = down ? PadButton.FaceRight : PadButton.None;
                        break;
                    default:
                        win.Source.MouseDown = down;
                        break;
                }
            }
            Down(true);
            win.Input.ForgetWhatWasPressedElsewhere();
            win.Pass(frames: 2);
            Down(false);
            win.Pass(frames: 2);
            Assert.All(watch.Seen, s => Assert.Equal("", s));
            Down(true);
            win.Pass(frames: 2);
            Down(false);
            win.Pass(frames: 2);
            Assert.Equal([seen + "+", "", seen + "-", ""], watch.Seen[^4..]);
        }
    }

    /// <summary>
    /// Keys pressed in one reading, in order (a name ending in '*' stays down), and whether the window switched
    /// fullscreen and the game saw Enter at all, then or at its release.
    /// </summary>
    [Theory]
    [InlineData("LeftAlt* Enter", 1, false)]
    [InlineData("RightAlt* Enter", 1, false)]
    [InlineData("LeftAlt* Enter* ", 1, false)]
    [InlineData("F11", 1, false)]
    [InlineData("F11 Enter", 1, true)]
    [InlineData("Enter", 0, true)]
    // Enter first, then Alt: not the combination.
    [InlineData("Enter* LeftAlt", 0, true)]
    [InlineData("LeftControl* Enter", 0, true)]
    public void Key_combinations_the_window_takes_never_reach_the_game(string keys, int toggles, bool enterSeen)
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            foreach (string k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var key = Enum.Parse<KeyboardKey>(k.TrimEnd('*'));
                if (k.EndsWith('*')) win.Source.Hold(key);
                else win.Source.Taps(key);
            }
            win.Pass(frames: 3);
            // Everything let go.
            win.Source.Down.Clear();
            win.Pass(frames: 3);
            Assert.Equal(toggles, win.Toggles);
            Assert.Equal(enterSeen, watch.Seen.Any(s => s.Contains("Enter", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Alt_held_since_before_the_focus_came_still_makes_alt_enter_the_windows()
    {
        (Window win, Watch watch, Engine.EngineWorld world) = Bare();
        using (world)
        {
            // Alt went down while another window had the focus: it is in no queue, only in the state.
            win.Source.Down.Add(KeyboardKey.LeftAlt);
            win.Source.Taps(KeyboardKey.Enter);
            win.Pass(frames: 3);
            Assert.Equal(1, win.Toggles);
            Assert.DoesNotContain(watch.Seen, s => s.Contains("Enter", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Sixteen_quick_taps_in_one_slow_pass_move_the_runner_sixteen_times()
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        int Moves() => -(f.StoredCount("MissionswipeLeftCount") + f.StoredCount("MissionswipeRightCount"));
        int before = Moves();
        var win = new Window(f.Runtime);
        // Between the left and the middle lane, so that every tap is a lane change (near the way's right edge a quick
        // turn back can bump it while the runner's body still lags its lane).
        for (int i = 0; i < 8; i++) win.Source.Taps(KeyboardKey.Left, KeyboardKey.Right);
        // A pass of about 60 ms runs four frames; the taps then take the passes after it.
        for (int pass = 0; pass < 12; pass++) win.Pass(frames: 4);
        Assert.Equal(16, Moves() - before);
        Assert.Equal(0, win.Input.Pending);
    }

    [Fact]
    public void A_jump_tapped_in_one_pass_while_in_the_air_is_let_go_before_landing()
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        var win = new Window(f.Runtime);
        win.Source.Taps(KeyboardKey.Space);
        win.Pass(frames: 2);
        Assert.True(f.RunUntil(() => f.Player.controller is { IsGrounded: false }, 120), "the runner did not jump");
        // Tapped in the air: asked, then let go in the next frame, so the runner does not jump again on landing.
        win.Source.Taps(KeyboardKey.Space);
        win.Pass(frames: 2);
        Assert.False(f.Controls.isJump);
    }

    private static bool Shown(RunHarness f, string panel) => f.Named(panel).ActiveInHierarchy;

    private static string? FocusedName(RunHarness f) => (f.Runtime.Ui.Focused as UiButton)?.ButtonName;

    /// <summary>A window's fullscreen switch that counts what it is asked to do.</summary>
    private sealed class CountingDisplay : IDisplayMode
    {
        public int Switches;
        public bool Fullscreen { get; private set; }

        public void SetFullscreen(bool on)
        {
            if (on == Fullscreen) return;
            Fullscreen = on;
            Switches++;
        }
    }

    [Fact]
    public void Alt_enter_on_the_menu_switches_fullscreen_once_and_presses_no_button()
    {
        var display = new CountingDisplay();
        using RunHarness f = RunHarness.Menu(beforeLoad: r => r.Services.Set<IDisplayMode>(display));
        var win = new Window(f.Runtime, () => display.SetFullscreen(!display.Fullscreen));
        f.RunFor(0.5f);
        // The first key shows the focus; Tab then walks to the settings' button.
        for (int i = 0; i < 30 && FocusedName(f) != "Settings"; i++)
        {
            win.Source.Taps(KeyboardKey.Tab);
            win.Pass(frames: 2);
        }
        Assert.Equal("Settings", FocusedName(f));
        win.Source.Hold(KeyboardKey.LeftAlt);
        win.Source.Taps(KeyboardKey.Enter);
        win.Pass(frames: 3);
        Assert.Equal(1, display.Switches);
        Assert.True(Shown(f, "MainMenuParent"));

        // On the settings screen with FULLSCREEN in focus, Alt+Enter still switches once, not also through the button.
        win.Source.Down.Clear();
        win.Pass();
        win.Source.Taps(KeyboardKey.Enter);
        win.Pass(frames: 3);
        Assert.False(Shown(f, "MainMenuParent"));
        f.RunFor(0.5f);
        for (int i = 0; i < 30 && FocusedName(f) != "Fullscreen"; i++)
        {
            win.Source.Taps(KeyboardKey.Tab);
            win.Pass(frames: 2);
        }
        Assert.Equal("Fullscreen", FocusedName(f));
        win.Source.Hold(KeyboardKey.RightAlt);
        win.Source.Taps(KeyboardKey.Enter);
        win.Pass(frames: 3);
        Assert.Equal(2, display.Switches);
        Assert.False(display.Fullscreen);
        Assert.Equal(0, StoreKeys.Fullscreen.Read(f.Prefs));
    }
}
