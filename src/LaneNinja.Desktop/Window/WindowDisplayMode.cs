using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using LaneNinja.Game.Progress;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Fullscreen on and off for the window: from the settings panel, or F11 and Alt+Enter anywhere. The choice is
/// kept in the store, so the next start opens the same way.
/// </summary>
internal sealed class WindowDisplayMode(Runtime runtime) : IDisplayMode
{
    private int windowedWidth = WindowHost.Width;
    private int windowedHeight = WindowHost.Height;

    public bool Fullscreen => Raylib.IsWindowFullscreen();

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        if (on)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
        StoreKeys.Fullscreen.Write(runtime.Prefs, on ? 1 : 0);
    }

    /// <summary>The keys that switch it wherever the game is: F11, and Enter with an Alt key held.</summary>
    public void PollKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) SetFullscreen(!Fullscreen);
    }
}
