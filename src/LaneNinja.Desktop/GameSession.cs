using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// The game as the command line asked for it: the store it owns, the log, the backend, and the frame loop that
/// plays the scene with the input script, recording every run; or a run record played again. Both hosts drive it one
/// frame at a time through <see cref="Step"/>.
/// </summary>
public sealed class GameSession : ISteppable, IDisposable
{
    /// <summary>WATCH asks the host, through this, to play the run again once the frame is over.</summary>
    private sealed class WatchRequests : IRunWatcher
    {
        public bool Pending;

        /// <summary>A board's run to watch, as fetched (not yet read).</summary>
        public byte[]? Record;

        public void WatchRun() => Pending = true;

        public void WatchRecord(byte[] record)
        {
            Record = record;
            Pending = true;
        }
    }

    public const string LogFileName = "LaneNinja.log";

    /// <summary>The folder beside the store that keeps the player's run records.</summary>
    public const string RecordsFolder = "records";

    private LogFile? logFile;
    private StoreLock? storeLock;
    private EmbeddedBackend? embeddedBackend;
    private RunArchive? archive;
    private PendingRuns? pendingRuns;
    private readonly WatchRequests? watch;

    public GameSession(Options options, Runtime runtime, InputScript script, GameSettings? settings = null)
    {
        Options = options;
        Runtime = runtime;
        Loop = new FrameLoop(runtime, script, options.Frames);
        // Every run is recorded from its first frame: --record, the data folder's records and WATCH take from here.
        Recorder = Loop.RecordRuns();
        using RuntimeScope scope = runtime.Enter();
        watch = new WatchRequests();
        runtime.Services.Set<IRunWatcher>(watch);
        // Finished runs wait here to be sent to the boards; in memory until the session keeps records in a folder.
        pendingRuns = new PendingRuns(Recorder, runtime.Log.Info);
        runtime.Services.Set<IRunRecords>(pendingRuns);
        // SHARE puts a run's link here: in the log and the report headless; a window passes it on to the system's.
        runtime.Services.Set<IClipboard>(new LoggedClipboard(runtime.Log));
        settings ??= new GameSettings { Autoplay = options.Autoplay };
        GameSetup.Install(runtime, settings);
        // With the backend inside the game and no wall of its own in the settings, a network opens its local demo wall.
        Func<string?>? local = runtime.Services.Get<LaneNinja.Game.Platform.IAccountBackend>() is EmbeddedBackend embedded
            ? () => embedded.EndpointsAsync() is { IsCompletedSuccessfully: true } started ? started.Result.BaseApiPath : null
            : null;
        OfferWalls.OfferWallSdks.Install(runtime, settings.OfferWalls, local);
        if (!runtime.Scenes.Contains(options.Scene)) throw NoSuchScene(options.Scene, runtime.Scenes.Names);
        if (options.Level is { } level) Game.Menus.levelSelection.levelName = level;
        runtime.LoadSceneNow(options.Scene);
    }

