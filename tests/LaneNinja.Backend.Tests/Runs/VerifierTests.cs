/*
 * Plays headless runs with a bot, hands their bytes to a new PlayCoreVerifier and checks the
 * verdict it gives. Two runs are played on first use and shared by the tests, which change copies
 * through RecordForge or on cloned bytes. Tampered builds records that can still be read as a
 * claim but should not stand, while the damage test breaks the bytes themselves. Two sampling
 * tests add random changes, one leaving the checksum as it was and one sealing the body again. The
 * rest cover the frame, time and seed limits, cancellation and a run played with autoplay on.
 */
using System.Numerics;
using CsCheck;
using LaneNinja.Backend.Runs;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Run;
using LaneNinja.Play;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// Tampered turns each value into record bytes. Its default arm builds ClaimsUnfinished, so a new
/// value without a case of its own would be tested as that one.
/// </summary>
public enum Tamper
{
    Score, Coins, ContinuesPaid, Seed, ShiftedInputs, InsertedInput, RemovedInput, OtherVersion,
    UpgradePastLadder, UnknownCharacter, UnknownStoredKey, StoredKeyOfAnotherKind, UnknownLevel, UnknownControlMode, StartGivenTwice,
    Autoplay, MenuBot, DeveloperKeys, StartTheGameDoesNotComeTo,
    InputAfterEnd, InputBackInTime, PointerOffScreen, HiddenButton, UnknownKey, EndsEarly, ClaimsUnfinished,
}

/// <summary>
/// The last arm of the switch in A_damaged_record_is_refused_as_damaged builds NegativeCoins, so a
/// new value needs an arm of its own there.
/// </summary>
public enum Damage { Empty, Truncated, FlippedByte, NoChecksum, Junk, NotUtf8, CarriageReturn, Oversized, OtherFormat, NoResult, NegativeCoins }

/// <summary>
/// The verifier against records the game's own recorder made of runs played headless: genuine runs stand with the
/// replay's figures, and every way of changing, damaging or crafting a record is refused with its reason, without
/// the verifier failing.
/// </summary>
public sealed class VerifierTests
{
    /// <summary>
    /// Limits wide enough not to decide a verdict: at 60 frames a second, a million frames is over
    /// four and a half hours of play.
    /// </summary>
    private static readonly RunCheck Roomy = new(1_000_000, TimeSpan.FromMinutes(5));

    // A bot's run with lane changes, jumps, rolls and two paid continues: every part of a record is in it.
    private static readonly Lazy<RunRecord> Played = new(() => TapBot.Play(seed: 3, botSeed: 2, continues: 2));

    /// <summary>
    /// Lazy plays the run once, at first use, and the tests then share it. They must go on changing
    /// copies only, or one test would alter the record another relies on.
    /// </summary>
    private static readonly Lazy<RunRecord> PlayedWithoutContinues = new(() => TapBot.Play(seed: 2, botSeed: 1));

    /// <summary>
    /// Each call makes its own verifier, so nothing carries over from one record to the next and
    /// the sampling test can verify on several threads. The default token cannot be cancelled.
    /// </summary>
    private static RunVerdict Verify(byte[] record, RunCheck? check = null) => new PlayCoreVerifier().Verify(record, check ?? Roomy, default);

    /// <summary>
    /// The columns are the game's seed, the bot's seed, the continues to pay and whether the bot
    /// stays still. A negative seed is among them, since it must survive being written and read
    /// back.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, true)]
    [InlineData(2, 1, 0, false)]
    [InlineData(3, 2, 2, false)]
    [InlineData(-77, 5, 1, false)]
    public void A_genuine_run_stands_with_the_figures_its_replay_makes(int seed, int bot, int continues, bool still)
    {
        RunRecord run = TapBot.Play(seed, bot, continues, still);
        // The run itself is checked first. A bot that did not crash, or paid fewer continues than
        // asked, fails here and not as a fault of the verifier.
        Assert.Equal(RunEnding.Over, run.Result.Ending);
        Assert.Equal(continues, run.Result.ContinuesPaid);

        RunVerdict v = Verify(run.ToBytes());

        Assert.True(v.Accepted, v.Detail);
        Assert.Equal(run.Result.Score, v.Run!.Score);
        Assert.Equal(run.Result.Distance, v.Run.Distance);
        Assert.Equal(run.Result.Coins, v.Run.Coins);
        Assert.Equal(seed, v.Run.Seed);
        Assert.Equal(run.Frames, v.Run.Frames);
        // Without this, a replay that did nothing could agree with a run that scored nothing.
        Assert.True(run.Result.Score > 0);
    }

