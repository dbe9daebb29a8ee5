using System.Numerics;
using LaneNinja.Desktop;
using LaneNinja.Desktop.Window;
using LaneNinja.Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace LaneNinja.Tests.Desktop;

/// <summary>
/// The window's loop in play and in both its measurements, on a real window with stand-in devices: whichever plan it
/// runs, every pass reads the input and updates the sound, so what the benchmark measures is the loop that plays.
/// </summary>
[Collection(DrawingLibrary.Collection)]
public sealed class WindowLoopTests(ITestOutputHelper output)
{
    /// <summary>Input devices on which nothing happens but a tap of Q before the first reading; counts the readings.</summary>
    private sealed class Devices : IWindowInputSource
    {
        private bool tapped;
        public int Readings;

        public bool Focused => true;

        public int NextPressedKey()
        {
            if (!tapped)
            {
                tapped = true;
                return (int)KeyboardKey.Q;
            }
            // The end of a reading's queue: one a reading.
            Readings++;
            return 0;
        }

        public bool IsKeyDown(KeyboardKey key) => false;
        public bool IsMouseButtonDown(MouseButton button) => false;
        public Vector2 MousePosition => Vector2.Zero;
        public float WheelMove => 0f;

        public bool ReadPad(out PadReading pad)
        {
            pad = default;
            return false;
        }
    }

    private sealed class Sound : IAudioDevice
    {
        public int Updates, Plays;
        public bool Closed;

        public void Update() => Updates++;
        public void Play(AudioClip clip, float volume, bool loop, int voice, bool mix) => Plays++;
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void Dispose() => Closed = true;
    }

    private sealed class Probe : Component
    {
        public int Presses;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Q)) Presses++;
        }
    }

    [Theory]
    [InlineData("play")]
    [InlineData("drawing")]
    [InlineData("pacing")]
    public void Every_pass_reads_the_input_and_updates_the_sound_in_play_and_in_both_measurements(string mode)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            NotRun.Say(output, "no display (DISPLAY is not set); run the tests under xvfb-run to draw a window");
            return;
        }
        DisplayHold.Take();
        var runtime = new Runtime(PreferenceStore.InMemory(), seed: 1);
        string[] args = mode == "play" ? ["--scene", "Mainmenu", "--frames", "40"] : ["--scene", "Mainmenu"];
        using var session = new GameSession(Options.Parse(args), runtime, InputScript.Empty);
        Probe probe;
        using (runtime.Enter()) probe = runtime.Scene.CreateObject("probe").AddComponent<Probe>();
        var devices = new Devices();
        var sound = new Sound();
        var window = new WindowDevices(() => devices, _ => sound);
        int frameBefore = session.Frame;

        switch (mode)
        {
            case "play": Assert.Equal(GameMain.ExitOk, WindowHost.Run(session, window)); break;
            case "drawing": WindowHost.MeasureDrawing(session, 40, window); break;
            default: WindowHost.MeasurePacing(session, seconds: 0.5, drawDelayMs: 0, window); break;
        }

        int frames = session.Frame - frameBefore;
        output.WriteLine($"{mode}: {devices.Readings} passes, {frames} frames, {sound.Updates} sound updates, {sound.Plays} sounds");
        // However slowly the machine draws, each pass both read the devices and updated the sound.
        Assert.InRange(devices.Readings, 1, int.MaxValue);
        Assert.Equal(devices.Readings, sound.Updates);
        // The tap read at the first pass reached a frame, once.
        Assert.Equal(1, probe.Presses);
        // The menu's music went to the window's sound, which was closed with the window.
        Assert.True(sound.Plays > 0);
        Assert.True(sound.Closed);
        if (mode == "drawing") Assert.Equal((40, 40), (devices.Readings, frames));
        if (mode == "play") Assert.Equal(40, frames);
        // After the window, the session's input is its script's again, and its sound silent.
        Assert.IsNotType<CombinedInput>(session.Loop.Input);
        Assert.IsNotType<Sound>(runtime.Audio);
    }
}
