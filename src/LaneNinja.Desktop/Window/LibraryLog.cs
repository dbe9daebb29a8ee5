using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// What the drawing library and the system's sound library have to say. The drawing library's warnings and errors
/// go to the game's log (and so to the terminal and the log file) instead of straight to the terminal. While the
/// audio device opens, both libraries are kept quiet: on a machine without sound the system's library prints dozens
/// of lines about every device it tries, and the game says in one line that it runs silent.
/// </summary>
internal static unsafe class LibraryLog
{
    // The library calls back into a plain function, with no room for a context: one window per process, one log.
    private static Runtime? runtime;
    private static int gameThread;
    private static volatile bool quiet;
    private static IntPtr alsa;
    private static IntPtr alsaSetHandler;
    private static readonly List<string> held = new();

    /// <summary>Installs the callback; lines go to the terminal until <see cref="Attach"/> names a log.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>The drawing library's lines go to <paramref name="to"/>'s log from now on (call on the game's thread).</summary>
    public static void Attach(Runtime to)
    {
        gameThread = Environment.CurrentManagedThreadId;
        runtime = to;
    }

    public static void Detach() => runtime = null;

    /// <summary>
    /// Runs <paramref name="open"/> with both libraries quiet. Their lines are dropped when the device did not open
    /// (the caller says so once) and passed on when it did.
    /// </summary>
    public static bool Quietly(Func<bool> open)
    {
        lock (held) held.Clear();
        quiet = true;
        bool alsaQuiet = SilenceAlsa();
        bool opened = false;
        try
        {
            opened = open();
        }
        finally
        {
            quiet = false;
            // The system's library speaks again for whatever happens later, as it would without the game.
            if (alsaQuiet) RestoreAlsa();
            string[] lines;
            lock (held)
            {
                lines = held.ToArray();
                held.Clear();
            }
            if (opened)
                foreach (string line in lines) Say(line);
        }
        return opened;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        string line;
        try
        {
            line = "drawing library: " + LevelName(level) + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception e)
        {
            line = "drawing library: a line that could not be read (" + e.GetType().Name + ")";
        }
        if (quiet)
        {
            lock (held) held.Add(line);
            return;
        }
        Say(line);
    }

    private static void Say(string line)
    {
        Runtime? r = runtime;
        string shown = Printable.Escape(line.TrimEnd());
        if (r is null) Console.WriteLine(shown);
        else if (Environment.CurrentManagedThreadId == gameThread) r.Log.Info(shown);
        else r.MainThread.Post(() => r.Log.Info(shown));
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "warning: ",
        TraceLogLevel.Error => "error: ",
        TraceLogLevel.Fatal => "fatal: ",
        _ => "",
    };

    // The system's sound library (ALSA) calls its error handler with printf-style arguments; only the fixed ones
    // are taken here, and nothing is printed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaLine(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    /// <summary>Gives ALSA a handler that prints nothing; false where there is no ALSA.</summary>
    private static bool SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return false;
        // The library the sound device will load: held open until the handler is taken back, so the one its calls
        // print through is this one.
        if (!NativeLibrary.TryLoad("libasound.so.2", out alsa)) return false;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out alsaSetHandler))
        {
            NativeLibrary.Free(alsa);
            return false;
        }
        delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> drop = &DropAlsaLine;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)alsaSetHandler)((IntPtr)drop);
        return true;
    }

    /// <summary>Gives ALSA its own handler back.</summary>
    private static void RestoreAlsa()
    {
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)alsaSetHandler)(IntPtr.Zero);
        NativeLibrary.Free(alsa);
        alsa = alsaSetHandler = IntPtr.Zero;
    }
}
