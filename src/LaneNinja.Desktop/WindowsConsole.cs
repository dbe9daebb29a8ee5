using System.Runtime.InteropServices;

namespace LaneNinja.Desktop;

/// <summary>
/// The Windows package is a windowed program, so a double click opens no console beside the game; started from a
/// console (`LaneNinja.exe --version`, a headless run), it writes to that console as any command would.
/// </summary>
public static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // Output already redirected (to a file or a pipe) is left as it is.
            if (GetStdHandle(StdOutput) is 0 or -1) AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to reach: the log file still has everything.
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
