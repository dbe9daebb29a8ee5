using LaneNinja.Desktop;
using LaneNinja.Desktop.Window;

WindowsConsole.AttachToParent();
return GameMain.Run(args);

namespace LaneNinja.Desktop
{
    public static class GameMain
    {
        public const int ExitOk = 0;
        public const int ExitError = 1;
        public const int ExitUsage = 2;

        /// <summary>Another game owns the store; this one stopped without touching it.</summary>
        public const int ExitAlreadyRunning = 3;

        public static int Run(string[] args)
        {
            var stop = new StopRequest();
            using StopSignals signals = StopSignals.Listen(stop);
            Options options = null!;
            GameSession session;
            try
            {
                options = Options.Parse(args);
                if (options.ShowHelp)
                {
                    Console.WriteLine(Options.Usage);
                    return ExitOk;
                }
                if (options.ShowVersion)
                {
                    Console.WriteLine(Game.Account.ApplicationVersion.Banner);
                    return ExitOk;
                }
                if (options.CheckKeyring) return KeyringCheck.Run(line => Console.WriteLine($"LaneNinja: {line}")) ? ExitOk : ExitError;
                if (options.Headless && options.ScreenshotFile is not null)
                    throw new UsageException("option '--screenshot' needs the window; it cannot be used with --headless");
                session = options.ReplayFile is not null
                    ? GameSession.CreateReplay(options, Console.WriteLine, stop)
                    : GameSession.Create(options, Console.WriteLine, stop);
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"LaneNinja: {Printable.Escape(e.Message)}");
                return ExitUsage;
            }
            catch (GameAlreadyRunningException e) when (options.Link is not null)
            {
                // The game that runs takes the link: that is what opening a link while playing should do.
                string store = Path.GetFullPath(options.PrefsFile ?? PlayerFolders.DefaultPrefsPath());
                if (StoreLock.TryHandOver(store, options.Link))
                {
                    Console.WriteLine("LaneNinja: the link was handed to the game that is already running");
                    return ExitOk;
                }
                Console.Error.WriteLine($"LaneNinja: {Printable.Escape(e.Message)}");
                return ExitAlreadyRunning;
            }
            catch (GameAlreadyRunningException e)
            {
                Console.Error.WriteLine($"LaneNinja: {Printable.Escape(e.Message)}");
                return ExitAlreadyRunning;
            }

            int code;
            using (session)
            {
                code = options.Headless ? RunHeadless(session) : WindowHost.Run(session);
                if (stop.Reason is { } reason) session.Runtime.Log.Info($"{reason} received: the game stops as when its window is closed");
                session.KeepUnfinishedRun();
                if (!session.WriteReportIfAsked(line => Console.Error.WriteLine($"LaneNinja: {line}"))) code = ExitError;
                if (!session.WriteRecordIfAsked(line => Console.Error.WriteLine($"LaneNinja: {line}"))) code = ExitError;
                if (session.Replay is { } replay && !ReplayCameOut(replay, options.Frames is not null || !options.Headless || stop.IsRequested)) code = ExitError;
            }
            // Closing the store saved what it could; progress it could not save is worth more than a quiet exit.
            if (session.UnsavedAtExit > 0)
            {
                Console.Error.WriteLine($"LaneNinja: {session.UnsavedAtExit} changes to your progress could not be saved (see the log)");
                if (code == ExitOk) code = ExitError;
            }
            return code;
        }

        public static int RunHeadless(GameSession session)
        {
            // Without --frames a headless run would never stop; an hour of game time is the cap (a replay stops
            // with its run). The session's own check, not the loop's alone: a stop signal ends it too.
            int cap = session.Replay is null ? session.Options.Frames ?? 60 * 60 * 60 : int.MaxValue;
            for (int i = 0; i < cap && !session.Finished; i++)
            {
                session.Step();
                // Watching headless is checking: the run is played again on the side and must come out the same.
                if (session.TakeWatchRequest() is { } watched)
                {
                    string? mismatch = Replay.Check(watched);
                    session.Runtime.Log.Info(mismatch is null
                        ? $"watch: run {watched.RunNumber} played again headless to the same result ({watched.Result})"
                        : $"watch: run {watched.RunNumber} played again headless differs: {mismatch}");
                }
            }
            return ExitOk;
        }

        /// <summary>Says how a replay came out; false when it did not come to its record's result.</summary>
        private static bool ReplayCameOut(Replay replay, bool cut)
        {
            if (cut && replay.Problem is null && replay.FramesPlayed < replay.Record.Frames)
            {
                Console.WriteLine($"LaneNinja: replay stopped after {replay.FramesPlayed} of the run's {replay.Record.Frames} frames: {replay.Result}");
                return true;
            }
            if (replay.Mismatch() is { } mismatch)
            {
                Console.Error.WriteLine($"LaneNinja: the replay does not come to the recorded result: {Printable.Escape(mismatch)}");
                return false;
            }
            Console.WriteLine($"LaneNinja: replay came to the recorded result: {replay.Result}");
            return true;
        }
    }
}
