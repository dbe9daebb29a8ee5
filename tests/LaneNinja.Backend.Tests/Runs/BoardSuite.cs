/*
 * Drives the run and board endpoints over HTTP and compares their answers with ranks worked out in
 * the tests. Runs come from TapBot, or are altered by RecordForge, then are submitted through
 * RunApi and read again once decided, because verification follows the submission's reply. Where
 * exact ties are needed, SeededWeekAsync writes finished rows straight into the database. The
 * tests of one class share a fixture, and so its database and its clock, which some tests move
 * forward. They therefore use players, days or weeks of their own, and read the date from the
 * fixture's clock.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using LaneNinja.Backend.Runs;
using LaneNinja.Play;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// Each value but DayAhead has its own arm in the test's switch; DayAhead is what the default arm
/// sends, so a new value needs an arm or it repeats that case.
/// </summary>
public enum BadSubmission { NoSession, NoRecord, NotBase64, OneByteTooLarge, RecordTwice, DayNotWritten, DayPast, DayAhead }

/// <summary>
/// Runs from submission to the boards, against the service on a loopback port whose own workers verify them: what
/// the replay makes is what is ranked, refusals say why, ties share a rank, a player has one best entry per board.
/// Runs once per database.
/// </summary>
public abstract class BoardSuite<TFixture>(TFixture f) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    private WireClient C => f.Client;

    /// <summary>
    /// The skippable attribute is what lets SkipIfMissing end a test as skipped instead of failed;
    /// it has to be called before the host or client is used.
    /// </summary>
    [SkippableFact]
    public async Task A_genuine_run_is_verified_and_ranked_with_its_replayed_score_and_anyone_can_watch_it()
    {
        f.SkipIfMissing();
        // The random suffix tells this player from others in the shared database, and the
        // non-ASCII character shows that a name comes back unharmed from storage and JSON.
        string name = "Kage \u5fcd " + Guid.NewGuid().ToString("N")[..6];
        (string session, string uid) = await RunApi.PlayerAsync(C, name);
        RunRecord run = TapBot.Play(seed: 11, botSeed: 3, continues: 1);
        byte[] record = run.ToBytes();

        long id = await RunApi.SubmittedAsync(C, session, record);
        JsonElement status = await RunApi.DecidedAsync(C, session, id);

        Assert.Equal(RunStatuses.Verified, status.GetProperty(WireFields.Status).GetString());
        // The expected numbers come from the run as the bot played it, so the service's replay has
        // to arrive at the same score, coins and frames.
        Assert.Equal(run.Result.Score, status.GetProperty(WireFields.Score).GetInt64());
        Assert.Equal(run.Result.Coins, status.GetProperty(WireFields.Coins).GetInt32());
        Assert.Equal(run.Frames, status.GetProperty(WireFields.Frames).GetInt32());
        Assert.Equal(11, status.GetProperty(WireFields.Seed).GetInt32());

        // One submission reaches both boards; nothing in it asks for either.
        foreach (string board in new[] { BoardNames.AllTime, BoardNames.Week })
        {
            // 100 is the largest page the service takes. Other tests add runs to the same boards,
            // so the run is looked for on the page and not expected at a fixed place.
            JsonElement page = await RunApi.BoardAsync(C, board, session, "?count=100");
            JsonElement me = page.GetProperty(WireFields.Me);
            Assert.Equal(id, me.GetProperty(WireFields.Run).GetInt64());
            Assert.Equal(uid, me.GetProperty(WireFields.Uid).GetString());
            Assert.Equal(name, me.GetProperty(WireFields.Name).GetString());
            Assert.Equal(run.Result.Score, me.GetProperty(WireFields.Score).GetInt64());
            Assert.Contains(RunApi.Entries(page.GetProperty(WireFields.Around)), e => e.Run == id);
            // Without a session the board is the same, without the player's own line.
            JsonElement open = await RunApi.BoardAsync(C, board, query: "?count=100");
            Assert.False(open.TryGetProperty(WireFields.Me, out _));
            Assert.Contains(RunApi.Entries(open.GetProperty(WireFields.Entries)), e => e.Run == id && e.Uid == uid);
        }
        // The week is taken from the fixture's clock, since the service may be days ahead of the
        // machine after other tests.
        Assert.Equal(BoardPeriods.Week(f.Clock.GetUtcNow()), (await RunApi.BoardAsync(C, BoardNames.Week)).GetProperty(WireFields.Period).GetString());

        // Anyone may watch it: the very record, with whose it is.
        Reply watched = await C.GetAsync(ApiPaths.RunRecord(id));
        Assert.Equal(HttpStatusCode.OK, watched.Status);
        Assert.Equal(record, Convert.FromBase64String(watched.Field(WireFields.Record)!));
        Assert.Equal(name, watched.Field(WireFields.Name));

        // Its status is the player's own; the same record again is the same run; another player's copy is refused.
        (string other, _) = await RunApi.PlayerAsync(C);
        // Another player gets 404, the same answer as for a run that does not exist, so the reply
        // does not reveal that the id is in use.
        Assert.Equal(HttpStatusCode.NotFound, (await C.GetAsync(ApiPaths.Run(id), other)).Status);
        Assert.DoesNotContain(id.ToString(CultureInfo.InvariantCulture), (await C.GetAsync(ApiPaths.Runs, other)).Body);
        Assert.Contains(id, (await C.GetAsync(ApiPaths.Runs, session)).Json.GetProperty(WireFields.Runs).EnumerateArray().Select(r => r.GetProperty(WireFields.Run).GetInt64()));
        // Submitting is repeatable for the owner: a new run is answered 202, while the same bytes
        // again give 200 with the first id and its present status, so a client may retry after a
        // lost reply.
        Reply again = await RunApi.SubmitAsync(C, session, record);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(id, again.Json.GetProperty(WireFields.Run).GetInt64());
        Assert.Equal(RunStatuses.Verified, again.Field(WireFields.Status));
        // The copy is refused in the reply itself with 409, and no second run is made to wait for.
        Reply copied = await RunApi.SubmitAsync(C, other, record);
        Assert.Equal(HttpStatusCode.Conflict, copied.Status);
        Assert.Equal("copied_run", copied.Field(WireFields.Error));
    }

    [SkippableTheory]
    [InlineData(false, RunRefusals.ResultDiffers)]
    [InlineData(true, RunRefusals.Damaged)]
    public async Task A_forged_or_damaged_run_is_refused_with_its_reason_and_reaches_no_board(bool damaged, string reason)
    {
        f.SkipIfMissing();
        (string session, string uid) = await RunApi.PlayerAsync(C);
        RunRecord run = TapBot.Play(seed: 12, botSeed: 4);
        // Cutting the last 20 bytes leaves a record that cannot be read whole, hence Damaged. The
        // forged one is well formed but claims 5000 more distance than its inputs produce, which
        // only the replay can show, hence ResultDiffers.
        byte[] bad = damaged
            ? run.ToBytes()[..^20]
            : RecordForge.With(run, result: run.Result with { Distance = run.Result.Distance + 5000f }).ToBytes();

        // Both bad records are accepted at first and get an id; the refusal comes with the
        // decision, so it is read from the run's status.
        long id = await RunApi.SubmittedAsync(C, session, bad);
        JsonElement status = await RunApi.DecidedAsync(C, session, id);

        Assert.Equal(RunStatuses.Refused, status.GetProperty(WireFields.Status).GetString());
        Assert.Equal(reason, status.GetProperty(WireFields.Reason).GetString());
        Assert.False(string.IsNullOrWhiteSpace(status.GetProperty(WireFields.Detail).GetString()));
        // The score is absent, not zero, so a claimed result cannot be taken for a verified one.
        Assert.False(status.TryGetProperty(WireFields.Score, out _));
        JsonElement page = await RunApi.BoardAsync(C, BoardNames.AllTime, session, "?count=100");
        Assert.False(page.TryGetProperty(WireFields.Me, out _), "a refused run put its player on the board");
        Assert.DoesNotContain(RunApi.Entries(page.GetProperty(WireFields.Entries)), e => e.Uid == uid);
        // A refused record cannot be watched either, although its owner can still read its status.
        Assert.Equal(HttpStatusCode.NotFound, (await C.GetAsync(ApiPaths.RunRecord(id))).Status);
    }

    [SkippableTheory]
    [InlineData(BadSubmission.NoSession, 401, "invalid_session")]
    [InlineData(BadSubmission.NoRecord, 400, "missing_field")]
    [InlineData(BadSubmission.NotBase64, 400, "invalid_field")]
    [InlineData(BadSubmission.OneByteTooLarge, 413, "record_too_large")]
    [InlineData(BadSubmission.RecordTwice, 400, "invalid_field")]
    [InlineData(BadSubmission.DayNotWritten, 400, "invalid_field")]
    [InlineData(BadSubmission.DayPast, 400, "daily_closed")]
    [InlineData(BadSubmission.DayAhead, 400, "daily_closed")]
    public async Task A_submission_needs_a_session_and_a_record_within_its_size(BadSubmission bad, int status, string error)
    {
        f.SkipIfMissing();
        (string session, _) = await RunApi.PlayerAsync(C);
        // The limit is read from the settings, so the boundary cases follow it when it changes.
        int max = f.Settings.Runs.MaxRecordBytes;
        string full = Convert.ToBase64String(new byte[max]);
        // Today's day goes with the submission that lacks a record, so that the record is the only
        // thing wanting.
        string today = BoardPeriods.Day(DailySeeds.DayOf(f.Clock.GetUtcNow()));
        // Each arm breaks one rule and keeps to the others. "AAAA" is good base64, so RecordTwice
        // fails for the repetition alone. The bytes 1, 2, 3 are no run, but these submissions are
        // refused before a replay would find that out. DayPast goes back two days, so this test
        // says nothing about yesterday.
        Reply r = bad switch
        {
            BadSubmission.NoSession => await RunApi.SubmitAsync(C, null, [1, 2, 3]),
            BadSubmission.NoRecord => await C.PostAsync(ApiPaths.Runs, [(WireFields.DailyDay, today)], session),
            BadSubmission.NotBase64 => await C.PostAsync(ApiPaths.Runs, [(WireFields.Record, "not*base64!")], session),
            BadSubmission.OneByteTooLarge => await RunApi.SubmitAsync(C, session, new byte[max + 1]),
            BadSubmission.RecordTwice => await C.PostAsync(ApiPaths.Runs, [(WireFields.Record, "AAAA"), (WireFields.Record, "AAAA")], session),
            BadSubmission.DayNotWritten => await RunApi.SubmitAsync(C, session, [1, 2, 3], "04/01/2027"),
            BadSubmission.DayPast => await RunApi.SubmitAsync(C, session, [1, 2, 3], BoardPeriods.Day(DailySeeds.DayOf(f.Clock.GetUtcNow().AddDays(-2)))),
            _ => await RunApi.SubmitAsync(C, session, [1, 2, 3], BoardPeriods.Day(DailySeeds.DayOf(f.Clock.GetUtcNow().AddDays(1)))),
        };
        Assert.True((int)r.Status == status, r.Body);
        Assert.Equal(error, r.Field(WireFields.Error));
        // No run id in the reply: these refusals come before a run is made, unlike those a worker
        // decides on.
        Assert.Null(r.Field(WireFields.Run));
        // A record of exactly the largest size is taken (and then found damaged: it is all zeroes).
        if (bad == BadSubmission.OneByteTooLarge)
        {
            // Together with the case above this pins the limit to the byte: max is accepted with
            // 202, max + 1 gets 413. It runs in one row only, as the other rows would just repeat
            // it.
            Reply fits = await C.PostAsync(ApiPaths.Runs, [(WireFields.Record, full)], session);
            Assert.True(fits.Status == HttpStatusCode.Accepted, fits.Body);
            long id = fits.Json.GetProperty(WireFields.Run).GetInt64();
            Assert.Equal(RunRefusals.Damaged, (await RunApi.DecidedAsync(C, session, id)).GetProperty(WireFields.Reason).GetString());
        }
    }

    [SkippableFact]
    public async Task The_daily_seed_is_the_same_for_every_player_on_a_day_and_another_on_the_next()
    {
        f.SkipIfMissing();
        // Neither client signs in here, so the seed cannot depend on a player.
        var second = new WireClient(f.Host.BaseAddress, BackendFixture.Key);
        Reply one = await C.GetAsync(ApiPaths.Daily);
        Reply two = await second.GetAsync(ApiPaths.Daily);
        Assert.Equal(HttpStatusCode.OK, one.Status);
        Assert.Equal(one.Field(WireFields.Seed), two.Field(WireFields.Seed));
        DateOnly day = DailySeeds.DayOf(f.Clock.GetUtcNow());
        Assert.Equal(BoardPeriods.Day(day), one.Field(WireFields.Day));
        // The day ends where the next one starts, given in Unix seconds.
        Assert.Equal(DailySeeds.StartOf(day).AddDays(1).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), one.Field(WireFields.Ends));
        // Another instance on the database (a restart, the next one behind the balancer) serves the same seed.
        await using (BackendHost another = await f.StartAnotherAsync())
            Assert.Equal(one.Field(WireFields.Seed), (await new WireClient(another.BaseAddress, BackendFixture.Key).GetAsync(ApiPaths.Daily)).Field(WireFields.Seed));

        // This moves the clock shared by the class, and it is not moved back. The day was captured
        // above so that tomorrow can be compared with it.
        await f.PassDaysAsync(1);
        Reply tomorrow = await C.GetAsync(ApiPaths.Daily);
        Assert.Equal(BoardPeriods.Day(day.AddDays(1)), tomorrow.Field(WireFields.Day));
        Assert.NotEqual(one.Field(WireFields.Seed), tomorrow.Field(WireFields.Seed));
        Assert.Equal(tomorrow.Field(WireFields.Seed), (await second.GetAsync(ApiPaths.Daily)).Field(WireFields.Seed));
    }

    [SkippableFact]
    public async Task Ties_share_a_rank_in_the_order_submitted_and_a_player_keeps_one_best_daily_entry()
    {
        f.SkipIfMissing();
        // A day of its own, so that the daily board holds only this test's runs.
        await f.PassDaysAsync(3);
        Reply daily = await C.GetAsync(ApiPaths.Daily);
        string day = daily.Field(WireFields.Day)!;
        // The seed is a JSON number; Field returns its raw text, which is parsed here.
        int seed = int.Parse(daily.Field(WireFields.Seed)!, CultureInfo.InvariantCulture);

        // Two players who ran into the first obstacle alike tie: their records differ only after the run was over.
        RunRecord still = TapBot.Play(seed, still: true);
        // Thirty more frames and a key press ten frames after the end change the bytes but not the
        // score. Without the difference the second player's record would be refused as a copy: a
        // run of 200 frames becomes one of 230 with a press at 210.
        RunRecord stillToo = RecordForge.With(still, frames: still.Frames + 30,
            events: [new InputEvent(still.Frames + 10, InputEventKind.KeyDown, Engine.Key.Left, default, false, null)]);
        var players = new List<(string Session, string Uid)>();
        for (int i = 0; i < 4; i++) players.Add(await RunApi.PlayerAsync(C, $"Daily {i} {day}"));
        byte[][] records =
        [
            still.ToBytes(), stillToo.ToBytes(), TapBot.Play(seed, botSeed: 21).ToBytes(), TapBot.Play(seed, botSeed: 22).ToBytes(),
            TapBot.Play(seed, botSeed: 23).ToBytes(), TapBot.Play(seed, botSeed: 24).ToBytes(),
        ];
        // Maps each record to its player: the first three players submit one run each and the
        // fourth submits three, of which only the best may show on the board.
        int[] by = [0, 1, 2, 3, 3, 3];
        var runs = new List<(int Player, long Run)>();
        for (int i = 0; i < records.Length; i++)
        {
            runs.Add((by[i], await RunApi.SubmittedAsync(C, players[by[i]].Session, records[i], day)));
            // A second between submissions gives each its own time, so the order among equal
            // scores is settled.
            f.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Decisions are read only after all six are submitted. Workers may finish in another
        // order, and the board must still follow the order of submission.
        var scores = new Dictionary<long, long>();
        foreach ((int p, long run) in runs)
        {
            JsonElement s = await RunApi.DecidedAsync(C, players[p].Session, run);
            Assert.True(s.GetProperty(WireFields.Status).GetString() == RunStatuses.Verified, s.GetRawText());
            scores[run] = s.GetProperty(WireFields.Score).GetInt64();
        }
        // Guards the premise: if the two did not tie, the checks of shared ranks below would prove
        // nothing.
        Assert.Equal(scores[runs[0].Run], scores[runs[1].Run]);

        // Each player's best run (the first of equals), ranked one more than the players above.
        var best = runs.GroupBy(r => r.Player)
            .Select(g => g.OrderByDescending(r => scores[r.Run]).ThenBy(r => r.Run).First())
            .Select(r => (Uid: players[r.Player].Uid, r.Run, Score: scores[r.Run]))
            .OrderByDescending(e => e.Score).ThenBy(e => e.Run).ToList();
        // A rank is one more than the number of strictly higher scores, so 90, 80, 80, 70 rank 1,
        // 2, 2, 4. The expectation uses the service's verified scores but does its own ordering
        // and ranking.
        var expected = best.Select(e => (e.Uid, Rank: 1L + best.Count(o => o.Score > e.Score), e.Score, e.Run)).ToList();

        JsonElement board = await RunApi.BoardAsync(C, BoardNames.Daily, query: "?period=" + day);
        Assert.Equal(day, board.GetProperty(WireFields.Period).GetString());
        // Six verified runs leave four entries, one for each player.
        Assert.Equal(4, board.GetProperty(WireFields.Total).GetInt64());
        Assert.Equal(expected, RunApi.Entries(board.GetProperty(WireFields.Entries)));
        JsonElement page = await RunApi.BoardAsync(C, BoardNames.Daily, query: $"?period={day}&offset=1&count=2");
        // Ranks on a later page count from the top of the board, not from the top of the page.
        Assert.Equal(expected.Skip(1).Take(2), RunApi.Entries(page.GetProperty(WireFields.Entries)));

        // The second of the tied players sees the first just above, at the same rank.
        JsonElement mine = await RunApi.BoardAsync(C, BoardNames.Daily, players[1].Session, $"?period={day}&around=1");
        var around = RunApi.Entries(mine.GetProperty(WireFields.Around));
        int at = expected.FindIndex(e => e.Uid == players[1].Uid);
        // The window reaches one entry up and one down. At index 2 of 4 it skips 1 and takes 3; at
        // index 3 it skips 2 and only two entries are left; at index 0 there is nothing above, so
        // two are taken.
        Assert.Equal(expected.Skip(Math.Max(0, at - 1)).Take(at == 0 ? 2 : 3), around);
        Assert.Equal(expected[at].Rank, mine.GetProperty(WireFields.Me).GetProperty(WireFields.Rank).GetInt64());
        Assert.Equal(expected[expected.FindIndex(e => e.Uid == players[0].Uid)].Rank, expected[at].Rank);
        Assert.True(expected.FindIndex(e => e.Uid == players[0].Uid) < at, "the tie goes to who submitted first");

        // A run of another seed is no run of the day.
        Reply other = await RunApi.SubmitAsync(C, players[2].Session, TapBot.Play(seed + 1, still: true).ToBytes(), day);
        // The submission is taken and then refused at verification: the run is genuine, but its
        // seed is not the day's. The total below stays at four.
        JsonElement refused = await RunApi.DecidedAsync(C, players[2].Session, other.Json.GetProperty(WireFields.Run).GetInt64());
        Assert.Equal(RunRefusals.WrongSeed, refused.GetProperty(WireFields.Reason).GetString());
        Assert.Equal(4, (await RunApi.BoardAsync(C, BoardNames.Daily, query: "?period=" + day)).GetProperty(WireFields.Total).GetInt64());
    }

    /// <summary>A week long past, made by hand: seven players whose best scores tie in runs of two and three.</summary>
    private async Task<List<(string Uid, long Rank, long Score, long Run)>> SeededWeekAsync(string week)
    {
        // Must stay in descending order, because callers treat an index here as the place on the
        // board. The ranks come out as 1, 2, 2, 2, 5, 6, 6.
        long[] scores = [90, 80, 80, 80, 70, 60, 60];
        // Rows are written past the API so that scores can be chosen freely; the runs are marked
        // verified from the start and their one-byte record is not meant to be replayed.
        var db = f.Host.Services.GetRequiredService<Storage.Database>();
        var expected = new List<(string, long, long, long)>();
        await using var c = await db.OpenAsync();
        for (int i = 0; i < scores.Length; i++)
        {
            // The week is part of the name, so weeks do not share accounts. Each caller needs a
            // week of its own, as seven more entries in the same week would change its totals and
            // ranks.
            string who = $"seeded-{week}-{i}";
            long account = Convert.ToInt64(await Scalar(c, """
                INSERT INTO accounts (provider, provider_user_id, name, created_at, last_sign_in_at) VALUES ('google', @u, @u, 1, 1) RETURNING id
                """, ("@u", who)), CultureInfo.InvariantCulture);
            // The submission time rises with the index, and so do the ids, which puts tied players
            // in the order of this loop.
            long run = Convert.ToInt64(await Scalar(c, """
                INSERT INTO runs (account_id, record, record_hash, week, submitted_at, status, score, coins)
                VALUES (@a, @rec, @h, @w, @t, 'verified', @s, 0) RETURNING id
                """, ("@a", account), ("@rec", new byte[] { 1 }), ("@h", who), ("@w", week), ("@t", 100 + i), ("@s", scores[i])), CultureInfo.InvariantCulture);
            await Scalar(c, "INSERT INTO board_entries (board, period, account_id, run_id, score, achieved_at) VALUES ('week', @w, @a, @r, @s, @t)",
                ("@w", week), ("@a", account), ("@r", run), ("@s", scores[i]), ("@t", 100 + i));
            // Four scores lie above the fifth, 70, so its rank is 5. The account id is kept as
            // text because replies give the uid as a string.
            expected.Add((account.ToString(CultureInfo.InvariantCulture), 1 + scores.Count(x => x > scores[i]), scores[i], run));
        }
        return expected;
    }

    private static async Task<object?> Scalar(System.Data.Common.DbConnection c, string sql, params (string, object?)[] p)
    {
        // Gives the first column of the first row, such as a RETURNING id, or null when the
        // statement returns no row, as with the plain inserts whose result is ignored.
        await using var cmd = Storage.Database.Command(c, null, sql, p);
        return await cmd.ExecuteScalarAsync();
    }

    [SkippableFact]
    public async Task Every_page_of_a_board_ranks_ties_alike_wherever_the_page_begins()
    {
        f.SkipIfMissing();
        // Kept clear of the weeks of the around test, which start at W10.
        const string week = "1999-W07";
        var expected = await SeededWeekAsync(week);
        // Checks the helper's own expectation against ranks written by hand before the service is
        // measured by it.
        Assert.Equal([1L, 2, 2, 2, 5, 6, 6], expected.Select(e => e.Rank));
        // 21 pages, so some begin inside a tie: at offset 2 the first entry is the second of the
        // 80s and must still say rank 2. The last offsets ask for more than is left and get a
        // shorter page with the same total.
        for (int offset = 0; offset < expected.Count; offset++)
            for (int count = 1; count <= 3; count++)
            {
                JsonElement page = await RunApi.BoardAsync(C, BoardNames.Week, query: $"?period={week}&offset={offset}&count={count}");
                Assert.Equal(expected.Skip(offset).Take(count), RunApi.Entries(page.GetProperty(WireFields.Entries)));
                Assert.Equal(expected.Count, page.GetProperty(WireFields.Total).GetInt64());
            }
    }

    /// <summary>
    /// The rows take the first player, two inside the tie of three, and both of the last pair. The
    /// values of around run from 0, the player alone, to 25, the largest accepted.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(5, 2)]
    [InlineData(6, 25)]
    public async Task A_player_sees_their_own_rank_and_the_entries_around_it(int who, int around)
    {
        f.SkipIfMissing();
        // Gives each row a week of its own: the five rows land on W12, W17, W19, W27 and W30. A
        // new row must not come out at a number already used.
        string week = $"1999-W{10 + who * 3 + Math.Min(around, 2):D2}";
        var expected = await SeededWeekAsync(week);
        var db = f.Host.Services.GetRequiredService<Storage.Database>();
        // A session for the seeded player, as a sign-in would have made it.
        string token = Guid.NewGuid().ToString("N");
        // The database holds the hash while the client sends the token itself, so both must come
        // from the same string. Expiry is set by the fixture's clock, as the machine's could
        // already lie in the service's past.
        await using (var c = await db.OpenAsync())
            await Scalar(c, "INSERT INTO sessions (token_hash, account_id, device_id, created_at, expires_at) VALUES (@h, @a, 'd', 1, @e)",
                ("@h", Auth.Secrets.Hash(token)), ("@a", long.Parse(expected[who].Uid, CultureInfo.InvariantCulture)),
                ("@e", f.Clock.GetUtcNow().AddDays(1).ToUnixTimeSeconds()));

        JsonElement page = await RunApi.BoardAsync(C, BoardNames.Week, token, $"?period={week}&count=1&around={around}");

        // Entries reads an array, so the player's single line is wrapped in brackets to be
        // compared like the others, rank included.
        Assert.Equal(expected[who], RunApi.Entries(JsonDocument.Parse("[" + page.GetProperty(WireFields.Me).GetRawText() + "]").RootElement).Single());
        int from = Math.Max(0, who - around);
        // The window is clipped at both ends: who 5 with around 2 starts at 3 and takes min(7, 8)
        // - 3 = 4 entries, and who 6 with around 25 takes all seven. The request's count of 1 must
        // not shorten it.
        Assert.Equal(expected.Skip(from).Take(Math.Min(expected.Count, who + around + 1) - from), RunApi.Entries(page.GetProperty(WireFields.Around)));
    }

    [SkippableFact]
    public async Task A_shared_run_says_to_anyone_where_it_stands_and_the_rank_its_score_holds_on_its_board()
    {
        f.SkipIfMissing();
        string name = "Shared " + Guid.NewGuid().ToString("N")[..6];
        (string session, string uid) = await RunApi.PlayerAsync(C, name);
        Reply today = await C.GetAsync(ApiPaths.Daily);
        string day = today.Field(WireFields.Day)!;
        int seed = int.Parse(today.Field(WireFields.Seed)!, CultureInfo.InvariantCulture);
        // Two runs of the player's on the all-time board, so that one of them is not the player's entry there.
        var scores = new Dictionary<long, long>();
        long[] allTime = new long[2];
        for (int i = 0; i < 2; i++)
        {
            // Different seeds and bot seeds make two different runs; the same bytes twice would
            // give one run id.
            allTime[i] = await RunApi.SubmittedAsync(C, session, TapBot.Play(seed: 31 + i, botSeed: 5 + i).ToBytes());
            scores[allTime[i]] = (await RunApi.DecidedAsync(C, session, allTime[i])).GetProperty(WireFields.Score).GetInt64();
        }
        // The day sent with the record is what makes this a daily run; its seed must be the one
        // served for that day.
        long daily = await RunApi.SubmittedAsync(C, session, TapBot.Play(seed, botSeed: 41).ToBytes(), day);
        scores[daily] = (await RunApi.DecidedAsync(C, session, daily)).GetProperty(WireFields.Score).GetInt64();

        foreach ((long run, string board, string period) in new[]
        {
            (allTime[0], BoardNames.AllTime, BoardPeriods.AllTime), (allTime[1], BoardNames.AllTime, BoardPeriods.AllTime), (daily, BoardNames.Daily, day),
        })
        {
            // Without a session: a link is opened by anyone.
            Reply r = await C.GetAsync(ApiPaths.RunStanding(run));
            Assert.True(r.Status == HttpStatusCode.OK, r.Body);
            JsonElement page = await RunApi.BoardAsync(C, board, query: (board == BoardNames.Daily ? "?period=" + day + "&" : "?") + "count=100");
            // The player's own entry is left out, since it may be a better run than this one and a
            // player does not stand behind themselves. With an own best of 500, others at 400 and
            // 200, and this run at 300, the rank is 2.
            var others = RunApi.Entries(page.GetProperty(WireFields.Entries)).Where(e => e.Uid != uid).ToList();
            Assert.Equal(RunStatuses.Verified, r.Field(WireFields.Status));
            Assert.Equal(name, r.Field(WireFields.Name));
            Assert.Equal(uid, r.Field(WireFields.Uid));
            Assert.Equal(scores[run], r.Json.GetProperty(WireFields.Score).GetInt64());
            Assert.Equal(board, r.Field(WireFields.Board));
            Assert.Equal(period, r.Field(WireFields.Period));
            Assert.Equal(1 + others.Count(e => e.Score > scores[run]), r.Json.GetProperty(WireFields.Rank).GetInt64());
            // The total counts the board's entries, one for each player, so a run that is not its
            // player's entry does not add to it.
            Assert.Equal(page.GetProperty(WireFields.Total).GetInt64(), r.Json.GetProperty(WireFields.Total).GetInt64());
            Assert.Equal(board == BoardNames.Daily ? day : null, r.Field(WireFields.DailyDay));
            // The standing leaves the record out; it has an address of its own.
            Assert.Null(r.Field(WireFields.Record));
        }
        // The player's best stands where the board lists the player (a daily run is on the all-time board too, but its
        // standing is on its day's board, where it is the player's only run).
        long best = scores.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).First().Key;
        // If the daily run is the best of the three, it is also the player's all-time entry, but
        // its standing names the daily board, so that is the board to compare with. Otherwise the
        // best is an all-time run and is the player's entry there.
        JsonElement mine = (await RunApi.BoardAsync(C, best == daily ? BoardNames.Daily : BoardNames.AllTime, session,
            (best == daily ? "?period=" + day + "&" : "?") + "count=1&around=0")).GetProperty(WireFields.Me);
        Assert.Equal(best, mine.GetProperty(WireFields.Run).GetInt64());
        Assert.Equal(mine.GetProperty(WireFields.Rank).GetInt64(), (await C.GetAsync(ApiPaths.RunStanding(best))).Json.GetProperty(WireFields.Rank).GetInt64());

        // A refused run says so and why, and nothing of whose it is or what it claimed.
        RunRecord forged = TapBot.Play(seed: 33, botSeed: 7);
        long refused = await RunApi.SubmittedAsync(C, session, RecordForge.With(forged, result: forged.Result with { Distance = forged.Result.Distance + 5000f }).ToBytes());
        // Waits for the refusal, since until then the standing would say only that the run is
        // waiting.
        await RunApi.DecidedAsync(C, session, refused);
        Reply no = await C.GetAsync(ApiPaths.RunStanding(refused));
        Assert.True(no.Status == HttpStatusCode.OK, no.Body);
        Assert.Equal(RunStatuses.Refused, no.Field(WireFields.Status));
        Assert.Equal(RunRefusals.ResultDiffers, no.Field(WireFields.Reason));
        // The detail that the owner may read in the run's status is among the things withheld
        // here.
        foreach (string hidden in new[] { WireFields.Name, WireFields.Uid, WireFields.Score, WireFields.Detail, WireFields.Rank, WireFields.Record })
            Assert.Null(no.Field(hidden));

        // A run still waiting for its replay (one no worker has taken) says only that.
        var db = f.Host.Services.GetRequiredService<Storage.Database>();
        long waiting;
        await using (var c = await db.OpenAsync())
            waiting = Convert.ToInt64(await Scalar(c, """
                INSERT INTO runs (account_id, record, record_hash, week, submitted_at, status) VALUES (@a, @rec, @h, '1999-W01', 5, 'waiting') RETURNING id
                """, ("@a", long.Parse(uid, CultureInfo.InvariantCulture)), ("@rec", new byte[] { 1 }), ("@h", "waiting-" + uid)), CultureInfo.InvariantCulture);
        Reply wait = await C.GetAsync(ApiPaths.RunStanding(waiting));
        Assert.Equal(RunStatuses.Waiting, wait.Field(WireFields.Status));
        // The submission time is the one fact given besides the status; it is a JSON number, so
        // Field returns its text, "5".
        Assert.Equal("5", wait.Field(WireFields.Submitted));
        Assert.Null(wait.Field(WireFields.Name));
        Assert.Null(wait.Field(WireFields.Rank));
    }

    /// <summary>
    /// The rows fix the accepted ranges: count from 1 to 100, offset from 0, around up to 25, each
    /// given once. A period must exist and suit its board: 2026 has a week 53, while no ISO year
    /// has a week 54. Run ids that are not plain digits, or that overflow 64 bits like the last
    /// one, are answered 404 as unknown runs, not as bad fields. A run's status asks for a session
    /// before it looks at the id, hence 401 for run 0.
    /// </summary>
    [SkippableTheory]
    [InlineData("/api/boards/monthly", 404, "no_such_board")]
    [InlineData("/api/boards/week?period=2027-W54", 400, "invalid_field")]
    [InlineData("/api/boards/week?period=2026-W53", 200, null)]
    [InlineData("/api/boards/daily?period=2027-02-30", 400, "invalid_field")]
    [InlineData("/api/boards/all?period=2027-W01", 400, "invalid_field")]
    [InlineData("/api/boards/all?count=0", 400, "invalid_field")]
    [InlineData("/api/boards/all?count=101", 400, "invalid_field")]
    [InlineData("/api/boards/all?offset=-1", 400, "invalid_field")]
    [InlineData("/api/boards/all?around=26", 400, "invalid_field")]
    [InlineData("/api/boards/all?count=5&count=6", 400, "invalid_field")]
    [InlineData("/api/runs/0", 401, "invalid_session")]
    [InlineData("/api/runs/abc/record", 404, "no_such_run")]
    [InlineData("/api/runs/999999999/record", 404, "no_such_run")]
    [InlineData("/api/runs/999999999/standing", 404, "no_such_run")]
    [InlineData("/api/runs/-1/standing", 404, "no_such_run")]
    [InlineData("/api/runs/1e3/standing", 404, "no_such_run")]
    [InlineData("/api/runs/99999999999999999999/standing", 404, "no_such_run")]
    public async Task Board_and_run_addresses_take_only_what_they_name(string path, int status, string? error)
    {
        f.SkipIfMissing();
        // Sent without a session, which the boards, records and standings do not need.
        Reply r = await C.GetAsync(path);
        Assert.True((int)r.Status == status, r.Body);
        Assert.Equal(error, r.Field(WireFields.Error));
    }
}

/// <summary>
/// Binds the suite to one database: xUnit does not run the abstract class itself, only the tests
/// inherited by these sealed ones, each class with its own fixture.
/// </summary>
public sealed class SqliteBoardTests(SqliteBoardFixture f) : BoardSuite<SqliteBoardFixture>(f);

public sealed class PostgresBoardTests(PostgresBoardFixture f) : BoardSuite<PostgresBoardFixture>(f);
