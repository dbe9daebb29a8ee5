/*
 * Checks that the host's input, recorded between frames and played back, reproduces each frame's
 * input bit for bit. One runtime is driven by hand-written host steps while a recorder notes the
 * changes. The encoded events are then decoded and applied to a second runtime that never sees
 * those steps. Both runtimes are rendered to text just before each frame runs, and the texts must
 * match. The recorder has to be marked before the host acts, then flushed after it and before the
 * frame. A second test bounds the size of a mostly idle recording.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Play;

/// <summary>
/// What a host gives the game between frames, written down and given back, leaves every frame's input exactly as it
/// was: held keys, this frame's presses and releases, the pointer, the wheel, the focus, the tilt and the screen.
/// </summary>
public sealed class InputRecorderTests
{
    /// <summary>
    /// Takes the screen as well as the input, so that a case can resize the window; an empty step
    /// stands for a frame in which the host does nothing.
    /// </summary>
    public delegate void HostStep(InputState input, ScreenInfo screen);

    // Per case: what the host does before each frame (one entry per frame).
    public static TheoryData<string, HostStep[]> Hosts => new()
    {
        { "a tap inside one frame", [(i, _) => { i.PressKey(Key.Space); i.ReleaseKey(Key.Space); }, (_, _) => { }] },
        { "down, up and down again in one frame", [(i, _) => { i.PressKey(Key.A); i.ReleaseKey(Key.A); i.PressKey(Key.A); }, (i, _) => i.ReleaseKey(Key.A)] },
        { "held, then let go and pressed again in one frame", [(i, _) => i.PressKey(Key.Left), (_, _) => { }, (i, _) => { i.ReleaseKey(Key.Left); i.PressKey(Key.Left); }, (i, _) => i.ReleaseKey(Key.Left)] },
        { "held, then up, down and up in one frame", [(i, _) => i.PressKey(Key.Down), (i, _) => { i.ReleaseKey(Key.Down); i.PressKey(Key.Down); i.ReleaseKey(Key.Down); }] },
        { "a pad's buttons and directions", [(i, _) => { i.PressKey(Key.GamepadJump); i.PressKey(Key.GamepadLeft); }, (i, _) => i.ReleaseKey(Key.GamepadJump), (i, _) => i.ReleaseKey(Key.GamepadLeft)] },
        { "a click of the pointer inside one frame", [(i, _) => { i.PointerPress(new Vector2(10, 20)); i.PointerRelease(new Vector2(12, 20)); }, (_, _) => { }] },
        { "a drag over frames, off whole pixels", [(i, _) => i.PointerPress(new Vector2(100.5f, 300.25f)), (i, _) => i.PointerMove(new Vector2(140.75f, 301f)), (i, _) => i.PointerMove(new Vector2(190f, 302f)), (i, _) => i.PointerRelease(new Vector2(191f, 302f))] },
        { "a pointer let go and pressed again in one frame", [(i, _) => i.PointerPress(new Vector2(5, 5)), (i, _) => { i.PointerRelease(new Vector2(6, 5)); i.PointerPress(new Vector2(300, 400)); }, (i, _) => i.PointerRelease(new Vector2(300, 400))] },
        { "the mouse hovering far and near", [(i, _) => i.PointerMove(new Vector2(-3, 9000)), (i, _) => i.PointerMove(new Vector2(-2, 9001)), (i, _) => i.PointerMove(new Vector2(0.1f, -0f))] },
        { "wheel turns that add up in a frame", [(i, _) => { i.Scroll(3); i.Scroll(-1.25f); }, (i, _) => i.Scroll(0.1f), (_, _) => { }] },
        { "the focus lost with keys and the pointer held", [(i, _) => { i.PressKey(Key.W); i.PointerPress(new Vector2(1, 1)); }, (i, _) => { i.ReleaseAll(); i.HasFocus = false; }, (i, _) => i.HasFocus = true] },
        { "the tilt", [(i, _) => i.Acceleration = new Vector3(0.5f, -0.25f, 1e-7f), (i, _) => i.Acceleration = new Vector3(-0f, 0, 0), (i, _) => i.Acceleration = default] },
        { "the window resized", [(_, s) => { s.Width = 800; s.Height = 600; }, (_, s) => s.Width = 801, (_, _) => { }] },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void Recorded_input_gives_every_frame_the_input_it_had(string what, HostStep[] steps)
    {
        using var played = new Runtime(PreferenceStore.InMemory(), 1);
        var recorder = new InputRecorder();
        // The first mark comes before any host step, so the changes made ahead of frame 0 are
        // recorded too.
        recorder.Mark(played);
        var seen = new List<string>();
        for (int f = 0; f < steps.Length; f++)
        {
            steps[f](played.Input, played.Screen);
            recorder.Flush(f, played);
            // Taken before the frame runs, because this is the input the frame will read; a press
            // counts as new for one frame only.
            seen.Add(Picture(played));
            played.RunFrame();
            // Marks again once the frame has run, so that what the frame itself did to the input
            // is not taken for the host's doing.
            recorder.Mark(played);
        }
        // Goes through the encoded bytes rather than the recorder's objects, so a value lost in
        // writing or reading also fails the test.
        InputEvent[] events = InputEventWriter.Read(recorder.Events.Written, recorder.Events.Count, steps.Length);

        using var replayed = new Runtime(PreferenceStore.InMemory(), 1);
        var input = new RecordedInput(events, 0);
        for (int f = 0; f < steps.Length; f++)
        {
            input.Apply(f, replayed);
            // Compares with == inside Assert.True so that a failure names the case and frame and
            // prints both pictures whole.
            Assert.True(seen[f] == Picture(replayed), $"{what}, frame {f}:\nplayed   {seen[f]}\nreplayed {Picture(replayed)}");
            replayed.RunFrame();
        }
    }

    [Fact]
    public void A_frame_without_input_costs_nothing_in_the_record()
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), 1);
        var recorder = new InputRecorder();
        recorder.Mark(runtime);
        for (int f = 0; f < 1000; f++)
        {
            // The press and the release fall in neighbouring frames, which leaves 998 of the 1000
            // with no change by the host.
            if (f == 500) runtime.Input.PressKey(Key.Space);
            if (f == 501) runtime.Input.ReleaseKey(Key.Space);
            recorder.Flush(f, runtime);
            runtime.RunFrame();
            recorder.Mark(runtime);
        }
        // Two events: the frames between them and a tag and a key each.
        Assert.Equal(2, recorder.Events.Count);
        // Eight bytes allow four per event; even a single byte for each idle frame would come to
        // nearly a thousand.
        Assert.True(recorder.Events.Length <= 8, $"{recorder.Events.Length} bytes");
    }

    /// <summary>Everything the game can read of its input, bit for bit.</summary>
    private static string Picture(Runtime rt)
    {
        InputState i = rt.Input;
        var s = new System.Text.StringBuilder();
        for (int k = 1; k < InputState.KeyCount; k++)
        {
            var key = (Key)k;
            // Idle keys are left out to keep the picture short; a key newly pressed and still held
            // reads like "Left:hd-".
            if (i.GetKey(key) || i.GetKeyDown(key) || i.GetKeyUp(key)) s.Append($"{key}:{(i.GetKey(key) ? 'h' : '-')}{(i.GetKeyDown(key) ? 'd' : '-')}{(i.GetKeyUp(key) ? 'u' : '-')} ");
        }
        s.Append($"pointer {(i.PointerHeld ? 'h' : '-')}{(i.PointerDown ? 'd' : '-')}{(i.PointerUp ? 'u' : '-')} ");
        s.Append($"at {Bits(i.PointerPosition.X)},{Bits(i.PointerPosition.Y)} wheel {Bits(i.ScrollWheel)} focus {i.HasFocus} ");
        s.Append($"tilt {Bits(i.Acceleration.X)},{Bits(i.Acceleration.Y)},{Bits(i.Acceleration.Z)} screen {rt.Screen.Width}x{rt.Screen.Height}");
        return s.ToString();
    }

    /// <summary>
    /// Comparing bits tells -0f from 0f, which are equal as floats; the hovering and tilt cases
    /// both feed in a -0f.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
