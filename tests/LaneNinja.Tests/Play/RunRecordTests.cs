using System.Numerics;
using CsCheck;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Play;

/// <summary>
/// A run record reads back as it was written, and a record that is damaged, cut short, oversized or made to harm is
/// refused with a message: never a crash, never a hang, never an allocation the record's own size does not allow.
/// </summary>
public sealed class RunRecordTests
{
    // A run with input of every kind a script gives: keys, swipes, clicks, the pad, the stick, the tilt, the focus.
    private const string Script = """
        10 tap Left
        20 tap Right
        30 tap Up
        100 swipe left 200
        140 key down Space
        150 key up Space
        170 pad tap A
        190 stick 0.9 0
        200 stick 0 0
        230 tilt 0.3
        260 wheel 2 100 100
        300 focus lost
        310 focus back
        320 key up Escape
        330 click Resume
        340 click NoSuchButton
        """;

    private static readonly Lazy<RunRecord> Sample = new(() =>
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-record-").FullName;
        try
        {
            string script = Path.Combine(dir, "input.txt");
            File.WriteAllText(script, Script);
            Options options = Options.Parse(["--headless", "--seed", "9", "--input", script, "--frames", "400"]);
            using var session = new GameSession(options, new Runtime(PreferenceStore.InMemory(), 9), InputScript.Load(script));
            session.Loop.Run(400);
            return session.Recorder!.Current()!;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    });

    [Fact]
    public void A_record_reads_back_as_it_was_written_and_replays_to_its_result()
    {
        RunRecord run = Sample.Value;
        RunRecord read = RunRecord.FromBytes(run.ToBytes());
        Assert.Equal((run.GameVersion, run.SessionSeed, run.RunNumber, run.StartFrame, run.Frames), (read.GameVersion, read.SessionSeed, read.RunNumber, read.StartFrame, read.Frames));
        Assert.Null(run.Start.Difference(read.Start));
        Assert.Equal(run.Events, read.Events);
        Assert.True(run.Result.SameAs(read.Result));
        // Every kind of event the script gave is in it.
        foreach (InputEventKind kind in new[] { InputEventKind.KeyDown, InputEventKind.KeyUp, InputEventKind.PointerDown, InputEventKind.PointerMove,
                     InputEventKind.PointerUp, InputEventKind.Wheel, InputEventKind.Focus, InputEventKind.Tilt, InputEventKind.Click })
            Assert.Contains(read.Events, e => e.Kind == kind);
        Assert.Contains(read.Events, e => e.Kind == InputEventKind.KeyDown && e.Key == Key.GamepadJump);
        Assert.Contains(read.Events, e => e is { Kind: InputEventKind.Click, Name: "NoSuchButton", Flag: false });
        Assert.Null(Replay.Check(read));
    }

    [Fact]
    public void The_starting_state_puts_a_fresh_runtime_where_the_run_began()
    {
        using var played = new Runtime(PreferenceStore.InMemory(), 3);
        LaneNinja.Game.GameSetup.Install(played);
        using (played.Enter())
        {
            for (int i = 0; i < 37; i++) played.RunFrame();
            played.Clock.TimeScale = 0.5f;
            for (int i = 0; i < 5; i++) played.RunFrame();
            played.Input.PressKey(Key.Left);
            played.Input.PressKey(Key.GamepadRoll);
            played.Input.PointerPress(new Vector2(12.5f, 99));
            played.Input.HasFocus = false;
            played.Input.Acceleration = new Vector3(0.1f, 0.2f, -0.3f);
            played.RunFrame();
            played.Screen.Width = 720;
            played.Screen.Height = 1280;
            played.Ui.FocusVisible = true;
            played.Prefs.SetInt("TotalCoins", -40);
            played.Prefs.SetFloat("BestDistance", 123.25f);
            played.Prefs.SetString("ControlMode", "AccelarationMode");
            played.Prefs.SetString("installationId", "the player's own");
            // Every carried value set to something of its own.
            int n = 0;
            foreach (CarriedState.Entry e in CarriedState.All)
            {
                n++;
                e.Write(e.Kind switch
                {
                    RunValueKind.Int => RunValue.Of(n),
                    RunValueKind.Long => RunValue.Of(1000L + n),
                    RunValueKind.Bool => RunValue.Of(true),
                    RunValueKind.Float => RunValue.Of(n + 0.5f),
                    RunValueKind.Vector => RunValue.Of(new Vector3(n, -n, 0.25f)),
                    _ => RunValue.Of("GamePlay"),
                });
            }
        }
        RunStart start = RunStart.Capture(played, 77);
        Assert.DoesNotContain(start.Values, v => v.Name == "installationId");

        using var fresh = new Runtime(PreferenceStore.InMemory(), 3);
        LaneNinja.Game.GameSetup.Install(fresh);
        start.Apply(fresh);
        Assert.Null(start.Difference(RunStart.Capture(fresh, 77)));
        Assert.Equal(played.Clock.Capture(), fresh.Clock.Capture());
        Assert.Equal(77, RunHooks.Of(fresh).NextSeed);
        Assert.Equal(-40, fresh.Prefs.GetInt("TotalCoins"));
    }

