using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Shows a replay in the window, drawn by the same renderer as play, with a bar along the bottom to pause it, play
/// it faster (x1, x2, x4, x8) and leave; at its end it waits, to be watched again or left. The keys, the pad and
/// the bar's buttons steer the viewer only: nothing the player does reaches the replayed run, which plays exactly
/// its recorded input.
/// </summary>
internal sealed class ReplayViewer : ISteppable, IPassHost
{
    private static readonly int[] Speeds = [1, 2, 4, 8];
    private const int BarHeight = 64;
    private static readonly Color Bar = new(10, 12, 24, 215);
    private static readonly Color Ink = new(240, 242, 250, 255);
    private static readonly Color Dim = new(170, 178, 204, 255);
    private static readonly Color ButtonColor = new(70, 96, 170, 255);

    private readonly Replay first;
    private readonly Func<Replay> again;
    private readonly Action<Runtime> draw;
    private readonly UiRenderer ui;
    private readonly bool holdAtEnd;
    private readonly int? frameLimit;
    private readonly Action? lastDrawing;
    private readonly Func<bool>? stopped;
    private readonly IAudioDevice? audio;
    // Real time as play keeps it, times the speed chosen (0 while paused).
    private readonly ScaledPacing pacing = new(new FramePacer());
    private Replay replay;
    private int speed;
    private bool paused;

    private ReplayViewer(Replay first, Func<Replay> again, Action<Runtime> draw, UiRenderer ui, bool holdAtEnd, int? frameLimit, Action? lastDrawing,
        Func<bool>? stopped, IAudioDevice? audio)
    {
        this.first = replay = first;
        this.again = again;
        this.draw = draw;
        this.ui = ui;
        this.holdAtEnd = holdAtEnd;
        this.frameLimit = frameLimit;
        this.lastDrawing = lastDrawing;
        this.stopped = stopped;
        this.audio = audio;
    }

    /// <summary>The player asked to leave.</summary>
    public bool Left { get; private set; }

    /// <summary>The player asked to watch the run again from its start.</summary>
    public bool Again { get; private set; }

    /// <summary>
    /// Plays <paramref name="first"/> in the window, through the window's one loop, until the player leaves or the
    /// window closes (false then: the game is closing); "again" plays a fresh replay from <paramref name="again"/>.
    /// With <paramref name="holdAtEnd"/> false the viewing ends with the run (or after <paramref name="frameLimit"/>
    /// frames), and <paramref name="lastDrawing"/>, if given, is called within the last drawing (to keep a screenshot
    /// of it). A stop that <paramref name="stopped"/> reports ends the viewing as closing the window does. Each pass
    /// reads the viewer's controls and updates the window's sound (<paramref name="audio"/>, the waiting game's),
    /// as every pass of the loop does.
    /// </summary>
    public static bool Watch(Replay first, Func<Replay> again, Action<Runtime> draw, UiRenderer ui, bool holdAtEnd, int? frameLimit = null,
        Action? lastDrawing = null, Func<bool>? stopped = null, IAudioDevice? audio = null)
    {
        var viewer = new ReplayViewer(first, again, draw, ui, holdAtEnd, frameLimit, lastDrawing, stopped, audio);
        // The run's interface was laid out for its screen: the window takes that size, unless it fills the display.
        ScreenInfo screen = first.Runtime.Screen;
        if (!Raylib.IsWindowFullscreen() && (Raylib.GetScreenWidth() != screen.Width || Raylib.GetScreenHeight() != screen.Height))
            Raylib.SetWindowSize(screen.Width, screen.Height);
        try
        {
            return new PacedLoop(viewer.pacing).Run(viewer, viewer) != PacedLoopEnd.Closed;
        }
        finally
        {
            if (!ReferenceEquals(viewer.replay, first)) viewer.replay.Dispose();
        }
    }

    private bool Done => AtEnd(replay) || (frameLimit is int n && replay.FramesPlayed >= n);

    // The viewing, as the loop plays it: over when the player leaves, or with the run unless it waits at the end.
    bool ISteppable.Finished => Left || (!holdAtEnd && Done);

