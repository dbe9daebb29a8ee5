using System.Globalization;
using LaneNinja.Engine;

namespace LaneNinja.Desktop;

/// <summary>The command line, parsed. A bad flag or value is reported by name before the first frame.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Frames { get; private set; }
    /// <summary>The seed of the game's random source: as given, else 0 headless, else a fresh one for this launch.</summary>
    public int Seed { get; private set; }
    /// <summary>No seed was given and the window drew one, which the log and the report name so the run replays.</summary>
    public bool SeedDrawn { get; private set; }
    /// <summary>The first scene: as asked, else the splash in a window and the run headless.</summary>
    public string Scene { get; private set; } = "gameplay";
    public string? InputFile { get; private set; }
    public string? ReportFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? PrefsFile { get; private set; }
    /// <summary>Where to write the record of the session's (last) run.</summary>
    public string? RecordFile { get; private set; }
    /// <summary>A run record to play instead of a session of the player's.</summary>
    public string? ReplayFile { get; private set; }
    /// <summary>The level the run is played in, by the name its button records; none: as the menu leaves it.</summary>
    public string? Level { get; private set; }
    /// <summary>A laneninja:// link to hand to the game (to the one already running on the store, if any).</summary>
    public string? Link { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>Say which keyring keeps a sign-in here and prove it keeps one, then stop.</summary>
    public bool CheckKeyring { get; private set; }

    public const string Usage = """
        LaneNinja - a three-lane endless runner.

        usage: LaneNinja [options]

          --headless         run without a window, as fast as the machine allows
          --autoplay         a bot plays the runner (in the window or headless); started from the splash
                             or the menu it plays the menus too
          --frames N         stop after N frames (N >= 1); a frame is 1/60 s of game time
          --seed N           seed of the game's one random source (default: a fresh one in the window,
                             named in the log and the report; 0 headless); a seed and a script replay a run
          --scene NAME       first scene to load: splash, Mainmenu or gameplay (default: splash in the
                             window, gameplay headless)
          --input FILE       replay an input script (see the README for its grammar)
          --report FILE      write a JSON report of the scene when the run stops
          --record FILE      write the record of the session's run (its last, if it plays several)
          --replay FILE      play a run record: headless it checks the recorded result, in the window
                             it is watched (Space pauses, Right goes faster, Escape leaves)
          --screenshot FILE  window only: save a PNG of the last frame
          --prefs FILE       the preference store's file (default: the user's data folder)
          --level NAME       the level a run is played in, as if chosen in the menu: DAY, DUSK or NIGHT
          --link ADDRESS     a laneninja:// link (a friend's invitation, or a shared run: laneninja://run/ID);
                             handed to the game that already runs on this store, if one does
          --check-keyring    say which keyring keeps your sign-in between starts, and check it: store,
                             read back and remove a test item (exit code 0 when it works, 1 otherwise)
          --version          show the game's version
          --help             show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> naming the offending flag or value.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        bool sceneGiven = false, seedGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            switch (flag)
            {
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--check-keyring": o.CheckKeyring = true; break;
                case "--frames":
                    o.Frames = ParseInt(flag, Value(args, ref i), min: 1);
                    break;
                case "--seed":
                    o.Seed = ParseInt(flag, Value(args, ref i), min: int.MinValue);
                    seedGiven = true;
                    break;
                case "--scene":
                    o.Scene = NonEmpty(flag, Value(args, ref i));
                    sceneGiven = true;
                    break;
                case "--input": o.InputFile = NonEmpty(flag, Value(args, ref i)); break;
                case "--report": o.ReportFile = NonEmpty(flag, Value(args, ref i)); break;
                case "--screenshot": o.ScreenshotFile = NonEmpty(flag, Value(args, ref i)); break;
                case "--prefs": o.PrefsFile = NonEmpty(flag, Value(args, ref i)); break;
                case "--record": o.RecordFile = NonEmpty(flag, Value(args, ref i)); break;
                case "--replay": o.ReplayFile = NonEmpty(flag, Value(args, ref i)); break;
                case "--level": o.Level = LevelValue(flag, Value(args, ref i)); break;
                case "--link": o.Link = LinkValue(flag, Value(args, ref i)); break;
                default: throw new UsageException($"unknown option '{Printable.Escape(flag)}' (try --help)");
            }
        }
        if (o.ReplayFile is not null)
        {
            // A record says everything its run started from; the player's store is not even opened.
            (string Flag, bool Given)[] clash =
            [
                ("--input", o.InputFile is not null), ("--seed", seedGiven), ("--scene", sceneGiven), ("--autoplay", o.Autoplay),
                ("--prefs", o.PrefsFile is not null), ("--record", o.RecordFile is not null), ("--link", o.Link is not null),
                ("--level", o.Level is not null),
            ];
            foreach ((string clashing, bool given) in clash)
                if (given) throw new UsageException($"option '{clashing}' cannot be used with --replay: the record holds the run's seed, input and starting state");
            return o;
        }
        if (!sceneGiven) o.Scene = o.Headless ? "gameplay" : "splash";
        // A player starting the game from the desktop gets a new course each time; a headless run without a seed
        // stays the repeatable one that tests and scripts rely on.
        if (!seedGiven && !o.Headless)
        {
            o.Seed = Rng.FreshSeed();
            o.SeedDrawn = true;
        }
        return o;
    }

    /// <summary>
    /// Steps the caller's index onto the value, so the loop's own i++ then passes it. With "--seed
    /// 5 --headless", i goes from 0 to 1 here and the loop resumes at 2. The next argument is taken
    /// even if it looks like a flag.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        if (i + 1 >= args.Count) throw new UsageException($"option '{flag}' needs a value");
        return args[++i];
    }

    private static int ParseInt(string flag, string text, int min)
    {
        // Only digits with an optional leading sign parse; spaces, separators and overflow fail.
        // "--frames 0" parses but falls below min 1. Long text is cut to 200 characters before
        // escaping, so no escape is split.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new UsageException($"option '{flag}' needs a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not '{Printable.Escape(text.Length > 200 ? text[..200] + "..." : text)}'");
        return v;
    }

    private static string LinkValue(string flag, string text)
    {
        // Length is tested first, so overlong text never reaches the URI parser. Beyond being an
        // absolute URI, only the scheme is checked, and the text is returned as typed.
        if (text.Length > StoreLinkListener.MaxLength || !Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)
            || !string.Equals(uri.Scheme, Game.Account.FirebaseController.LinkScheme, StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"option '{flag}' needs a laneninja:// address, not '{Printable.Escape(text.Length > 200 ? text[..200] + "..." : text)}'");
        return text;
    }

    private static string LevelValue(string flag, string text)
    {
        foreach (Game.Content.Theme t in Game.Content.Themes.All)
            if (string.Equals(t.Title, text, StringComparison.OrdinalIgnoreCase)) return t.Level;
        throw new UsageException($"option '{flag}' needs one of {string.Join(", ", Game.Content.Themes.All.Select(t => t.Title))}, not '{Printable.Escape(text.Length > 200 ? text[..200] + "..." : text)}'");
    }

    private static string NonEmpty(string flag, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UsageException($"option '{flag}' needs a non-empty value");
        return text;
    }
}