    /// <summary>
    /// Takes the store, opens it and loads the first scene as the options say. Everything that can be found wrong
    /// with the command line is found before the store is touched: a usage error, or another game owning the
    /// store (<see cref="GameAlreadyRunningException"/>), leaves the store, its log and its files as they were.
    /// </summary>
    public static GameSession Create(Options options, Action<string>? logSink = null, StopRequest? stop = null)
    {
        if (!GameSetup.SceneNames.Contains(options.Scene, StringComparer.OrdinalIgnoreCase)) throw NoSuchScene(options.Scene, GameSetup.SceneNames);
        InputScript script = options.InputFile is null ? InputScript.Empty : InputScript.Load(options.InputFile);
        string prefsPath = Path.GetFullPath(options.PrefsFile ?? PlayerFolders.DefaultPrefsPath());
        if (options.PrefsFile is not null) OutputCheck.CheckStore(options.PrefsFile, prefsPath);
        OutputCheck.Check(options, prefsPath);

        // Lines said before the log exists wait for it; from then on every line goes out as it is said.
        var early = new List<string>();
        Action<string>? live = null;
        void Say(string line)
        {
            if (live is null) early.Add(line);
            else live(line);
        }

        StoreLock storeLock = StoreLock.Acquire(prefsPath, Say);
        Runtime? runtime = null;
        LogFile? logFile = null;
        EmbeddedBackend? embedded = null;
        try
        {
            PreferenceStore prefs = PreferenceStore.Open(prefsPath, Say);
            runtime = new Runtime(prefs, options.Seed);
            if (logSink is not null) runtime.Log.Written += logSink;
            logFile = OpenLogFile(prefsPath);
            if (logFile is not null) runtime.Log.Written += logFile.WriteLine;
            foreach (string line in early) runtime.Log.Info(line);
            live = runtime.Log.Info;
            runtime.Log.Info(options.SeedDrawn
                ? $"seed {options.Seed} (drawn for this launch; --seed {options.Seed} replays it)"
                : $"seed {options.Seed}");
            GameSettings settings = SettingsFile.Load(options.Autoplay, runtime.Log.Info);
            embedded = UseAccountBackend(runtime, settings, prefsPath);
            var session = new GameSession(options, runtime, script, settings)
            {
                logFile = logFile, storeLock = storeLock, embeddedBackend = embedded, Stop = stop ?? new StopRequest(),
            };
            session.KeepRecordsIn(Path.Combine(Path.GetDirectoryName(prefsPath) ?? ".", RecordsFolder));
            Runtime rt = runtime;
            storeLock.LinkHandedOver += link => rt.MainThread.Post(() => session.HandOver(link, "a second start"));
            session.TakeLinks();
            if (OperatingSystem.IsMacOS() && !options.Headless) session.TakeSystemLinks();
            RegisterLinkHandler(rt);
            return session;
        }
        catch
        {
            // The offer walls may already have started the backend inside the game; it must not outlive the failure.
            embedded?.Dispose();
            runtime?.Dispose();
            logFile?.Dispose();
            storeLock.Dispose();
            throw;
        }
    }

    private GameSession(Options options, Replay replay)
    {
        Options = options;
        Runtime = replay.Runtime;
        Loop = replay.Loop;
        Replay = replay;
    }

    /// <summary>
    /// A session that plays a run record (<c>--replay</c>) on a runtime of its own: the player's store is never
    /// opened, nor its log, nor the backend. A record that cannot be read, or that another release made, is refused
    /// with a message (a <see cref="UsageException"/>).
    /// </summary>
    public static GameSession CreateReplay(Options options, Action<string>? logSink = null, StopRequest? stop = null)
    {
        string file = options.ReplayFile ?? throw new ArgumentException("no record to replay", nameof(options));
        // What the replay writes must not land on the player's own files either.
        OutputCheck.Check(options, Path.GetFullPath(PlayerFolders.DefaultPrefsPath()));
        Replay replay;
        try
        {
            RunRecord record = RunRecord.Load(file);
            replay = new Replay(record, rt =>
            {
                if (logSink is not null) rt.Log.Written += logSink;
            });
        }
        catch (RunRecordException e)
        {
            throw new UsageException($"option '--replay': {e.Message}");
        }
        RunRecord r = replay.Record;
        replay.Runtime.Log.Info($"replay: run {r.RunNumber} of a session of seed {r.SessionSeed}, run seed {r.Start.Seed}, " +
                                $"{r.Frames} frames from frame {r.StartFrame}; recorded result: {r.Result}");
        return new GameSession(options, replay) { Stop = stop ?? new StopRequest() };
    }

    private static UsageException NoSuchScene(string scene, IEnumerable<string> names) =>
        new($"option '--scene': no scene named '{Printable.Escape(scene)}' (scenes: {string.Join(", ", names)})");

