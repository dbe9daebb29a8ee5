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
                if (options.Headless && options.ScreenshotFile is not null)
                    throw new UsageException("option '--screenshot' needs the window; it cannot be used with --headless");
                session = GameSession.Create(options, Console.WriteLine, stop);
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
                if (!session.WriteReportIfAsked(line => Console.Error.WriteLine($"LaneNinja: {line}"))) code = ExitError;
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
            // Without --frames a headless run would never stop; an hour of game time is the cap.
            int cap = session.Options.Frames ?? 60 * 60 * 60;
            // The session's own check, not the loop's alone: a stop signal ends it too.
            while (!session.Finished && session.Frame < cap) session.Step();
            return ExitOk;
        }
    }
}