    void ISteppable.Step()
    {
        if (!Done) replay.Step();
    }

    // Closing the window, or a signal to stop, ends the game as it would while playing.
    bool IPassHost.Closing => Raylib.WindowShouldClose() || stopped?.Invoke() == true;

    void IPassHost.BeforeFrames()
    {
        ReadControls(Done);
        if (Again)
        {
            Again = false;
            if (!ReferenceEquals(replay, first)) replay.Dispose();
            replay = again();
        }
        pacing.Times = paused ? 0 : Speeds[speed];
    }

    bool IPassHost.AfterFrames(bool last)
    {
        audio?.Update();
        bool atEnd = Done;
        Raylib.BeginDrawing();
        using (RuntimeScope scope = replay.Runtime.Enter()) draw(replay.Runtime);
        DrawBar(replay, atEnd);
        if (atEnd && !holdAtEnd) lastDrawing?.Invoke();
        Raylib.EndDrawing();
        return true;
    }

    /// <summary>
    /// The replay has shown all there is to see: a run that ended by its scene giving way ends in a frame that loads
    /// the next scene, which the viewer does not show.
    /// </summary>
    private static bool AtEnd(Replay replay) => replay.Problem is not null || replay.FramesPlayed >= Math.Max(0, replay.Record.Frames - 1);

    private void ReadControls(bool atEnd)
    {
        const int pad = 0;
        bool padOn = Raylib.IsGamepadAvailable(pad);
        bool Pad(GamepadButton b) => padOn && Raylib.IsGamepadButtonPressed(pad, b);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace) || Pad(GamepadButton.RightFaceRight)) Left = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P) || Pad(GamepadButton.MiddleRight))
        {
            if (atEnd) Again = true;
            else paused = !paused;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.F) || Pad(GamepadButton.RightFaceDown) || Pad(GamepadButton.LeftFaceRight))
            speed = (speed + 1) % Speeds.Length;
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Pad(GamepadButton.LeftFaceLeft)) speed = Math.Max(0, speed - 1);
        if (atEnd && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.R))) Again = true;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Vector2 at = Raylib.GetMousePosition();
            (Rectangle play, Rectangle faster, Rectangle leave) = Buttons();
            if (Raylib.CheckCollisionPointRec(at, play))
            {
                if (atEnd) Again = true;
                else paused = !paused;
            }
            else if (Raylib.CheckCollisionPointRec(at, faster)) speed = (speed + 1) % Speeds.Length;
            else if (Raylib.CheckCollisionPointRec(at, leave)) Left = true;
        }
    }

    private static (Rectangle Play, Rectangle Faster, Rectangle Leave) Buttons()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float y = h - BarHeight + 10, bh = BarHeight - 20;
        return (new Rectangle(w - 330, y, 110, bh), new Rectangle(w - 210, y, 80, bh), new Rectangle(w - 120, y, 110, bh));
    }

    private void DrawBar(Replay replay, bool atEnd)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - BarHeight, w, BarHeight, Bar);
        int seconds = replay.FramesPlayed / 60, total = replay.Record.Frames / 60;
        string state = replay.Problem is not null ? "REPLAY LOST ITS WAY" : atEnd ? "END" : paused ? "PAUSED" : "REPLAY";
        ui.Text(state, new Vector2(12, h - BarHeight + 8), 22, Ink);
        ui.Text($"{seconds / 60}:{seconds % 60:00} / {total / 60}:{total % 60:00}", new Vector2(12, h - BarHeight + 36), 17, Dim);
        (Rectangle play, Rectangle faster, Rectangle leave) = Buttons();
        Button(play, atEnd ? "AGAIN" : paused ? "PLAY" : "PAUSE");
        Button(faster, $"x{Speeds[speed]}");
        Button(leave, "LEAVE");
    }

    private void Button(Rectangle r, string label)
    {
        Raylib.DrawRectangleRounded(r, 0.3f, 6, ButtonColor);
        ui.TextIn(label, r, 20, Ink);
    }
}
