using LaneNinja.Desktop;
using LaneNinja.Desktop.Window;

return GameMain.Run(args);

namespace LaneNinja.Desktop
{
    public static class GameMain
    {
        public const int ExitOk = 0;
        public const int ExitError = 1;
        public const int ExitUsage = 2;

        public static int Run(string[] args)
        {
            Options options;
            GameSession session;
            try
            {
                options = Options.Parse(args);
                if (options.ShowHelp)
                {
                    Console.WriteLine(Options.Usage);
                    return ExitOk;
                }
                if (options.Headless && options.ScreenshotFile is not null)
                    throw new UsageException("option '--screenshot' needs the window; it cannot be used with --headless");
                session = GameSession.Create(options, Console.WriteLine);
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"LaneNinja: {e.Message}");
                return ExitUsage;
            }

            using (session)
            {
                int code = options.Headless ? RunHeadless(session) : WindowHost.Run(session);
                session.WriteReportIfAsked();
                return code;
            }
        }

        public static int RunHeadless(GameSession session)
        {
            // Without --frames a headless run would never stop; an hour of game time is the cap.
            int cap = session.Options.Frames ?? 60 * 60 * 60;
            while (!session.Finished && session.Frame < cap) session.Step();
            return ExitOk;
        }
    }
}
