using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Run;
using LaneNinja.Play;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// The run record the verifier reads while the play core has no record format of its own: the game's version, the
/// run's seed, its starting state, the frames it took, the result it claims and its input as input-script lines,
/// sealed with a SHA-256 of all that. Text, one field a line, in a fixed order:
/// <code>
/// laneninja-run 1
/// game 1
/// seed 1234
/// frames 2400
/// start tutorials 2            (none or more; see StartingState)
/// result 4499a000 12 1 0 Over  (distance as its float's bits in hex, coins, multiplier, continues paid, ending)
/// inputs
/// 130 key down Left            (input-script lines, frames in order, each before "frames")
/// 131 key up Left
/// check 5f1c...                (SHA-256 in lower-case hex of every byte before this line)
/// </code>
/// Read strictly: anything else is a damaged record, or input or a start the game could not have had.
/// </summary>
public sealed record InterimRunRecord(int GameVersion, int Seed, int Frames, StartingState Start, RunResult Claimed, string Inputs)
{
    public const string Magic = "laneninja-run 1";

    /// <summary>Longest record read at all, whatever the service's own limit.</summary>
    public const int MaxBytes = 1024 * 1024;

    private const int MaxLine = 256;

    /// <summary>The size of the screen input positions refer to (the headless screen's).</summary>
    private static readonly ScreenInfo Screen = new();

    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        text.Append(Magic).Append('\n');
        text.Append("game ").Append(GameVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("frames ").Append(Frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach ((string name, string value) in Start.Values) text.Append("start ").Append(name).Append(' ').Append(value).Append('\n');
        text.Append("result ")
            .Append(BitConverter.SingleToInt32Bits(Claimed.Distance).ToString("x8", CultureInfo.InvariantCulture)).Append(' ')
            .Append(Claimed.Coins.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(Claimed.Multiplier.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(Claimed.ContinuesPaid.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(Claimed.Ending.ToString()).Append('\n');
        text.Append("inputs\n");
        foreach (string line in Inputs.Split('\n', StringSplitOptions.RemoveEmptyEntries)) text.Append(line).Append('\n');
        byte[] body = Encoding.UTF8.GetBytes(text.ToString());
        byte[] seal = Encoding.ASCII.GetBytes("check " + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n");
        return [.. body, .. seal];
    }

    /// <summary>
    /// Plays a run headless from <paramref name="start"/> and records it: before each frame <paramref name="decide"/>
    /// gives that frame's input as input-script events without the frame number ("key down Left", "click YesBtn"), which
    /// are applied as a replay applies them. Stops when the run is over or after <paramref name="maxFrames"/>.
    /// </summary>
    public static InterimRunRecord Record(int seed, StartingState start, Func<Runtime, int, IEnumerable<string>> decide, int maxFrames)
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed);
        using RuntimeScope scope = runtime.Enter();
        Game.GameSetup.Install(runtime, new Game.GameSettings());
        start.Apply(runtime);
        runtime.LoadSceneNow(Game.Content.GameplayScene.Name);
        var inputs = new StringBuilder();
        int frame = 0;
        while (frame < maxFrames)
        {
            foreach (string e in decide(runtime, frame))
            {
                string line = frame.ToString(CultureInfo.InvariantCulture) + " " + e;
                InputScript.Parse(line, "recorder").Apply(frame, runtime);
                inputs.Append(line).Append('\n');
            }
            runtime.RunFrame();
            frame++;
            if (RunResult.Of(runtime).Ending == RunEnding.Over) break;
        }
        return new InterimRunRecord(ApplicationVersion.Number, seed, frame, start, RunResult.Of(runtime), inputs.ToString());
    }

    /// <summary>Reads a record, or throws <see cref="RunRefusedException"/> saying what is wrong with it.</summary>
    public static InterimRunRecord Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw Damaged($"it is larger than {MaxBytes} bytes");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("it is not UTF-8 text");
        }
        foreach (char ch in text)
            if (char.IsControl(ch) && ch != '\n') throw Damaged("it holds a control character");
        if (!text.EndsWith('\n')) throw Damaged("it is cut short");
        string[] lines = text[..^1].Split('\n');
        if (lines.Length < 7) throw Damaged("it is cut short");
        foreach (string l in lines)
            if (l.Length > MaxLine) throw Damaged("a line is too long");

        // The seal first: a record damaged anywhere is told as damaged, not as whatever the damage made it say.
        string check = lines[^1];
        if (!check.StartsWith("check ", StringComparison.Ordinal)) throw Damaged("its seal is missing");
        int sealAt = text.Length - check.Length - 1;
        string expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text[..sealAt])));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(check["check ".Length..]), Encoding.ASCII.GetBytes(expected)))
            throw Damaged("its seal does not match its contents");

        if (lines[0] != Magic) throw Damaged("it is not a run record of this kind");
        int game = Number(Field(lines[1], "game"), "game");
        if (game != ApplicationVersion.Number)
            throw new RunRefusedException(RunRefusals.OtherVersion,
                $"The run was recorded by version {game} of the game; this verifier replays version {ApplicationVersion.Number}.");
        int seed = Number(Field(lines[2], "seed"), "seed");
        int frames = Number(Field(lines[3], "frames"), "frames");
        if (frames < 1) throw Damaged("its frame count is not positive");

        int at = 4;
        var start = new List<(string, string)>();
        while (at < lines.Length - 1 && lines[at].StartsWith("start ", StringComparison.Ordinal))
        {
            string[] w = lines[at].Split(' ');
            if (w.Length != 3 || w[1].Length == 0 || w[2].Length == 0) throw Damaged($"line {at + 1} is not \"start NAME VALUE\"");
            start.Add((w[1], w[2]));
            at++;
        }
        StartingState state = StartingState.From(start);

        RunResult claimed = Result(Field(lines[at], "result"));
        at++;
        if (lines[at] != "inputs") throw Damaged($"line {at + 1} should say \"inputs\"");
        at++;
        var inputs = new StringBuilder();
        int last = 0;
        for (; at < lines.Length - 1; at++)
        {
            string line = lines[at];
            CheckInput(line, at + 1, frames, ref last);
            inputs.Append(line).Append('\n');
        }
        return new InterimRunRecord(game, seed, frames, state, claimed, inputs.ToString());
    }

    /// <summary>The input script of the record, parsed as the frame loop plays it.</summary>
    public InputScript Script()
    {
        try
        {
            return InputScript.Parse(Inputs, "record");
        }
        catch (UsageException e)
        {
            // The seal held, so the line was written this way on purpose: no input device sends it.
            throw Impossible(e.Message);
        }
    }

    // The frame loop would play any event it can parse; a recorder writes them in order, within the run, on the screen.
    private static void CheckInput(string line, int number, int frames, ref int last)
    {
        string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length < 2 || line != string.Join(' ', w)) throw Impossible($"line {number} is not written as a recorder writes input");
        if (!int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || frame.ToString(CultureInfo.InvariantCulture) != w[0])
            throw Impossible($"line {number} does not start with a frame number");
        if (frame < last) throw Impossible($"line {number} goes back in time, to frame {frame} after frame {last}");
        if (frame >= frames) throw Impossible($"line {number} is at frame {frame}, after the run's {frames} frames");
        last = frame;
        switch (w[1])
        {
            case "pointer" when w.Length == 5:
                OnScreen(w[3], w[4], number);
                break;
            case "wheel" when w.Length == 5:
                OnScreen(w[3], w[4], number);
                break;
            case "swipe" when w.Length == 6:
                OnScreen(w[4], w[5], number);
                break;
        }
    }

    private static void OnScreen(string x, string y, int number)
    {
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float fx)
            || !float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float fy))
            return; // the script's own parser names it
        if (!(fx >= 0 && fx <= Screen.Width && fy >= 0 && fy <= Screen.Height))
            throw Impossible($"line {number} points at {x}, {y}, off the {Screen.Width} x {Screen.Height} screen");
    }

    private static RunResult Result(string field)
    {
        string[] w = field.Split(' ');
        if (w.Length != 5) throw Damaged("its result is not \"DISTANCE COINS MULTIPLIER CONTINUES ENDING\"");
        if (w[0].Length != 8 || !int.TryParse(w[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int bits))
            throw Damaged("its distance is not eight hex digits");
        float distance = BitConverter.Int32BitsToSingle(bits);
        if (!float.IsFinite(distance) || distance < 0) throw Damaged("its distance is not a distance");
        int coins = Number(w[1], "coins"), multiplier = Number(w[2], "multiplier"), continues = Number(w[3], "continues");
        if (coins < 0 || multiplier < 0 || continues < 0) throw Damaged("its result holds a negative count");
        if (!Enum.TryParse(w[4], ignoreCase: false, out RunEnding ending) || !Enum.IsDefined(ending) || ending.ToString() != w[4])
            throw Damaged($"its result ends \"{w[4]}\", which is no ending");
        return new RunResult(distance, coins, multiplier, continues, ending);
    }

    private static string Field(string line, string name)
    {
        if (!line.StartsWith(name + " ", StringComparison.Ordinal)) throw Damaged($"the line \"{name}\" is missing or out of place");
        return line[(name.Length + 1)..];
    }

    private static int Number(string s, string what)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v.ToString(CultureInfo.InvariantCulture) != s)
            throw Damaged($"its {what} is not a whole number");
        return v;
    }

    private static RunRefusedException Damaged(string why) => new(RunRefusals.Damaged, $"The record cannot be read: {why}.");

    private static RunRefusedException Impossible(string why) =>
        new(RunRefusals.ImpossibleInput, $"The record holds input the game could not have received: {why}.");
}
