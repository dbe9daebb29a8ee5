using System.Diagnostics;
using System.Runtime.CompilerServices;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using Raylib_cs;

[assembly: InternalsVisibleTo("LaneNinja.Tests")]

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Runs a session in a native window, through one loop (see <see cref="PacedLoop"/>): each pass reads input, runs
/// the frames its pacing gives, updates the sound and draws once, with everything physics moves drawn between its
/// last two physics states. Play paces by real time at 60 drawings a second; the measurements of drawing and of
/// pacing run that same loop under another plan (<see cref="WindowLoopPlan"/>).
/// </summary>
public static class WindowHost
{
    public const string Title = "LaneNinja";
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>Debugging knob: milliseconds to sleep in every drawing, to see the game keep real time on a slow machine.</summary>
    public const string DrawDelayVariable = "LANENINJA_DRAW_DELAY_MS";

    /// <summary>Runs until the session finishes or the window is closed; 0 on success, 1 when no window could be
    /// opened or the screenshot could not be written.</summary>
    public static int Run(GameSession session) => Run(session, WindowDevices.Library);

    internal static int Run(GameSession session, WindowDevices devices)
    {
        var plan = new WindowLoopPlan(session.Pacing)
        {
            DrawDelayMs = DrawDelay(session.Runtime.Log),
            Screenshot = session.Options.ScreenshotFile,
            Overlay = Environment.GetEnvironmentVariable("LANENINJA_DEBUG") is not null,
        };
        Outcome outcome = Play(session, plan, devices);
        if (outcome.Error is { } error)
        {
            Console.Error.WriteLine($"LaneNinja: {Printable.Escape(error)}");
            return GameMain.ExitError;
        }
        return outcome.End == PacedLoopEnd.Failed ? GameMain.ExitError : GameMain.ExitOk;
    }

    /// <summary>
    /// Opens a window and plays <paramref name="frames"/> passes of the window's loop with one game frame each and no
    /// frame-rate cap (fewer if the session ends first), timing each drawing, world and interface. Throws when no
    /// window can be opened.
    /// </summary>
    public static DrawStats MeasureDrawing(GameSession session, int frames) => MeasureDrawing(session, frames, WindowDevices.Library);

    internal static DrawStats MeasureDrawing(GameSession session, int frames, WindowDevices devices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var plan = new WindowLoopPlan(new FixedFrames(1)) { Unthrottled = true, Passes = frames, TimeDrawings = true };
        Outcome outcome = Play(session, plan, devices);
        if (outcome.Error is { } error) throw new InvalidOperationException(error);
        double[] ms = outcome.DrawMs;
        return new DrawStats(PerfMeter.Percentile(ms, 0.5), PerfMeter.Percentile(ms, 0.99));
    }

    /// <summary>
    /// Opens a window and plays the session as <see cref="Run"/> does, paced by real time, for
    /// <paramref name="seconds"/> of real time with every drawing slowed by <paramref name="drawDelayMs"/>.
    /// Throws when no window can be opened.
    /// </summary>
    public static PaceStats MeasurePacing(GameSession session, double seconds, int drawDelayMs) =>
        MeasurePacing(session, seconds, drawDelayMs, WindowDevices.Library);

    internal static PaceStats MeasurePacing(GameSession session, double seconds, int drawDelayMs, WindowDevices devices)
    {
        var plan = new WindowLoopPlan(session.Pacing) { Duration = TimeSpan.FromSeconds(seconds), DrawDelayMs = drawDelayMs };
        Outcome outcome = Play(session, plan, devices);
        if (outcome.Error is { } error) throw new InvalidOperationException(error);
        double real = Math.Max(outcome.Seconds, 1e-9);
        return new PaceStats(outcome.Frames / real, outcome.Passes / real, session.Pacing.CaughtUp, session.Pacing.Dropped);
    }

    /// <summary>How a window's loop went: why it ended, or why no window could be run.</summary>
    private readonly record struct Outcome(string? Error, PacedLoopEnd End, long Passes, long Frames, double Seconds, double[] DrawMs)
    {
        public static Outcome Failed(string error) => new(error, PacedLoopEnd.Failed, 0, 0, 0, []);
    }

