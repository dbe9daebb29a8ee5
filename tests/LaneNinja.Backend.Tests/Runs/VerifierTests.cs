using System.Globalization;
using System.Text;
using CsCheck;
using LaneNinja.Backend.Runs;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests.Runs;

public enum Tamper
{
    Score, Coins, ContinuesPaid, Seed, ShiftedInputs, InsertedInput, RemovedInput, OtherVersion,
    UpgradePastLadder, UnknownCharacter, UnknownStoredKey, UnknownLevel, UnknownControlMode, StartGivenTwice,
    InputAfterEnd, InputBackInTime, PointerOffScreen, HiddenButton, UnknownKeyName, EndsEarly, ClaimsUnfinished,
}

public enum Damage { Empty, Truncated, FlippedByte, NoSeal, Junk, NotUtf8, CarriageReturn, Oversized, OtherKind, NoResult, NegativeCoins }

/// <summary>
/// The verifier against records the game itself made, headless: genuine runs stand with the replay's figures, and
/// every way of changing, damaging or crafting a record is refused with its reason, without the verifier failing.
/// </summary>
public sealed class VerifierTests
{
    private static readonly RunCheck Roomy = new(1_000_000, TimeSpan.FromMinutes(5));

    // A bot's run with lane changes, jumps, rolls and two paid continues: every part of a record is in it.
    private static readonly Lazy<InterimRunRecord> Played = new(() => TapBot.Play(seed: 3, botSeed: 2, continues: 2));

    private static readonly Lazy<InterimRunRecord> PlayedWithoutContinues = new(() => TapBot.Play(seed: 2, botSeed: 5));

    private static RunVerdict Verify(byte[] record, RunCheck? check = null) => new PlayCoreVerifier().Verify(record, check ?? Roomy, default);

    [Theory]
    [InlineData(1, 1, 0, true)]
    [InlineData(2, 1, 0, false)]
    [InlineData(3, 2, 2, false)]
    [InlineData(-77, 5, 1, false)]
    public void A_genuine_run_stands_with_the_figures_its_replay_makes(int seed, int bot, int continues, bool still)
    {
        InterimRunRecord run = TapBot.Play(seed, bot, continues, still);
        Assert.Equal(Game.Run.RunEnding.Over, run.Claimed.Ending);
        Assert.Equal(continues, run.Claimed.ContinuesPaid);

        RunVerdict v = Verify(run.ToBytes());

        Assert.True(v.Accepted, v.Detail);
        Assert.Equal(run.Claimed.Score, v.Run!.Score);
        Assert.Equal(run.Claimed.Distance, v.Run.Distance);
        Assert.Equal(run.Claimed.Coins, v.Run.Coins);
        Assert.Equal(seed, v.Run.Seed);
        Assert.Equal(run.Frames, v.Run.Frames);
        Assert.True(run.Claimed.Score > 0);
    }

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
    [InlineData(Tamper.UnknownStoredKey, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.UnknownLevel, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.UnknownControlMode, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.StartGivenTwice, RunRefusals.ImpossibleStart)]
    [InlineData(Tamper.InputAfterEnd, RunRefusals.ImpossibleInput)]
    [InlineData(Tamper.InputBackInTime, RunRefusals.ImpossibleInput)]
    [InlineData(Tamper.PointerOffScreen, RunRefusals.ImpossibleInput)]
    [InlineData(Tamper.HiddenButton, RunRefusals.ImpossibleInput)]
    [InlineData(Tamper.UnknownKeyName, RunRefusals.ImpossibleInput)]
    [InlineData(Tamper.EndsEarly, RunRefusals.NotFinished)]
    [InlineData(Tamper.ClaimsUnfinished, RunRefusals.NotFinished)]
    public void A_tampered_record_is_refused_with_its_reason(Tamper tamper, string reason)
    {
        // Another course or other input could also move a crash away from a paid continue's click (refused as input
        // nobody could have given) or past the record's end (not finished): those cases use a run that pays no
        // continue, and give the replay room to end.
        bool replayed = tamper is Tamper.Seed or Tamper.ShiftedInputs or Tamper.InsertedInput or Tamper.RemovedInput;
        InterimRunRecord run = replayed ? PlayedWithoutContinues.Value : Played.Value;
        Assert.True(Verify(run.ToBytes()).Accepted, "the untouched record stands");

        RunVerdict v = Verify(Tampered(run, tamper));

        Assert.False(v.Accepted, $"{tamper} was accepted");
        Assert.Equal(reason, v.Reason);
        Assert.False(string.IsNullOrWhiteSpace(v.Detail));
    }