    [Fact]
    public void A_run_kept_past_its_end_screen_stands_as_the_game_sends_it()
    {
        // The game sends a run once its scene has gone: the end-of-run screen's frames and keys are in the record.
        RunRecord over = PlayedWithoutContinues.Value;
        // The record is lengthened by 120 frames, two seconds, and a key goes down and up 30 and
        // 31 frames after the old end. For a run of 2,000 frames they fall at 2,030 and 2,031,
        // inside the new length of 2,120. The verdict must give the longer frame count but the
        // same score.
        RunRecord kept = RecordForge.With(over, frames: over.Frames + 120,
            events: [.. over.Events, new InputEvent(over.Frames + 30, InputEventKind.KeyDown, Key.Left, default, false, null),
                new InputEvent(over.Frames + 31, InputEventKind.KeyUp, Key.Left, default, false, null)]);

        RunVerdict v = Verify(kept.ToBytes());

        Assert.True(v.Accepted, v.Detail);
        Assert.Equal(over.Result.Score, v.Run!.Score);
        Assert.Equal(kept.Frames, v.Run.Frames);
    }

    /// <summary>
    /// Each tampering is tied to one reason, so a refusal for another cause fails too. Near
    /// neighbours differ: a stored name the game does not know is Damaged, while a known name
    /// holding the wrong kind of value is ImpossibleStart.
    /// </summary>
    [Theory]
    [InlineData(Tamper.Score, RunRefusals.ResultDiffers)]
    [InlineData(Tamper.Coins, RunRefusals.ResultDiffers)]
    [InlineData(Tamper.ContinuesPaid, RunRefusals.ResultDiffers)]
    [InlineData(Tamper.Seed, RunRefusals.ResultDiffers)]
    [InlineData(Tamper.ShiftedInputs, RunRefusals.ResultDiffers)]
    [InlineData(Tamper.InsertedInput, RunRefusals.ResultDiffers)]
    [InlineData(Tamper.RemovedInput, RunRefusals.ResultDiffers)]
    [InlineData(Tamper.OtherVersion, RunRefusals.OtherVersion)]
    [InlineData(Tamper.UpgradePastLadder, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.UnknownCharacter, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.UnknownStoredKey, RunRefusals.Damaged)]
    [InlineData(Tamper.StoredKeyOfAnotherKind, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.UnknownLevel, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.UnknownControlMode, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.StartGivenTwice, RunRefusals.Damaged)]
    [InlineData(Tamper.Autoplay, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.MenuBot, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.DeveloperKeys, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.StartTheGameDoesNotComeTo, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.InputAfterEnd, RunRefusals.Damaged)]
    [InlineData(Tamper.InputBackInTime, RunRefusals.Damaged)]
    [InlineData(Tamper.PointerOffScreen, RunRefusals.ImpossibleInput)]
    [InlineData(Tamper.HiddenButton, RunRefusals.ImpossibleInput)]
    [InlineData(Tamper.UnknownKey, RunRefusals.Damaged)]
    [InlineData(Tamper.EndsEarly, RunRefusals.NotFinished)]
    [InlineData(Tamper.ClaimsUnfinished, RunRefusals.NotFinished)]
    public void A_tampered_record_is_refused_with_its_reason(Tamper tamper, string reason)
    {
        // Another course or other input could also move a crash away from a paid continue's click (refused as input
        // nobody could have given) or past the record's end (not finished): those cases use a run that pays no
        // continue, and give the replay room to end.
        bool replayed = tamper is Tamper.Seed or Tamper.ShiftedInputs or Tamper.InsertedInput or Tamper.RemovedInput;
        RunRecord run = replayed ? PlayedWithoutContinues.Value : Played.Value;
        // Checked in each case, so that the refusal below can only come from the tampering.
        Assert.True(Verify(run.ToBytes()).Accepted, "the untouched record stands");

        RunVerdict v = Verify(Tampered(run, tamper));

        Assert.False(v.Accepted, $"{tamper} was accepted");
        Assert.Equal(reason, v.Reason);
        Assert.False(string.IsNullOrWhiteSpace(v.Detail));
    }

