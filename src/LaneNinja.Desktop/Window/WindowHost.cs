using System.Diagnostics;
using System.Runtime.CompilerServices;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using Raylib_cs;

[assembly: InternalsVisibleTo("LaneNinja.Tests")]

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Runs a session in a native window. Each pass of the loop reads input, runs as many fixed game frames as real
/// time asks (see <see cref="FramePacer"/>) and draws once, with everything physics moves drawn between its last
/// two physics states; drawing aims at 60 passes a second.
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
    public static int Run(GameSession session)
    {
        Runtime runtime = session.Runtime;
        LibraryLog.Attach(runtime);
        if (!Open(out string? error))
        {
            LibraryLog.Detach();
            Console.Error.WriteLine($"LaneNinja: {Printable.Escape(error ?? "")}");
            return GameMain.ExitError;
        }
        // Drawing reads the game's class-wide state between frames.
        using RuntimeScope scope = runtime.Enter();
        IAudioOutput silent = runtime.Audio;
        RaylibAudio? audio = null;
        try
        {
            using var view = new View();
            if (session.Replay is { } played)
            {
                // A record given on the command line is watched: the window's input steers the viewer, never the run.
                // Watched silently (it may run eight times as fast), at the size it was played at.
                runtime.Motion ??= new MotionHistory();
                bool saved = true;
                string? shot = session.Options.ScreenshotFile;
                ReplayViewer.Watch(played, () => new Replay(played.Record, r => r.Motion = new MotionHistory()), view.Draw,
                    holdAtEnd: shot is null && session.Options.Frames is null, session.Options.Frames,
                    shot is null ? null : () => saved = Screenshot.Save(shot), () => session.Stop.IsRequested);
                return saved ? GameMain.ExitOk : GameMain.ExitError;
            }
            audio = RaylibAudio.TryOpen(runtime.Log);
            if (audio is not null) runtime.Audio = audio;
            runtime.Services.Set<IScreenCapture>(new WindowScreenCapture());
            runtime.Services.Set<IWebOpener>(new SystemWebOpener(runtime.Log));
            using var awake = new ScreenAwake(runtime.Log);
            var display = new WindowDisplayMode(runtime);
            runtime.Services.Set<IDisplayMode>(display);
            // Under a script or a screenshot the window keeps its size, so what is drawn is what was asked for.
            if (LaneNinja.Game.Progress.StoreKeys.Fullscreen.Read(runtime.Prefs) == 1 && session.Options.ScreenshotFile is null) display.SetFullscreen(true);
            runtime.Motion ??= new MotionHistory();
            var input = new WindowInput(new RaylibInputSource(), display.Toggle);
            // The window's own input first, then a script's, as a player's hands come before a script's.
            session.Loop.Input = new CombinedInput(input, session.Loop.Input);
            var overlay = Environment.GetEnvironmentVariable("LANENINJA_DEBUG") is null ? null : new DebugOverlay();
            string? screenshot = session.Options.ScreenshotFile;
            int drawDelay = DrawDelay(runtime.Log);
            FramePacer pacer = session.Pacing;
            long started = Stopwatch.GetTimestamp();
            long last = started;
            bool closedByUser = false;
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    closedByUser = true;
                    break;
                }
                awake.Tick(Stopwatch.GetElapsedTime(started).TotalSeconds);
                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                // What is read now waits for the frames to take it, each frame its share, even through a pass that
                // runs none.
                input.Feed(runtime.Input, runtime.Screen.Height);
                long now = Stopwatch.GetTimestamp();
                int frames = pacer.FramesFor(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
                last = now;
                for (int i = 0; i < frames && !session.Finished; i++) session.Step();
                audio?.Update();
                // WATCH on the end-of-run screen: the run plays again over the game, which waits where it was.
                if (session.TakeWatchRequest() is { } watched)
                {
                    if (!Watch(watched, view, runtime.Log, session.Stop))
                    {
                        closedByUser = true;
                        break;
                    }
                    last = Stopwatch.GetTimestamp();
                }
                bool end = session.Finished;
                if (drawDelay > 0) Thread.Sleep(drawDelay);
                if (!DrawFrame(view, session, overlay, end ? screenshot : null)) return GameMain.ExitError;
                if (pacer.Passes == 1)
                {
                    FirstFrameDrawn(runtime.Log);
                    // Painted once the player sees the game, so the icon costs the first frame nothing.
                    IconPainter.SetWindowIcon();
                }
                if (end) break;
            }
            // Closed from the window: the frame on screen is the last one, so draw it once more to keep it.
            if (closedByUser && screenshot is not null && !DrawFrame(view, session, overlay, screenshot))
                return GameMain.ExitError;
            double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            runtime.Log.Info($"window: {session.Frame} game frames in {seconds:F1} s ({session.Frame / Math.Max(seconds, 1e-9):F1} a second), " +
                             $"{pacer.Passes} drawn, {pacer.CaughtUp} caught up, {pacer.Dropped} dropped");
            return GameMain.ExitOk;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"LaneNinja: {Printable.Escape(e.Message)}");
            return GameMain.ExitError;
        }
        finally
        {
            // The session may still write its report after this; nothing in it may reach the closed device.
            runtime.Audio = silent;
            audio?.Dispose();
            Raylib.CloseWindow();
            LibraryLog.Detach();
        }
    }

    /// <summary>
    /// Opens a window, then steps the session (while it has frames left) and times the drawing of each of
    /// <paramref name="frames"/> frames, world and interface, with no frame-rate cap. Throws when no window can be
    /// opened.
    /// </summary>
    public static DrawStats MeasureDrawing(GameSession session, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        if (!Open(out string? error)) throw new InvalidOperationException(error);
        try
        {
            Raylib.SetTargetFPS(0);
            using var view = new View();
            Runtime runtime = session.Runtime;
            using RuntimeScope scope = runtime.Enter();
            runtime.Motion ??= new MotionHistory();
            var ms = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                if (!session.Finished) session.Step();
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                view.Draw(runtime);
                Raylib.EndDrawing();
                ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return new DrawStats(PerfMeter.Percentile(ms, 0.5), PerfMeter.Percentile(ms, 0.99));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Opens a window and plays the session paced by real time, as <see cref="Run"/> does, for
    /// <paramref name="seconds"/> of real time with every drawing slowed by <paramref name="drawDelayMs"/>.
    /// Throws when no window can be opened.
    /// </summary>
    public static PaceStats MeasurePacing(GameSession session, double seconds, int drawDelayMs)
    {
        if (!Open(out string? error)) throw new InvalidOperationException(error);
        try
        {
            using var view = new View();
            Runtime runtime = session.Runtime;
            using RuntimeScope scope = runtime.Enter();
            runtime.Motion ??= new MotionHistory();
            var pacer = new FramePacer();
            long started = Stopwatch.GetTimestamp(), last = started;
            int frames = 0;
            while (Stopwatch.GetElapsedTime(started).TotalSeconds < seconds && !session.Finished)
            {
                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                long now = Stopwatch.GetTimestamp();
                int n = pacer.FramesFor(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
                last = now;
                for (int i = 0; i < n && !session.Finished; i++, frames++) session.Step();
                if (drawDelayMs > 0) Thread.Sleep(drawDelayMs);
                Raylib.BeginDrawing();
                view.Draw(runtime);
                Raylib.EndDrawing();
            }
            double real = Stopwatch.GetElapsedTime(started).TotalSeconds;
            return new PaceStats(frames / real, pacer.Passes / real, pacer.CaughtUp, pacer.Dropped);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Plays a run again in the window until the player leaves it; false when the window was closed meanwhile.</summary>
    private static bool Watch(RunRecord record, View view, Log log, StopRequest stop)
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
        using (first) open = ReplayViewer.Watch(first, Fresh, view.Draw, holdAtEnd: true, stopped: () => stop.IsRequested);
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

    private static bool DrawFrame(View view, GameSession session, DebugOverlay? overlay, string? screenshot)
    {
        Raylib.BeginDrawing();
        view.Draw(session.Runtime);
        overlay?.Draw(session.Frame, view.World.Instances, view.World.DrawCalls, session.Pacing);
        bool ok = screenshot is null || Screenshot.Save(screenshot);
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>What a frame shows: the world, then the interface over it.</summary>
    private sealed class View : IDisposable
    {
        public readonly WorldRenderer World = new();
        private readonly UiRenderer ui = new();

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
