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

    /// <summary>What F11 and Alt+Enter do wherever the game is (the window's input takes those keys).</summary>
    public void Toggle() => SetFullscreen(!Fullscreen);
}