    private static byte[] Tampered(InterimRunRecord run, Tamper tamper)
    {
        RecordText t = RecordText.Of(run.ToBytes());
        string F(int n) => n.ToString(CultureInfo.InvariantCulture);
        string[] result = t.Lines[t.IndexOf("result ")].Split(' ');
        string Result(int i, string value)
        {
            string[] r = (string[])result.Clone();
            r[i] = value;
            return string.Join(' ', r);
        }
        switch (tamper)
        {
            case Tamper.Score:
                t.Set("result ", Result(1, BitConverter.SingleToInt32Bits(run.Claimed.Distance + 100f).ToString("x8", CultureInfo.InvariantCulture)));
                break;
            case Tamper.Coins: t.Set("result ", Result(2, F(run.Claimed.Coins + 50))); break;
            case Tamper.ContinuesPaid: t.Set("result ", Result(4, F(run.Claimed.ContinuesPaid - 1))); break;
            case Tamper.Seed: t.Set("seed ", "seed " + F(run.Seed + 1)); break;
            case Tamper.ShiftedInputs:
                // Every input a few frames later: the same presses, at other places.
                for (int i = t.FirstInput; i < t.Lines.Count; i++)
                {
                    string[] w = t.Lines[i].Split(' ', 2);
                    t.Lines[i] = F(int.Parse(w[0], CultureInfo.InvariantCulture) + 3) + " " + w[1];
                }
                break;
            case Tamper.InsertedInput:
            {
                // Lane changes of the forger's own, every half second from the end of the count-down, among the player's.
                var inputs = t.Lines.Skip(t.FirstInput).ToList();
                for (int frame = 300; frame < run.Frames - 2; frame += 30)
                {
                    string key = frame / 30 % 4 < 2 ? "Left" : "Right";
                    inputs.Add(F(frame) + " key down " + key);
                    inputs.Add(F(frame + 1) + " key up " + key);
                }
                t.Lines.RemoveRange(t.FirstInput, t.Lines.Count - t.FirstInput);
                t.Lines.AddRange(inputs.OrderBy(FrameOf));
                break;
            }
            case Tamper.RemovedInput:
                // The run's presses left out: the runner runs on into whatever it had dodged.
                t.Lines.RemoveAll(l => l.Contains(" key ", StringComparison.Ordinal));
                break;
            case Tamper.OtherVersion: t.Set("game ", "game " + F(Game.Account.ApplicationVersion.Number + 1)); break;
            case Tamper.UpgradePastLadder: t.InsertBefore("result ", "start Jump 5"); break;
            case Tamper.UnknownCharacter: t.InsertBefore("result ", "start character 9"); break;
            case Tamper.UnknownStoredKey: t.InsertBefore("result ", "start Gems 5"); break;
            case Tamper.UnknownLevel: t.InsertBefore("result ", "start level MoonGameplay"); break;
            case Tamper.UnknownControlMode: t.InsertBefore("result ", "start control MindMode"); break;
            case Tamper.StartGivenTwice: t.InsertBefore("result ", "start tutorials 1"); break;
            case Tamper.InputAfterEnd: t.Lines.Add(F(run.Frames) + " key down Left"); break;
            case Tamper.InputBackInTime: t.Lines.Add("0 key down Left"); break;
            case Tamper.PointerOffScreen: t.Lines.Add(F(run.Frames - 1) + " pointer down 2000 100"); break;
            case Tamper.HiddenButton: t.Lines.Insert(t.FirstInput, "1 click YesBtn"); break;
            case Tamper.UnknownKeyName: t.Lines.Insert(t.FirstInput, "1 key down F13"); break;
            case Tamper.EndsEarly:
            {
                int half = run.Frames / 2;
                t.Set("frames ", "frames " + F(half));
                t.Lines.RemoveAll(l => char.IsAsciiDigit(l[0]) && int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) >= half);
                break;
            }
            case Tamper.ClaimsUnfinished: t.Set("result ", Result(5, "Running")); break;
        }
        if (tamper is Tamper.Seed or Tamper.ShiftedInputs or Tamper.InsertedInput or Tamper.RemovedInput)
            t.Set("frames ", "frames " + F(run.Frames * 4));
        return t.Sealed();
    }

    private static int FrameOf(string inputLine) => int.Parse(inputLine.Split(' ')[0], CultureInfo.InvariantCulture);


    [Theory]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.NoSeal)]
    [InlineData(Damage.Junk)]
    [InlineData(Damage.NotUtf8)]
    [InlineData(Damage.CarriageReturn)]
    [InlineData(Damage.Oversized)]
    [InlineData(Damage.OtherKind)]
    [InlineData(Damage.NoResult)]
    [InlineData(Damage.NegativeCoins)]
    public void A_damaged_record_is_refused_as_damaged(Damage damage)
    {
        byte[] good = Played.Value.ToBytes();
        byte[] bad = damage switch
        {
            Damage.Empty => [],
            Damage.Truncated => good[..(good.Length / 2)],
            Damage.FlippedByte => Flip(good, good.Length / 3),
            Damage.NoSeal => Encoding.UTF8.GetBytes(string.Concat(RecordText.Of(good).Lines.Select(l => l + "\n"))),
            Damage.Junk => Junk(good.Length),
            Damage.NotUtf8 => Resealed(good, t => t.Set("seed ", "seed 1\u00ff").Sealed().Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray()),
            Damage.CarriageReturn => Resealed(good, t => t.Set("seed ", "seed 3\r").Sealed()),
            Damage.Oversized => [.. good, .. new byte[InterimRunRecord.MaxBytes]],
            Damage.OtherKind => Resealed(good, t => t.Set("laneninja-run", "laneninja-run 9").Sealed()),
            Damage.NoResult => Resealed(good, t => { t.Lines.RemoveAt(t.IndexOf("result ")); return t.Sealed(); }),
            _ => Resealed(good, t => t.Set("result ", string.Join(' ', t.Lines[t.IndexOf("result ")].Split(' ').Select((w, i) => i == 2 ? "-4" : w))).Sealed()),
        };

        RunVerdict v = Verify(bad);

        Assert.False(v.Accepted);
        Assert.Equal(RunRefusals.Damaged, v.Reason);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        byte[] c = (byte[])b.Clone();
        c[at] ^= 0x04;
        return c;
    }

    private static byte[] Junk(int length)
    {
        var random = new Random(7);
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    private static byte[] Resealed(byte[] good, Func<RecordText, byte[]> change) => change(RecordText.Of(good));

    [Fact]
    public void Any_changed_byte_of_a_record_is_told_as_damage_and_never_stops_the_verifier()
    {
        byte[] good = Played.Value.ToBytes();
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
        InterimRunRecord run = Played.Value;
        List<string> lines = RecordText.Of(run.ToBytes()).Lines;
        // Lines dropped, doubled, swapped or replaced by another line of the record, then sealed as a forger would.
        Gen<byte[]> crafted = Gen.Select(Gen.Int[0, 3], Gen.Int[0, lines.Count - 1], Gen.Int[0, lines.Count - 1], (op, i, j) =>
        {
            var l = RecordText.Of(run.ToBytes());
            switch (op)
            {
                case 0: l.Lines.RemoveAt(i); break;
                case 1: l.Lines.Insert(i, l.Lines[j]); break;
                case 2: (l.Lines[i], l.Lines[j]) = (l.Lines[j], l.Lines[i]); break;
                default: l.Lines[i] = l.Lines[j]; break;
            }
            return l.Sealed();
        });
        var reasons = typeof(RunRefusals).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();
        crafted.Sample(bytes =>
        {
            RunVerdict v = Verify(bytes);
            if (v.Accepted) Assert.Equal(run.Claimed.Score, v.Run!.Score);
            else Assert.Contains(v.Reason!, reasons);
        }, iter: 60, threads: 4);
    }

    [Fact]
    public void Limits_and_the_daily_seed_are_held_to()
    {
        InterimRunRecord run = Played.Value;
        byte[] bytes = run.ToBytes();

        RunVerdict tooLong = Verify(bytes, new RunCheck(run.Frames - 1, TimeSpan.FromMinutes(5)));
        Assert.Equal(RunRefusals.FrameLimit, tooLong.Reason);
        Assert.True(Verify(bytes, new RunCheck(run.Frames, TimeSpan.FromMinutes(5))).Accepted, "a record exactly at the frame limit stands");

        RunVerdict slow = Verify(bytes, new RunCheck(1_000_000, TimeSpan.FromTicks(1)));
        Assert.Equal(RunRefusals.TimeLimit, slow.Reason);

        RunVerdict otherDay = Verify(bytes, new RunCheck(1_000_000, TimeSpan.FromMinutes(5), RequiredSeed: run.Seed + 1));
        Assert.Equal(RunRefusals.WrongSeed, otherDay.Reason);
        Assert.True(Verify(bytes, new RunCheck(1_000_000, TimeSpan.FromMinutes(5), RequiredSeed: run.Seed)).Accepted);
    }

    [Fact]
    public void A_replay_whose_job_is_lost_stops()
    {
        using var lost = new CancellationTokenSource();
        lost.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => new PlayCoreVerifier().Verify(Played.Value.ToBytes(), Roomy, lost.Token));
    }
}
