using LaneNinja.Engine;
using LaneNinja.Game;

namespace LaneNinja.Desktop;

/// <summary>
/// One run of the game as the command line asked for it: the engine, the scene, the input script and the
/// measurements. Both hosts drive it one frame at a time through <see cref="Step"/>.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly InputScript script;
    private StreamWriter? logFile;

    public GameSession(Options options, Runtime runtime, InputScript script, GameSettings? settings = null)
    {
        Options = options;
        Runtime = runtime;
        this.script = script;
        GameSetup.Install(runtime, settings ?? new GameSettings { Autoplay = options.Autoplay });
        if (!runtime.Scenes.Contains(options.Scene))
            throw new UsageException($"option '--scene': no scene named '{options.Scene}' (scenes: {string.Join(", ", runtime.Scenes.Names)})");
        runtime.LoadSceneNow(options.Scene);
    }

    /// <summary>Opens the store and loads the first scene as the options say.</summary>
    public static GameSession Create(Options options, Action<string>? logSink = null)
    {
        InputScript script = options.InputFile is null ? InputScript.Empty : InputScript.Load(options.InputFile);
        string prefsPath = options.PrefsFile ?? PlayerFolders.DefaultPrefsPath();
        var pending = new List<string>();
        PreferenceStore prefs = PreferenceStore.Open(prefsPath, pending.Add);
        var runtime = new Runtime(prefs, options.Seed);
        if (logSink is not null) runtime.Log.Written += logSink;
        StreamWriter? logFile = OpenLogFile(prefsPath);
        if (logFile is not null) runtime.Log.Written += logFile.WriteLine;
        foreach (string line in pending) runtime.Log.Info(line);
        try
        {
            GameSettings settings = SettingsFile.Load(options.Autoplay, runtime.Log.Info);
            return new GameSession(options, runtime, script, settings) { logFile = logFile };
        }
        catch
        {
            runtime.Dispose();
            logFile?.Dispose();
            throw;
        }
    }

    /// <summary>The log goes beside the store; a log that cannot be written is not worth stopping the game for.</summary>
    private static StreamWriter? OpenLogFile(string prefsPath)
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".";
            Directory.CreateDirectory(dir);
            var stream = new FileStream(Path.Combine(dir, "LaneNinja.log"), FileMode.Create, FileAccess.Write, FileShare.Read);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public Options Options { get; }
    public Runtime Runtime { get; }
    public PerfMeter Perf { get; } = new();

    /// <summary>How the window spread game frames over real time (untouched headless).</summary>
    public Window.FramePacer Pacing { get; } = new();
    public int Frame { get; private set; }

    public bool Finished => Runtime.QuitRequested || (Options.Frames is int n && Frame >= n);

    /// <summary>Applies this frame's scripted input, then runs the frame.</summary>
    public void Step()
    {
        script.Apply(Frame, Runtime);
        Perf.Begin();
        Runtime.RunFrame();
        Perf.End();
        Frame++;
    }

    public void WriteReportIfAsked()
    {
        if (Options.ReportFile is null) return;
        RunReport.Write(Options.ReportFile, this);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        logFile?.Dispose();
    }
}
