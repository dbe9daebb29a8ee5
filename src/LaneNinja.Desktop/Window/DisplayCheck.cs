using System.Runtime.InteropServices;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Finds out whether a window can be opened before the drawing library tries: given no display to talk to, or a
/// display without OpenGL, it crashes the process instead of reporting the failure.
/// </summary>
internal static partial class DisplayCheck
{
    private static IntPtr probe;

    /// <summary>Why no window can be opened here, or null when a display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        try
        {
            if (probe == IntPtr.Zero)
            {
                IntPtr connection = XOpenDisplay(IntPtr.Zero);
                if (connection == IntPtr.Zero) return $"the display '{display}' does not answer";
                // Kept open until the process ends: a bare X server (a virtual one, say) resets when its last client
                // hangs up, and the window opened right after this probe would find the display gone.
                probe = connection;
            }
            // Without OpenGL on the display the drawing library crashes as well.
            if (XQueryExtension(probe, "GLX", out _, out _, out _) == 0)
                return $"the display '{display}' offers no OpenGL (it has no GLX extension)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        return HasOpenGlLibrary() ? null : "the OpenGL library (libGL.so.1) is not installed";
    }

    /// <summary>The connection a successful check keeps open for the rest of the process; zero before one.</summary>
    internal static IntPtr Connection => probe;

    private static bool HasOpenGlLibrary()
    {
        // The names the drawing library looks for, in its order.
        foreach (string name in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr handle)) continue;
            NativeLibrary.Free(handle);
            return true;
        }
        return false;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