    /// <summary>
    /// Changes one thing in the run and gives the bytes of the new record. Where the start or the
    /// input is changed, the claimed result stays that of the untouched run, so the replay and the
    /// claim no longer agree.
    /// </summary>
    private static byte[] Tampered(RunRecord run, Tamper tamper)
    {
        RunResult claimed = run.Result;
        RunStart start = run.Start;
        List<InputEvent> events = run.Events.ToList();
        // Four times the recorded length, so 2,000 frames become 8,000. It must stay within the
        // million frames of Roomy, or the refusal would be for the frame limit; that holds for
        // runs up to 250,000 frames.
        int roomy = run.Frames * 4;
        // Only StartGivenTwice passes add, as it needs the same name in the section twice; the
        // others put a new value in place.
        RunStart Set(RunStart.Section section, string name, RunValue value, bool add = false) => RecordForge.Start(start, section, name, value, add);
        InputEvent KeyAt(int frame, InputEventKind kind, Key key) => new(frame, kind, key, default, false, null);
        switch (tamper)
        {
            // The score is raised through the distance, 100 more than was run, with coins and
            // continues left as they were.
            case Tamper.Score: return RecordForge.With(run, result: claimed with { Distance = claimed.Distance + 100f }).ToBytes();
            case Tamper.Coins: return RecordForge.With(run, result: claimed with { Coins = claimed.Coins + 50 }).ToBytes();
            // The run pays two continues, so the claim becomes one: a possible figure, which only
            // the replay can contradict.
            case Tamper.ContinuesPaid: return RecordForge.With(run, result: claimed with { ContinuesPaid = claimed.ContinuesPaid - 1 }).ToBytes();
            case Tamper.Seed: return RecordForge.With(run, start: RecordForge.Reseeded(start, start.Seed + 1), frames: roomy).ToBytes();
            // The same three frames are added to each event, so their order holds and the record
            // can still be read.
            case Tamper.ShiftedInputs:
                // Every input a few frames later: the same presses, at other places.
                return RecordForge.With(run, frames: roomy, events: events.Select(e => e with { Frame = e.Frame + 3 })).ToBytes();
            case Tamper.InsertedInput:
            {
                // Lane changes of the forger's own, every half second from the end of the count-down, among the player's.
                for (int frame = 300; frame < run.Frames - 2; frame += 30)
                {
                    // Gives two presses right, then two left: frame 300 is step 10, and 10 % 4 = 2
                    // gives Right, as does 330; 360 is step 12, and 12 % 4 = 0 gives Left, as does
                    // 390.
                    Key key = frame / 30 % 4 < 2 ? Key.Left : Key.Right;
                    events.Add(KeyAt(frame, InputEventKind.KeyDown, key));
                    events.Add(KeyAt(frame + 1, InputEventKind.KeyUp, key));
                }
                // Events must run forward in time or the record counts as damaged. OrderBy is
                // stable, so in a shared frame the player's events stay ahead of the added ones.
                return RecordForge.With(run, frames: roomy, events: events.OrderBy(e => e.Frame)).ToBytes();
            }
            case Tamper.RemovedInput:
                // The run's presses left out: the runner runs on into whatever it had dodged.
                return RecordForge.With(run, frames: roomy, events: events.Where(e => e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp))).ToBytes();
            case Tamper.OtherVersion: return RecordForge.With(run, version: "0.0.1").ToBytes();
            case Tamper.UpgradePastLadder: return RecordForge.With(run, start: Set(RunStart.Section.Store, "Jump", RunValue.Of(5))).ToBytes();
            case Tamper.UnknownCharacter: return RecordForge.With(run, start: Set(RunStart.Section.Carried, "Playerselection.PlayerIndex", RunValue.Of(9))).ToBytes();
            case Tamper.UnknownStoredKey: return RecordForge.With(run, start: Set(RunStart.Section.Store, "Gems", RunValue.Of(5))).ToBytes();
            // Jump holds a number, and here the 4 is given as text: a known name with a value of
            // the wrong kind.
            case Tamper.StoredKeyOfAnotherKind: return RecordForge.With(run, start: Set(RunStart.Section.Store, "Jump", RunValue.Of("4"))).ToBytes();
            case Tamper.UnknownLevel: return RecordForge.With(run, start: Set(RunStart.Section.Carried, "levelSelection.levelName", RunValue.Of("MoonGameplay"))).ToBytes();
            case Tamper.UnknownControlMode: return RecordForge.With(run, start: Set(RunStart.Section.Store, "ControlMode", RunValue.Of("MindMode"))).ToBytes();
            case Tamper.StartGivenTwice: return RecordForge.With(run, start: Set(RunStart.Section.Store, "tutorials", RunValue.Of(1), add: true)).ToBytes();
            case Tamper.Autoplay: return RecordForge.With(run, start: Set(RunStart.Section.Settings, RunStart.Autoplay, RunValue.Of(true))).ToBytes();
            case Tamper.MenuBot: return RecordForge.With(run, start: Set(RunStart.Section.Carried, "MenuAutopilot.PlaysMenus", RunValue.Of(true))).ToBytes();
            case Tamper.DeveloperKeys: return RecordForge.With(run, start: Set(RunStart.Section.Settings, RunStart.DeveloperKeys, RunValue.Of(true))).ToBytes();
            case Tamper.StartTheGameDoesNotComeTo:
                // A run scene's clock starts where it loads; one claimed to start later is no start the game makes.
                return RecordForge.With(run, start: Set(RunStart.Section.Engine, RunStart.ClockSceneStart, RunValue.Of(12345.0))).ToBytes();
            // Frames count from 0, so an event at run.Frames is the first one past the end; the
            // last frame that can hold input is run.Frames - 1.
            case Tamper.InputAfterEnd: return RecordForge.With(run, events: [.. events, KeyAt(run.Frames, InputEventKind.KeyDown, Key.Left)]).ToBytes();
            case Tamper.InputBackInTime:
            {
                // The compact form counts frames forward; a forger writes a step of -5 frames as its 64-bit pattern.
                byte[] back = [0xFB, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, (byte)InputEventKind.KeyDown, (byte)Key.Left];
                // The constructor takes the event list and the encoded bytes side by side, so the
                // backward step can be added to the bytes directly. Math.Max keeps the listed
                // frame from going below zero.
                var forged = new RunRecord(run.GameVersion, run.SessionSeed, run.RunNumber, run.StartFrame, start, run.Frames,
                    [.. events, KeyAt(Math.Max(0, events[^1].Frame - 5), InputEventKind.KeyDown, Key.Left)], [.. run.EncodedEvents.Span, .. back], claimed);
                return forged.ToBytes();
            }
            case Tamper.PointerOffScreen:
            {
                int width = start.Get(RunStart.Section.Engine, RunStart.ScreenWidth).AsInt;
                // Measured from the width in the run's own start, so the point is off screen
                // whatever size was recorded. The event sits in the last valid frame, so its place
                // in time is no ground for refusal.
                var off = new Vector3(width + 500, 100, 0);
                return RecordForge.With(run, events: [.. events, new InputEvent(run.Frames - 1, InputEventKind.PointerDown, Key.None, off, false, null)]).ToBytes();
            }
            case Tamper.HiddenButton:
                // A click at frame 1 goes ahead of the run's own events to keep them in order.
                return RecordForge.With(run, events: [new InputEvent(1, InputEventKind.Click, Key.None, default, true, "YesBtn"), .. events]).ToBytes();
            // 250 still fits the single byte a key is written in, so it reaches the reader as it
            // is.
            case Tamper.UnknownKey: return RecordForge.With(run, events: [KeyAt(1, InputEventKind.KeyDown, (Key)250), .. events]).ToBytes();
            case Tamper.EndsEarly:
            {
                int half = run.Frames / 2;
                // Events from the cut onward must go too, or the record would be refused as
                // Damaged for input past its end. With 2,000 frames, those of frames 0 to 999
                // stay, while the claim still says the run is over.
                return RecordForge.With(run, frames: half, events: events.Where(e => e.Frame < half)).ToBytes();
            }
            default: return RecordForge.With(run, result: claimed with { Ending = RunEnding.Running }).ToBytes();
        }
    }

    [Theory]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.NoChecksum)]
    [InlineData(Damage.Junk)]
    [InlineData(Damage.NotUtf8)]
    [InlineData(Damage.CarriageReturn)]
    [InlineData(Damage.Oversized)]
    [InlineData(Damage.OtherFormat)]
    [InlineData(Damage.NoResult)]
    [InlineData(Damage.NegativeCoins)]
    public void A_damaged_record_is_refused_as_damaged(Damage damage)
    {
        RunRecord run = Played.Value;
        byte[] good = run.ToBytes();
        byte[] bad = damage switch
        {
            Damage.Empty => [],
            Damage.Truncated => good[..(good.Length / 2)],
            Damage.FlippedByte => Flip(good, good.Length / 3),
            Damage.NoChecksum => good[..^32],
            Damage.Junk => Junk(good.Length),
            // The release is the body's first text: its bytes made into a sequence that is no UTF-8.
            Damage.NotUtf8 => RecordForge.Body(RecordForge.With(run, version: "\u00e9\u00e9").ToBytes(), b => b.Select(x => x is 0xC3 or 0xA9 ? (byte)0xFF : x).ToArray()),
            Damage.CarriageReturn => RecordForge.With(run, version: RunRecord.CurrentGameVersion + "\r").ToBytes(),
            Damage.Oversized => [.. good, .. new byte[RunRecord.MaxFileBytes]],
            Damage.OtherFormat => Resealed(good, f => f[8] = 9),
            Damage.NoResult => RecordForge.Body(good, b => b[..^8]),
            _ => RecordForge.With(run, result: run.Result with { Coins = -4 }).ToBytes(),
        };

        RunVerdict v = Verify(bad);

        Assert.False(v.Accepted);
        Assert.Equal(RunRefusals.Damaged, v.Reason);
    }

    /// <summary>
    /// The XOR turns over one bit, so the byte is sure to differ: 0x41 becomes 0x45. The clone
    /// keeps the caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        byte[] c = (byte[])b.Clone();
        c[at] ^= 0x04;
        return c;
    }

    private static byte[] Junk(int length)
    {
        // A fixed seed gives the same bytes at each run, so a failure can be repeated.
        var random = new Random(7);
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    // The file's header changed and its checksum made again, as a forger would.
    private static byte[] Resealed(byte[] good, Action<byte[]> change)
    {
        byte[] c = (byte[])good.Clone();
        change(c);
        // Hashed after the change, over all but the last 32 bytes, which then take the new hash:
        // in a file of 1,000 bytes, 0 to 967 are hashed and 968 to 999 written.
        System.Security.Cryptography.SHA256.HashData(c.AsSpan(0, c.Length - 32), c.AsSpan(c.Length - 32));
        return c;
    }

    [Fact]
    public void Any_changed_byte_of_a_record_is_told_as_damage_and_never_stops_the_verifier()
    {
        byte[] good = Played.Value.ToBytes();
        // Draws that would put back the byte already there are dropped, since that record is
        // untouched and would stand. Positions reach into the checksum itself, where a change must
        // be told as damage too.
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte).Where((at, b) => good[at] != b).Sample((at, b) =>
        {
            byte[] bad = (byte[])good.Clone();
            bad[at] = b;
            RunVerdict v = Verify(bad);
            Assert.Equal(RunRefusals.Damaged, v.Reason);
        }, iter: 300);
    }

    [Fact]
    public void A_crafted_record_sealed_again_gets_an_answer_and_stands_only_if_its_replay_makes_its_claim()
    {
        RunRecord run = Played.Value;
        byte[] body = RunRecord.Unseal(run.ToBytes());
        // Bytes of the body dropped, doubled, swapped or replaced by another of its bytes, then sealed as a forger would.
        Gen<byte[]> crafted = Gen.Select(Gen.Int[0, 3], Gen.Int[0, body.Length - 1], Gen.Int[0, body.Length - 1], (op, i, j) =>
        {
            // A new list for each sample, as the threads share body. With the bytes 1, 2, 3 and i
            // = 0, j = 2, the four operations give 2, 3, then 3, 1, 2, 3, then 3, 2, 1, then 3, 2,
            // 3.
            var b = body.ToList();
            switch (op)
            {
                case 0: b.RemoveAt(i); break;
                case 1: b.Insert(i, b[j]); break;
                case 2: (b[i], b[j]) = (b[j], b[i]); break;
                default: b[i] = b[j]; break;
            }
            return RunRecord.Seal(b.ToArray());
        });
        // Read by reflection, so a new reason is taken in by itself. It relies on the public
        // fields of RunRefusals being static strings.
        var reasons = typeof(RunRefusals).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();
        crafted.Sample(bytes =>
        {
            RunVerdict v = Verify(bytes);
            // Acceptance is allowed because a swap or a replacement can leave the body as it was,
            // for instance when i equals j. The score must then be the run's own.
            if (v.Accepted) Assert.Equal(run.Result.Score, v.Run!.Score);
            else Assert.Contains(v.Reason!, reasons);
        }, iter: 60, threads: 4);
    }

    [Fact]
    public void Limits_and_the_daily_seed_are_held_to()
    {
        RunRecord run = Played.Value;
        byte[] bytes = run.ToBytes();

        RunVerdict tooLong = Verify(bytes, new RunCheck(run.Frames - 1, TimeSpan.FromMinutes(5)));
        Assert.Equal(RunRefusals.FrameLimit, tooLong.Reason);
        Assert.True(Verify(bytes, new RunCheck(run.Frames, TimeSpan.FromMinutes(5))).Accepted, "a record exactly at the frame limit stands");

        // One tick is 100 nanoseconds, less than any replay takes, so the time limit is sure to be
        // met whatever the machine.
        RunVerdict slow = Verify(bytes, new RunCheck(1_000_000, TimeSpan.FromTicks(1)));
        Assert.Equal(RunRefusals.TimeLimit, slow.Reason);

        // For a record of seed 3, a check that asks for 4 refuses it, and one that asks for 3 lets
        // it stand.
        RunVerdict otherDay = Verify(bytes, new RunCheck(1_000_000, TimeSpan.FromMinutes(5), RequiredSeed: run.Start.Seed + 1));
        Assert.Equal(RunRefusals.WrongSeed, otherDay.Reason);
        Assert.True(Verify(bytes, new RunCheck(1_000_000, TimeSpan.FromMinutes(5), RequiredSeed: run.Start.Seed)).Accepted);
    }

    [Fact]
    public void A_replay_whose_job_is_lost_stops()
    {
        using var lost = new CancellationTokenSource();
        lost.Cancel();
        // Cancelling is thrown and not returned as a verdict, unlike the time limit, so a lost job
        // is not taken for a refused run. ThrowsAny also accepts derived exceptions such as
        // TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => new PlayCoreVerifier().Verify(Played.Value.ToBytes(), Roomy, lost.Token));
    }

    [Fact]
    public void A_run_the_autoplay_bot_played_is_refused_though_its_replay_makes_its_claim()
    {
        // The bot gets up to 36,000 frames, ten minutes at 60 a second, to finish its run.
        RunRecord botRun = TapBot.Record(4, new TapBot(1) { Still = true }, 60 * 60 * 10, new GameSettings { Autoplay = true });
        Assert.Equal(RunEnding.Over, botRun.Result.Ending);
        // No difference between replay and claim, so the refusal below cannot rest on the result.
        Assert.Null(Replay.Check(botRun));

        RunVerdict v = Verify(botRun.ToBytes());

        Assert.Equal(RunRefusals.ImpossibleStart, v.Reason);
    }
}
