using System.Runtime.InteropServices;
using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Keeps the screen from dimming or blanking while the game's window is open: on X11 by resetting the screen
/// saver's timer now and then (as video players do), on Windows by telling the system the display is needed.
/// Where neither is available it says so once and the game runs on.
/// </summary>
internal sealed class ScreenAwake : IDisposable
{
    private const double EverySeconds = 30.0;
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;

    private readonly IntPtr display;
    private double last = double.NegativeInfinity;

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);

    public ScreenAwake(Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            SetThreadExecutionState(EsContinuous | EsDisplayRequired);
            return;
        }
        // A window is open only once the display check has reached the X display; its connection stays open for
        // the whole process, so the screen saver is reset through it rather than through a second one.
        if (OperatingSystem.IsLinux()) display = DisplayCheck.Connection;
        if (display == IntPtr.Zero) log.Info("screen: no way to keep the screen awake here; it may dim while the game runs");
    }

    /// <summary>Called every pass of the window's loop with the real time in seconds.</summary>
    public void Tick(double seconds)
    {
        if (display == IntPtr.Zero || seconds - last < EverySeconds) return;
        last = seconds;
        DisplayCheck.XResetScreenSaver(display);
        DisplayCheck.XFlush(display);
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) SetThreadExecutionState(EsContinuous);
    }
}