    /// <summary>Opens the window, sets up its services, input and sound, plays the loop under the plan, and closes.</summary>
    private static Outcome Play(GameSession session, WindowLoopPlan plan, WindowDevices devices)
    {
        Runtime runtime = session.Runtime;
        LibraryLog.Attach(runtime);
        if (!Open(out string? error))
        {
            LibraryLog.Detach();
            return Outcome.Failed(error ?? "cannot open a window");
        }
        // Drawing reads the game's class-wide state between frames.
        using RuntimeScope scope = runtime.Enter();
        IAudioOutput silent = runtime.Audio;
        IInputSource scripted = session.Loop.Input;
        IAudioDevice? audio = null;
        IClipboard? sessionClipboard = runtime.Services.Get<IClipboard>();
        try
        {
            using var view = new View();
            if (session.Replay is { } played)
            {
                // A record given on the command line is watched: the window's input steers the viewer, never the run.
                // Watched silently (it may run eight times as fast), at the size it was played at.
                runtime.Motion ??= new MotionHistory();
                bool saved = true;
                string? shot = plan.Screenshot;
                bool open = ReplayViewer.Watch(played, () => new Replay(played.Record, r => r.Motion = new MotionHistory()), view.Draw, view.Ui,
                    holdAtEnd: shot is null && session.Options.Frames is null, session.Options.Frames,
                    shot is null ? null : () => saved = Screenshot.Save(shot), () => session.Stop.IsRequested);
                PacedLoopEnd watched = !saved ? PacedLoopEnd.Failed : open ? PacedLoopEnd.Finished : PacedLoopEnd.Closed;
                return new Outcome(null, watched, 0, 0, 0, []);
            }
            audio = devices.Audio(runtime.Log);
            if (audio is not null) runtime.Audio = audio;
            runtime.Services.Set<IScreenCapture>(new WindowScreenCapture());
            runtime.Services.Set<IWebOpener>(new SystemWebOpener(runtime.Log));
            if (sessionClipboard is not null) runtime.Services.Set<IClipboard>(new WindowClipboard(sessionClipboard));
            using var awake = new ScreenAwake(runtime.Log);
            var display = new WindowDisplayMode(runtime);
            runtime.Services.Set<IDisplayMode>(display);
            if (LaneNinja.Game.Progress.StoreKeys.Fullscreen.Read(runtime.Prefs) == 1 && plan.MayFillScreen) display.SetFullscreen(true);
            if (plan.Unthrottled) Raylib.SetTargetFPS(0);
            runtime.Motion ??= new MotionHistory();
            var input = new WindowInput(devices.Input(), display.Toggle, runtime.Services.Get<GamepadControls>());
            // The window's own input first, then a script's, as a player's hands come before a script's.
            session.Loop.Input = new CombinedInput(input, scripted);
            var loop = new PacedLoop(plan.Pacing);
            var pass = new WindowPass(session, plan, loop, view, input, audio, awake);
            PacedLoopEnd end = loop.Run(session, pass, plan.Passes, plan.Duration);
            // Closed from the window: the frame on screen is the last one, so draw it once more to keep it.
            if (end == PacedLoopEnd.Closed && plan.Screenshot is not null && !pass.Draw(plan.Screenshot)) end = PacedLoopEnd.Failed;
            double seconds = loop.Elapsed.TotalSeconds;
            FramePacer pacer = session.Pacing;
            runtime.Log.Info($"window: {loop.Frames} game frames in {seconds:F1} s ({loop.Frames / Math.Max(seconds, 1e-9):F1} a second), " +
                             $"{loop.Passes} drawn, {pacer.CaughtUp} caught up, {pacer.Dropped} dropped");
            return new Outcome(null, end, loop.Passes, loop.Frames, seconds, pass.DrawMs);
        }
        catch (InvalidOperationException e)
        {
            return Outcome.Failed(e.Message);
        }
        finally
        {
            // The session may still write its report after this; nothing in it may reach the closed window or device.
            session.Loop.Input = scripted;
            runtime.Audio = silent;
            if (sessionClipboard is not null) runtime.Services.Set(sessionClipboard);
            audio?.Dispose();
            Raylib.CloseWindow();
            LibraryLog.Detach();
        }
    }

    /// <summary>What the window does around each pass's frames: reads its devices before, sounds and draws after.</summary>
    private sealed class WindowPass : IPassHost
    {
        private readonly GameSession session;
        private readonly WindowLoopPlan plan;
        private readonly PacedLoop loop;
        private readonly View view;
        private readonly WindowInput input;
        private readonly IAudioDevice? audio;
        private readonly ScreenAwake awake;
        private readonly DebugOverlay? overlay;
        private readonly long opened = Stopwatch.GetTimestamp();
        private readonly double[] drawMs;
        private int drawn;
        // The window was closed while a replay was watched over the game.
        private bool closedWatching;

        public WindowPass(GameSession session, WindowLoopPlan plan, PacedLoop loop, View view, WindowInput input, IAudioDevice? audio, ScreenAwake awake)
        {
            this.session = session;
            this.plan = plan;
            this.loop = loop;
            this.view = view;
            this.input = input;
            this.audio = audio;
            this.awake = awake;
            overlay = plan.Overlay ? new DebugOverlay() : null;
            drawMs = plan.TimeDrawings ? new double[plan.Passes ?? 0] : [];
        }

        /// <summary>Milliseconds of each timed drawing, in order.</summary>
        public double[] DrawMs => drawMs[..Math.Min(drawn, drawMs.Length)];

