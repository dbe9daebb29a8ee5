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

    private readonly IntPtr x11;
    private readonly IntPtr display;
    private readonly XResetScreenSaverFn? reset;
    private readonly XFlushFn? flush;
    private readonly XCloseDisplayFn? close;
    private double last = double.NegativeInfinity;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XResetScreenSaverFn(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XFlushFn(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);

    public ScreenAwake(Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            SetThreadExecutionState(EsContinuous | EsDisplayRequired);
            return;
        }
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !NativeLibrary.TryLoad("libX11.so.6", out x11))
        {
            log.Info("screen: no way to keep the screen awake here; it may dim while the game runs");
            return;
        }
        if (NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) &&
            NativeLibrary.TryGetExport(x11, "XResetScreenSaver", out IntPtr r) &&
            NativeLibrary.TryGetExport(x11, "XFlush", out IntPtr f) &&
            NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr c))
        {
            display = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open)(IntPtr.Zero);
            reset = Marshal.GetDelegateForFunctionPointer<XResetScreenSaverFn>(r);
            flush = Marshal.GetDelegateForFunctionPointer<XFlushFn>(f);
            close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(c);
        }
        if (display == IntPtr.Zero) log.Info("screen: the X display cannot be reached to keep the screen awake");
    }

    /// <summary>Called every pass of the window's loop with the real time in seconds.</summary>
    public void Tick(double seconds)
    {
        if (display == IntPtr.Zero || reset is null || seconds - last < EverySeconds) return;
        last = seconds;
        reset(display);
        flush?.Invoke(display);
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) SetThreadExecutionState(EsContinuous);
        if (display != IntPtr.Zero) close?.Invoke(display);
        if (x11 != IntPtr.Zero) NativeLibrary.Free(x11);
    }
}