    /// <summary>
    /// The account layer's backend: the one the settings name, or, without one, the backend inside the game (started
    /// only when the account layer first asks). The keyring keeps provider refresh tokens where the machine has one.
    /// </summary>
    private static EmbeddedBackend? UseAccountBackend(Runtime runtime, GameSettings settings, string prefsPath)
    {
        if (SystemKeyring.TryCreate(out string keyring) is { } secrets)
        {
            runtime.Services.Set<ISecretStore>(secrets);
            runtime.Log.Info($"account: a sign-in is kept in {keyring}");
        }
        else
        {
            runtime.Log.Info($"account: no keyring can be reached ({keyring}): the next start will ask you to sign in again");
        }
        if (settings.Account.BackendAddress is null)
        {
            var embedded = new EmbeddedBackend(Path.GetDirectoryName(prefsPath) ?? ".", runtime.Log, line => runtime.MainThread.Post(() => runtime.Log.Info(line)));
            runtime.Services.Set<IAccountBackend>(embedded);
            return embedded;
        }
        runtime.Services.Set<IAccountBackend>(new FixedAccountBackend(settings.Account.ForDeployedBackend(runtime.Log.Info)));
        return null;
    }

    /// <summary>
    /// A Windows package makes laneninja:// links open it, off the game's thread so the first frame does not wait
    /// for the registry (Linux packages do this in their launcher, macOS from the bundle's Info.plist).
    /// </summary>
    private static void RegisterLinkHandler(Runtime rt)
    {
        if (!OperatingSystem.IsWindows() || ReleasePackage.Name is null || Environment.ProcessPath is not { } exe) return;
        _ = Task.Run(() =>
        {
            string? said;
            try
            {
                said = OperatingSystem.IsWindows() ? WindowsLinkHandler.Register(exe) : null;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
            {
                said = "link handler: laneninja:// links could not be registered: " + e.Message;
            }
            if (said is not null) rt.MainThread.Post(() => rt.Log.Info(said));
        });
    }

    /// <summary>Links from the command line and from a second start reach the account layer on the game's thread.</summary>
    private void TakeLinks()
    {
        Runtime runtime = Runtime;
        if (Options.Link is { } link) runtime.MainThread.Post(() => FirebaseController.Instance.OnDynamicLink(null, link));
        LinkReceived += handed => FirebaseController.Instance.OnDynamicLink(null, handed);
    }

    /// <summary>The log goes beside the store; a log that cannot be written is not worth stopping the game for.</summary>
    private static LogFile? OpenLogFile(string prefsPath)
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".";
            Directory.CreateDirectory(dir);
            return LogFile.Open(Path.Combine(dir, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public Options Options { get; }
    public Runtime Runtime { get; }

    /// <summary>Plays the scene: the script's input (and the window's, in a window), frame by frame, measured.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Records every run the session plays; null for a replay.</summary>
    public RunRecorder? Recorder { get; }

    /// <summary>The record this session plays (<c>--replay</c>), or null for a session of the player's.</summary>
    public Replay? Replay { get; }

    /// <summary>The player's records in the data folder, where the session keeps them.</summary>
    public RunArchive? Archive => archive;

    private void KeepRecordsIn(string folder)
    {
        archive = new RunArchive(folder, Runtime.Log.Info);
        pendingRuns?.UseFolder(Path.Combine(folder, PendingRuns.FolderName));
        Recorder!.RunEnded += archive.Keep;
    }

    /// <summary>
    /// The run the player asked to watch (WATCH on the end-of-run screen), as far as it has gone, once per asking;
    /// null when nobody asked.
    /// </summary>
    public RunRecord? TakeWatchRequest()
    {
        if (watch is null || !watch.Pending) return null;
        watch.Pending = false;
        if (watch.Record is { } bytes)
        {
            watch.Record = null;
            try
            {
                return RunRecord.FromBytes(bytes);
            }
            catch (RunRecordException e)
            {
                Runtime.Log.Info("watch: the run cannot be played: " + e.Message);
                return null;
            }
        }
        return Recorder?.Latest();
    }

    /// <summary>The seed the session's random source started from: with the same script, it plays the session again.</summary>
    public int Seed => Loop.Seed;
    public PerfMeter Perf => Loop.Perf;

    /// <summary>How the window spread game frames over real time (untouched headless).</summary>
    public FramePacer Pacing => Loop.Pacing;
    public int Frame => Loop.Frame;

    /// <summary>Set from outside the game (a signal) to end the session as a closed window does.</summary>
    public StopRequest Stop { get; private init; } = new();

    public bool Finished => Stop.IsRequested || (Replay is { } replay
        ? replay.Finished || (Options.Frames is int n && replay.FramesPlayed >= n)
        : Loop.Finished);

    /// <summary>Applies this frame's input, then runs the frame.</summary>
    public void Step()
    {
        if (Replay is { } replay) replay.Step();
        else Loop.Step();
    }

    /// <summary>The lock that makes this game the store's only user; links from a second start arrive through it.</summary>
    public StoreLock? StoreLock => storeLock;

    /// <summary>A link handed over by a second start of the game, raised on the game thread; untrusted text.</summary>
    public event Action<string>? LinkReceived;

    private void HandOver(string link, string from)
    {
        string shown = Printable.Escape(link.Length > 200 ? link[..200] + "..." : link);
        Runtime.Log.Info($"{from} handed over a link: {shown}");
        LinkReceived?.Invoke(link);
    }

    private Action<string>? systemLinks;

    /// <summary>
    /// On macOS a link opened with the game comes as an Apple event, to the game that runs (the system starts one for
    /// it if none does), never as a second start; the window library's event polling delivers it on the main thread.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("macos")]
    private void TakeSystemLinks()
    {
        Runtime rt = Runtime;
        systemLinks = link => rt.MainThread.Post(() => HandOver(link, "the system"));
        if (!MacLinkEvents.Install(systemLinks, out string? problem))
            rt.Log.Info($"links: laneninja:// links opened on this Mac cannot reach the game ({problem})");
    }

    /// <summary>
    /// Writes the record of the session's run if one was asked for (<c>--record</c>): the run under way, else the last
    /// one that ended. On failure says why, with the path, and returns false.
    /// </summary>
    public bool WriteRecordIfAsked(Action<string> complain)
    {
        if (Options.RecordFile is null) return true;
        RunRecord? record = Recorder?.Latest();
        if (record is null)
        {
            complain($"no run was played, so there is no record to write to '{Printable.Escape(Options.RecordFile)}'");
            return false;
        }
        try
        {
            record.Save(Options.RecordFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            complain($"cannot write the record to '{Printable.Escape(Options.RecordFile)}': {Printable.Escape(e.Message)}");
            return false;
        }
    }

    /// <summary>Keeps the record of a run still under way as the session ends among the player's last runs.</summary>
    public void KeepUnfinishedRun()
    {
        if (archive is not null && Recorder?.Current() is { } current) archive.Keep(current);
    }

    /// <summary>Changes the store could not save before it closed; known after <see cref="Dispose"/>.</summary>
    public int UnsavedAtExit => Runtime.Prefs.UnsavedAtClose;

    /// <summary>Writes the report if one was asked for; on failure says why, with the path, and returns false.</summary>
    public bool WriteReportIfAsked(Action<string> complain)
    {
        if (Options.ReportFile is null) return true;
        try
        {
            RunReport.Write(Options.ReportFile, Loop);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            complain($"cannot write the report to '{Printable.Escape(Options.ReportFile)}': {Printable.Escape(e.Message)}");
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (pendingRuns is not null && !pendingRuns.Flush(TimeSpan.FromSeconds(5)))
                Runtime.Log.Info("runs: the runs waiting to be sent were not all written before the game closed");
            if (archive is not null && !archive.Flush(TimeSpan.FromSeconds(5)))
                Runtime.Log.Info($"records: the last records were not all written to {archive.Folder} before the game closed");
            if (systemLinks is not null && OperatingSystem.IsMacOS()) MacLinkEvents.Stop(systemLinks);
            embeddedBackend?.Dispose();
            Runtime.Dispose();
        }
        finally
        {
            logFile?.Dispose();
            storeLock?.Dispose();
        }
    }
}