        public bool Closing => closedWatching || Raylib.WindowShouldClose();

        public void BeforeFrames()
        {
            Runtime runtime = session.Runtime;
            awake.Tick(Stopwatch.GetElapsedTime(opened).TotalSeconds);
            runtime.Screen.Width = Raylib.GetScreenWidth();
            runtime.Screen.Height = Raylib.GetScreenHeight();
            input.Feed(runtime.Input, runtime.Screen.Height);
        }

        public bool AfterFrames(bool last)
        {
            audio?.Update();
            // WATCH on the end-of-run screen: the run plays again over the game, which waits where it was, and does
            // not catch up the time it waited.
            if (session.TakeWatchRequest() is { } watched)
            {
                if (!Watch(watched, view, audio, session.Runtime.Log, session.Stop))
                {
                    closedWatching = true;
                    return true;
                }
                loop.LetTimeGo();
                input.ForgetWhatWasPressedElsewhere();
            }
            if (plan.DrawDelayMs > 0) Thread.Sleep(plan.DrawDelayMs);
            bool ok = Draw(last ? plan.Screenshot : null);
            if (drawn == 1)
            {
                FirstFrameDrawn(session.Runtime.Log);
                // Painted once the player sees the game, so the icon costs the first frame nothing.
                IconPainter.SetWindowIcon();
            }
            return ok;
        }

        /// <summary>Draws the frame, saving it as a picture when asked; false when the picture could not be written.</summary>
        public bool Draw(string? screenshot)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            view.Draw(session.Runtime);
            overlay?.Draw(session.Frame, view.World.Instances, view.World.DrawCalls, session.Pacing);
            bool ok = screenshot is null || Screenshot.Save(screenshot);
            Raylib.EndDrawing();
            if (drawn < drawMs.Length) drawMs[drawn] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            drawn++;
            return ok;
        }
    }

    /// <summary>Plays a run again in the window until the player leaves it; false when the window was closed meanwhile.</summary>
    private static bool Watch(RunRecord record, View view, IAudioDevice? audio, Log log, StopRequest stop)
    {
        Replay Fresh() => new(record, r => r.Motion = new MotionHistory());
        Replay first;
        try
        {
            first = Fresh();
        }
        catch (Exception e) when (e is RunRecordException or InvalidOperationException or ArgumentException)
        {
            log.Info($"watch: the run cannot be played again: {e.Message}");
            return true;
        }
        log.Info($"watch: run {record.RunNumber}, {record.Frames} frames");
        bool open;
        using (first) open = ReplayViewer.Watch(first, Fresh, view.Draw, view.Ui, holdAtEnd: true, stopped: () => stop.IsRequested, audio: audio);
        if (open) log.Info("watch: back to the game");
        return open;
    }

    /// <summary>
    /// Says how long the player waited for the first picture, counted from the process's start (the start-up
    /// benchmark reads this line; the operating system gives the start to a hundredth of a second).
    /// </summary>
    private static void FirstFrameDrawn(Log log)
    {
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        log.Info($"window: first frame drawn {ms:F0} ms after the process started");
    }

    private static int DrawDelay(Log log)
    {
        string? text = Environment.GetEnvironmentVariable(DrawDelayVariable);
        if (string.IsNullOrEmpty(text)) return 0;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ms) && ms <= 1000)
        {
            if (ms > 0) log.Info($"window: every drawing sleeps {ms} ms ({DrawDelayVariable})");
            return ms;
        }
        log.Info($"window: {DrawDelayVariable}='{text}' is not a whole number of milliseconds from 0 to 1000; ignored");
        return 0;
    }

    private static bool Open(out string? error)
    {
        error = null;
        string? problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            error = $"cannot open a window: {problem}; use --headless to run without one";
            return false;
        }
        try
        {
            LibraryLog.Install();
            // No multisampling: on a software renderer 4x MSAA doubles the cost of a frame.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Width, Height, Title);
            if (!Raylib.IsWindowReady())
            {
                error = "cannot open a window on this display; use --headless to run without one";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"cannot open a window: the drawing library did not load ({e.Message}); use --headless to run without one";
            return false;
        }
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return true;
    }

    /// <summary>What a frame shows: the world, then the interface over it.</summary>
    private sealed class View : IDisposable
    {
        public readonly WorldRenderer World = new();
        private readonly UiRenderer ui = new();

        /// <summary>The interface's renderer, whose font the replay viewer's bar uses too.</summary>
        public UiRenderer Ui => ui;

        /// <summary>Draws a runtime's frame; within its scope, for it reads the game's class-wide state.</summary>
        public void Draw(Runtime runtime)
        {
            World.Draw(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ui.Draw(runtime);
        }

        public void Dispose()
        {
            ui.Dispose();
            World.Dispose();
        }
    }
}
