namespace LaneNinja.Tests.Desktop;

/// <summary>
/// A connection to the test display held by the test process until it ends. A bare virtual X server (xvfb-run's)
/// resets whenever its last client hangs up; while game windows come and go side by side, one starting just as
/// another ends could find the display resetting and stop with "does not answer". Held open, it never resets.
/// </summary>
internal static class DisplayHold
{
    private static readonly object Gate = new();
    private static IntPtr connection;

    public static void Take()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            // A server caught in a reset refuses for a moment; a few tries a tenth of a second apart ride it out.
            for (int attempt = 0; connection == IntPtr.Zero && attempt < 50; attempt++)
            {
                try
                {
                    connection = XOpenDisplay(IntPtr.Zero);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    return; // No X client library: the game's own check says so.
                }
                if (connection == IntPtr.Zero) Thread.Sleep(100);
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
}