    private static byte[] Good => Sample.Value.ToBytes();

    [Fact]
    public void Damaged_and_cut_records_are_refused_with_a_message()
    {
        byte[] good = Good;
        Gen.Select(Gen.Int[0, good.Length - 1].Array[1, 8], Gen.Byte.Array[8], Gen.Int[0, good.Length - 1], Gen.Bool).Sample((at, with, cut, flip) =>
        {
            byte[] bad = good.ToArray();
            bool changed = false;
            if (flip)
            {
                for (int i = 0; i < at.Length; i++)
                {
                    byte b = (byte)(bad[at[i]] ^ (with[i] | 1));
                    changed |= b != good[at[i]];
                    bad[at[i]] = b;
                }
            }
            else
            {
                bad = bad[..cut];
                changed = true;
            }
            if (!changed) return;
            var e = Assert.Throws<RunRecordException>(() => RunRecord.FromBytes(bad));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void Hostile_records_with_a_sound_checksum_are_refused_or_replay_without_harm()
    {
        byte[] body = RunRecord.Unseal(Good);
        RunRecord run = Sample.Value;
        int eventsEnd = body.Length - EndBytes(run), eventsStart = eventsEnd - run.EncodedEvents.Length;
        Gen<byte[]> Changed(int from, int to) => Gen.Select(Gen.Int[from, to - 1].Array[1, 6], Gen.Byte.Array[6]).Select((at, with) =>
        {
            byte[] b = body.ToArray();
            for (int i = 0; i < at.Length; i++) b[at[i]] = with[i];
            return b;
        });
        // Bytes changed (anywhere, or among the input events, or in the result), runs cut out, and numbers made huge,
        // anywhere in the body; then sealed again, as someone who knows the format would.
        Gen<byte[]> hostile = Gen.OneOf(
            Changed(0, body.Length),
            Changed(eventsStart, eventsEnd),
            Changed(eventsEnd, body.Length),
            Gen.Select(Gen.Int[0, body.Length], Gen.Int[0, 64]).Select((at, n) => body[..at].Concat(body[Math.Min(body.Length, at + n)..]).ToArray()),
            Gen.Select(Gen.Int[0, body.Length], Gen.Int[1, 10]).Select((at, n) =>
                body[..at].Concat(Enumerable.Repeat((byte)0xFF, n)).Append((byte)0x7F).Concat(body[at..]).ToArray()));
        int replayed = 0;
        hostile.Sample(b =>
        {
            RunRecord record;
            try
            {
                record = RunRecord.FromBytes(RunRecord.Seal(b));
            }
            catch (RunRecordException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                return;
            }
            // What reads as a record is played: whatever it holds, the game takes it without throwing, unless the
            // replay refuses it as it starts (a changed byte can name another release of the game).
            Replay started;
            try
            {
                started = new Replay(record);
            }
            catch (RunRecordException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                return;
            }
            replayed++;
            using Replay replay = started;
            for (int i = 0; i < 30 && !replay.Finished; i++) replay.Step();
            Assert.Empty(replay.Runtime.Errors);
        }, iter: 3000, threads: 1);
        // Some changes leave a record that reads (a value changed within its range): those were played too.
        Assert.True(replayed > 0, "no hostile record read as one, so none was played");
    }

    // The files are made in the test, not in its data: the runner keeps and sends every row's data to the host
    // when it lists the tests, and megabytes of it in every listing would take the test host's memory.
    public static TheoryData<string> Oversized => new()
    {
        "no mark", "empty", "a body longer than the file", "another format", "a file over the limit", "a bomb that unpacks past the limit",
    };

    private static byte[] OversizedFile(string what) => what switch
    {
        "no mark" => "not a record at all"u8.ToArray(),
        "empty" => [],
        "a body longer than the file" => Patch(Good, 9, [0xFF, 0xFF, 0xFF, 0x7F]),
        "another format" => Patch(Good, 8, [2]),
        "a file over the limit" => new byte[RunRecord.MaxFileBytes + 1],
        "a bomb that unpacks past the limit" => Bomb(),
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Files_that_are_no_record_or_too_large_are_refused(string what)
    {
        byte[] file = OversizedFile(what);
        var e = Assert.Throws<RunRecordException>(() => RunRecord.FromBytes(file));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    // Counts and lengths made as large as a number can be, in a body that is otherwise sound.
    public static TheoryData<string, int> HugeCounts => new() { { "starting values", 0 }, { "events", 1 }, { "event bytes", 2 }, { "a text", 3 } };

    [Theory]
    [MemberData(nameof(HugeCounts))]
    public void Huge_counts_are_refused_without_reading_or_allocating_them(string what, int which)
    {
        RunRecord run = Sample.Value;
        byte[] huge = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        // The body up to the field, the huge number in its place, and the rest as it was.
        byte[] body = RunRecord.Unseal(run.ToBytes());
        int at = which == 3 ? 0 : OffsetOfCount(body, run, which);
        int old = VarIntLength(body, at);
        byte[] bad = [.. body[..at], .. huge, .. body[(at + old)..]];
        var e = Assert.Throws<RunRecordException>(() => RunRecord.FromBytes(RunRecord.Seal(bad)));
        Assert.True(e.Message.Contains("damaged") || e.Message.Contains("cut short"), $"{what}: {e.Message}");
    }

    // Where the count of starting values (0), of events (1) or of event bytes (2) sits in a body.
    private static int OffsetOfCount(byte[] body, RunRecord run, int which)
    {
        int events = body.Length - run.EncodedEvents.Length - EndBytes(run);
        // Counted back from the events: their byte count, their count, the frames.
        int p = events;
        int bytesAt = Back(body, p), countAt = Back(body, bytesAt);
        if (which == 2) return bytesAt;
        if (which == 1) return countAt;
        // The starting values' count follows the scene's name, which follows the header's numbers.
        int q = 0;
        q += 1 + body[0];
        for (int i = 0; i < 4; i++) q += VarIntLength(body, q);
        q += 1 + body[q];
        return q;
    }

    private static int EndBytes(RunRecord run)
    {
        return 4 + Len(Zig(run.Result.Coins)) + Len(Zig(run.Result.Multiplier)) + Len(Zig(run.Result.ContinuesPaid)) + 1;
        static ulong Zig(long v) => (ulong)((v << 1) ^ (v >> 63));
        static int Len(ulong v)
        {
            int n = 1;
            while (v >= 0x80) { v >>= 7; n++; }
            return n;
        }
    }

    // The start of the varint that ends just before p.
    private static int Back(byte[] body, int p)
    {
        int s = p - 1;
        while (s > 0 && (body[s - 1] & 0x80) != 0) s--;
        return s;
    }

    private static int VarIntLength(byte[] b, int at)
    {
        int n = 1;
        while ((b[at + n - 1] & 0x80) != 0) n++;
        return n;
    }

    private static byte[] Patch(byte[] file, int at, byte[] with)
    {
        byte[] b = file.ToArray();
        with.CopyTo(b, at);
        return b;
    }

    private static byte[] Bomb()
    {
        // Zeros compress about a thousand to one: a small file that would unpack to far more than a record may hold.
        var body = new byte[RunRecord.MaxBodyBytes + 1024];
        return RunRecord.Seal(body);
    }
}
