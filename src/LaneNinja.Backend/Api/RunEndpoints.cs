/*
 * Maps the HTTP endpoints for runs, boards and the daily run, and holds their handlers. Sending a
 * run, listing runs and reading a run's status need a session and touch only the caller's own
 * runs; verified records, standings, the daily seed and boards are open to anyone. Handlers check
 * their input step by step and return the first error as the reply, so a store is asked only with
 * values that passed. No state is kept here: stores, settings and the clock come in as parameters
 * on each request, and small helpers shape the JSON and parse the query.
 */
using System.Globalization;
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;
using LaneNinja.Wire;
using Microsoft.Extensions.Primitives;

namespace LaneNinja.Backend.Api;

/// <summary>
/// Run submissions, their verdicts, the boards and the daily run. A submission is only queued here: verifiers replay
/// it elsewhere, and only what their replay made reaches a board.
/// </summary>
public static class RunEndpoints
{
    /// <summary>
    /// A number outside these bounds is refused by Number, not pulled back into range: count=101
    /// gets an error, not 100 entries.
    /// </summary>
    private const int MaxPage = 100;
    private const int DefaultPage = 20;
    private const int MaxAround = 25;
    private const int DefaultAround = 5;
    private const int MaxOffset = 10_000_000;
    /// <summary>
    /// Fixed length of a player's own list; ListAsync takes no offset or count.
    /// </summary>
    private const int ListedRuns = 20;

    public static void Map(IEndpointRouteBuilder app)
    {
        // SubmitAsync reads its form by hand, and the opt-out keeps antiforgery validation from
        // being asked of this endpoint.
        app.MapPost(ApiPaths.Runs, SubmitAsync).DisableAntiforgery();
        app.MapGet(ApiPaths.Runs, ListAsync);
        // The id is taken as plain text with no route constraint, so a malformed one still reaches
        // the handler and gets the same no_such_run reply as an unknown one.
        app.MapGet(ApiPaths.Runs + "/{id}", StatusAsync);
        app.MapGet(ApiPaths.Runs + "/{id}/record", RecordAsync);
        app.MapGet(ApiPaths.Runs + "/{id}/standing", StandingAsync);
        app.MapGet(ApiPaths.Daily, Daily);
        app.MapGet(ApiPaths.Boards + "/{board}", BoardAsync);
    }

    private static async Task<IResult> SubmitAsync(HttpContext ctx, AccountStore accounts, RunStore runs, RunSettings settings,
        DailySeeds daily, TimeProvider time, ILoggerFactory logs, RunMetrics metrics, BackendSettings backend, RateLimitStore buckets,
        CancellationToken ct)
    {
        SessionInfo? session = await ApiEndpoints.SessionOf(ctx, accounts, ct);
        if (session is null) return ApiEndpoints.Unauthorized(ctx);
        // Counted per account before the record is read: the limit is on what is sent, whatever comes of it.
        int perMinute = backend.Limits.RunSubmissionsPerMinute;
        // The "runs " prefix keeps these counts apart from the "sign-in " ones that SignInLimit
        // takes from the same store. One account shares one count across all its devices and
        // addresses.
        if (!await buckets.TryTakeAsync("runs " + session.AccountId.ToString(CultureInfo.InvariantCulture), perMinute, SignInLimit.Period, ct))
            return SignInLimit.Refuse(ctx, perMinute, $"More than {perMinute} runs sent in a minute. Wait a little and send the rest.");
        (FormFields? form, IResult? error) = await FormFields.ReadAsync(ctx.Request, ct);
        // A null form comes with its error set, which is what the "!" relies on.
        if (form is null) return error!;
        // Length of the base64 text, padding included, for the largest allowed record: three
        // bytes, or a started group of three, make four characters. With a limit of 10 bytes this
        // is 12 / 3 * 4 = 16.
        int maxText = (settings.MaxRecordBytes + 2) / 3 * 4;
        // No length limit is given to the form reader, so that a text that is too long is answered
        // below with the 413 that names the record limit.
        string? text = form.Get(WireFields.Record, int.MaxValue, out error);
        if (error is not null) return error;
        if (string.IsNullOrEmpty(text)) return ApiErrors.MissingField(WireFields.Record);
        if (text.Length > maxText) return RecordTooLarge(settings);
        // Always at least as large as the decoded bytes (16 characters give room for 15 and decode
        // to at most 12), so a false from the decoder means bad text and not a short buffer.
        var record = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, record, out int length))
            return ApiErrors.BadField(WireFields.Record, "is not base64");
        // The text check alone is not exact, because it rounds up to whole groups: with a limit of
        // 10 bytes, 16 characters pass it but can hold 11 or 12 bytes.
        if (length > settings.MaxRecordBytes) return RecordTooLarge(settings);
        // Cuts off the unused end of the buffer; otherwise the zeros after the record would be
        // stored as part of it.
        Array.Resize(ref record, length);

        // Ten characters is the length of a day such as 2027-01-04. Without this field the run is
        // an ordinary one and day stays null.
        string? dayText = form.Get(WireFields.DailyDay, 10, out error);
        if (error is not null) return error;
        DateOnly? day = null;
        if (!string.IsNullOrEmpty(dayText))
        {
            if (!daily.Enabled) return DailyOff();
            if (DailySeeds.ParseDay(dayText) is not DateOnly d) return ApiErrors.BadField(WireFields.DailyDay, "is not a day written as 2027-01-04");
            // The day is judged by the server's clock at the time of arrival, not by anything the
            // record says.
            if (!IsOpen(d, time.GetUtcNow(), settings))
                return ApiErrors.Reply(400, "daily_closed", $"The daily run of {BoardPeriods.Day(d)} is not open for submissions.");
            day = d;
        }

        Submission s = await runs.SubmitAsync(session.AccountId, record, day, settings.MaxWaitingPerAccount, ct);
        // Counted before the outcome is looked at, so copied and held-back submissions are in the
        // metrics too.
        metrics.Submitted(s.Outcome, day is not null);
        switch (s.Outcome)
        {
            case SubmissionOutcome.Copied:
                logs.CreateLogger("LaneNinja.Backend.Runs").LogInformation("Account {Account} sent a record another account sent first", session.AccountId);
                return ApiErrors.Reply(409, "copied_run", "This very record was submitted by another player first.");
            case SubmissionOutcome.TooManyWaiting:
                // A fixed minute, since the wait depends on when the verifiers get through the
                // queue and not on a rate that could be computed.
                ctx.Response.Headers.RetryAfter = "60";
                return ApiErrors.Reply(429, "too_many_waiting",
                    $"{settings.MaxWaitingPerAccount} of your runs are still waiting to be verified. Send this one when they are done.");
        }
        // Outcomes without a case above end here. A newly taken run answers 202, as its verdict is
        // still to come; any other outcome answers 200 with the id and status that the store
        // returned.
        var reply = new Dictionary<string, object> { [WireFields.Run] = s.Id, [WireFields.Status] = s.Status };
        return Results.Json(reply, statusCode: s.Outcome == SubmissionOutcome.Taken ? 202 : 200);
    }

    /// <summary>A day's board takes runs during the day and for the grace after it (a run begun before midnight).</summary>
    private static bool IsOpen(DateOnly day, DateTimeOffset now, RunSettings settings)
    {
        // The start counts as open and the end does not. With a grace of 30 minutes a day is open
        // for 24 hours and 30 minutes, so in the first half hour after midnight both yesterday's
        // and today's runs are taken.
        DateTimeOffset opens = DailySeeds.StartOf(day);
        DateTimeOffset closes = opens.AddDays(1).AddMinutes(settings.DailyGraceMinutes);
        return now >= opens && now < closes;
    }

    private static IResult RecordTooLarge(RunSettings settings) =>
        ApiErrors.Reply(413, "record_too_large", $"A run record may be at most {settings.MaxRecordBytes} bytes.");

    private static IResult DailyOff() => ApiErrors.Reply(503, "daily_off", "This server has no daily run.");

    private static async Task<IResult> ListAsync(HttpContext ctx, AccountStore accounts, RunStore runs, CancellationToken ct)
    {
        SessionInfo? session = await ApiEndpoints.SessionOf(ctx, accounts, ct);
        if (session is null) return ApiEndpoints.Unauthorized(ctx);
        IReadOnlyList<RunInfo> list = await runs.ListAsync(session.AccountId, ListedRuns, ct);
        return Results.Json(new Dictionary<string, object> { [WireFields.Runs] = list.Select(Status).ToList() });
    }

    private static async Task<IResult> StatusAsync(string id, HttpContext ctx, AccountStore accounts, RunStore runs, CancellationToken ct)
    {
        SessionInfo? session = await ApiEndpoints.SessionOf(ctx, accounts, ct);
        if (session is null) return ApiEndpoints.Unauthorized(ctx);
        // Another player's submission is as unknown as one that does not exist.
        if (RunId(id) is not long runId || await runs.GetAsync(runId, ct) is not { } run || run.AccountId != session.AccountId)
            return NoSuchRun();
        return Results.Json(Status(run));
    }

    /// <summary>
    /// Asks for no session. What keeps other runs private is GetVerifiedRecordAsync: whenever it
    /// gives null, the reply is the same 404 as for a bad id.
    /// </summary>
    private static async Task<IResult> RecordAsync(string id, RunStore runs, CancellationToken ct)
    {
        if (RunId(id) is not long runId || await runs.GetVerifiedRecordAsync(runId, ct) is not { } found) return NoSuchRun();
        Dictionary<string, object> reply = Status(found.Run);
        reply[WireFields.Uid] = found.Run.AccountId.ToString(CultureInfo.InvariantCulture);
        reply[WireFields.Name] = DisplayName.Of(found.Name, found.Run.AccountId);
        reply[WireFields.Record] = Convert.ToBase64String(found.Record);
        return Results.Json(reply);
    }

    /// <summary>
    /// Where a shared run stands, for anyone who has its link. Run ids follow each other, so a run that is not on the
    /// boards says only how it stands: whose it is, its detail and its record stay its player's own.
    /// </summary>
    private static async Task<IResult> StandingAsync(string id, RunStore runs, BoardStore boards, CancellationToken ct)
    {
        if (RunId(id) is not long runId || await runs.GetAsync(runId, ct) is not { } run) return NoSuchRun();
        var reply = new Dictionary<string, object>
        {
            [WireFields.Run] = run.Id,
            [WireFields.Status] = run.Status,
            [WireFields.Submitted] = run.SubmittedAt,
        };
        if (run.DailyDay is not null) reply[WireFields.DailyDay] = run.DailyDay;
        // The refusal's reason is shown but not its detail, which Status gives to callers of the
        // other endpoints.
        if (run.Status == RunStatuses.Refused) reply[WireFields.Reason] = run.Reason ?? RunRefusals.Unverifiable;
        // Everything that tells whose run it is gets added after this return. A field moved above
        // it would show for waiting and refused runs as well.
        if (run.Status != RunStatuses.Verified) return Results.Json(reply);

        // A daily run stands on its day's board, any other on the all-time one.
        (string board, string period) = run.DailyDay is { } day ? (BoardNames.Daily, day) : (BoardNames.AllTime, BoardPeriods.AllTime);
        // The rank below is asked for with this same value, so the score and the rank in the reply
        // belong together.
        long score = run.Score ?? 0;
        reply[WireFields.Score] = score;
        reply[WireFields.Distance] = run.Distance ?? 0;
        reply[WireFields.Coins] = run.Coins ?? 0;
        reply[WireFields.Uid] = run.AccountId.ToString(CultureInfo.InvariantCulture);
        reply[WireFields.Name] = DisplayName.Of(await runs.NameOfAsync(run.AccountId, ct), run.AccountId);
        reply[WireFields.Board] = board;
        reply[WireFields.Period] = period;
        reply[WireFields.Rank] = await boards.RankOfAsync(board, period, run.AccountId, score, ct);
        reply[WireFields.Total] = await boards.TotalAsync(board, period, ct);
        return Results.Json(reply);
    }

    private static IResult NoSuchRun() => ApiErrors.Reply(404, "no_such_run", "There is no such run to show.");

    /// <summary>
    /// Takes digits only: "42" gives 42, while "+42", "-1", " 42", "0" and a number too large for a
    /// long all give null, which callers answer with NoSuchRun.
    /// </summary>
    private static long? RunId(string s) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long id) && id > 0 ? id : null;

    /// <summary>
    /// The fields depend on the status: a verified run adds its results, a refused one its reason
    /// and detail, and any other status only has the common fields. Readers of the JSON must check
    /// the status before they look for a score.
    /// </summary>
    private static Dictionary<string, object> Status(RunInfo r)
    {
        var d = new Dictionary<string, object>
        {
            [WireFields.Run] = r.Id,
            [WireFields.Status] = r.Status,
            [WireFields.Submitted] = r.SubmittedAt,
        };
        if (r.DailyDay is not null) d[WireFields.DailyDay] = r.DailyDay;
        if (r.Status == RunStatuses.Verified)
        {
            d[WireFields.Score] = r.Score ?? 0;
            d[WireFields.Distance] = r.Distance ?? 0;
            d[WireFields.Coins] = r.Coins ?? 0;
            d[WireFields.Seed] = r.Seed ?? 0;
            d[WireFields.Frames] = r.Frames ?? 0;
        }
        else if (r.Status == RunStatuses.Refused)
        {
            d[WireFields.Reason] = r.Reason ?? RunRefusals.Unverifiable;
            d[WireFields.Detail] = r.Detail ?? "";
        }
        return d;
    }

    private static IResult Daily(DailySeeds daily, TimeProvider time)
    {
        if (!daily.Enabled) return DailyOff();
        DateOnly day = DailySeeds.DayOf(time.GetUtcNow());
        // The end given here is the start of the next day, without the grace: IsOpen still takes
        // the day's runs for DailyGraceMinutes after it.
        return Results.Json(new Dictionary<string, object>
        {
            [WireFields.Day] = BoardPeriods.Day(day),
            [WireFields.Seed] = daily.For(day),
            [WireFields.Ends] = DailySeeds.StartOf(day).AddDays(1).ToUnixTimeSeconds(),
        });
    }

    private static async Task<IResult> BoardAsync(string board, HttpContext ctx, AccountStore accounts, BoardStore boards, DailySeeds daily,
        TimeProvider time, CancellationToken ct)
    {
        // Names must match exactly, case included. This check also guards the switch below, whose
        // default branch would otherwise take any text as the all-time board.
        if (!BoardNames.All.Contains(board, StringComparer.Ordinal))
            return ApiErrors.Reply(404, "no_such_board", $"The boards are {string.Join(", ", BoardNames.All)}.");
        IQueryCollection q = ctx.Request.Query;
        string? periodText = Query(q, WireFields.Period, 16, out IResult? error);
        if (error is not null) return error;
        // Number returns null when all is well, so each line stops at the first bad parameter and
        // otherwise leaves its value set.
        if (Number(q, WireFields.Offset, 0, MaxOffset, 0, out int offset) is { } e1) return e1;
        if (Number(q, WireFields.Count, 1, MaxPage, DefaultPage, out int count) is { } e2) return e2;
        if (Number(q, WireFields.Around, 0, MaxAround, DefaultAround, out int around) is { } e3) return e3;

        DateTimeOffset now = time.GetUtcNow();
        string period;
        switch (board)
        {
            case BoardNames.Week:
                // No period means the current week. A text that does not parse becomes "", which
                // the next check turns into the error.
                period = string.IsNullOrEmpty(periodText) ? BoardPeriods.Week(now)
                    : BoardPeriods.ParseWeek(periodText) ?? "";
                if (period.Length == 0) return ApiErrors.BadField(WireFields.Period, "is not a week written as 2027-W01");
                break;
            case BoardNames.Daily:
                if (!daily.Enabled) return DailyOff();
                // Unlike a submission, reading is not tied to the open hours: any day that parses
                // can be asked for.
                DateOnly? day = string.IsNullOrEmpty(periodText) ? DailySeeds.DayOf(now) : DailySeeds.ParseDay(periodText);
                if (day is null) return ApiErrors.BadField(WireFields.Period, "is not a day written as 2027-01-04");
                period = BoardPeriods.Day(day.Value);
                break;
            // Serves every name in BoardNames.All that has no case of its own. A new board with
            // periods needs a case above, or it will be read with the all-time period.
            default:
                if (!string.IsNullOrEmpty(periodText)) return ApiErrors.BadField(WireFields.Period, "is not taken by the all-time board");
                period = BoardPeriods.AllTime;
                break;
        }

        (long total, IReadOnlyList<BoardEntry> entries) = await boards.PageAsync(board, period, offset, count, ct);
        var reply = new Dictionary<string, object>
        {
            [WireFields.Board] = board,
            [WireFields.Period] = period,
            [WireFields.Total] = total,
            [WireFields.Offset] = offset,
            [WireFields.Entries] = entries.Select(Entry).ToList(),
        };
        // Signed in, the player also sees where they stand; a board is open to everyone, so a stale session only leaves that out.
        if (ApiEndpoints.BearerOf(ctx) is { } token && await accounts.FindSessionAsync(token, ct) is { } session)
        {
            (BoardEntry? mine, IReadOnlyList<BoardEntry> near) = await boards.MineAsync(board, period, session.AccountId, around, ct);
            // A signed-in player without an entry on this board and period gets neither field, so
            // clients must not expect them just because they sent a token.
            if (mine is not null)
            {
                reply[WireFields.Me] = Entry(mine);
                reply[WireFields.Around] = near.Select(Entry).ToList();
            }
        }
        return Results.Json(reply);
    }

    private static Dictionary<string, object> Entry(BoardEntry e) => new()
    {
        [WireFields.Rank] = e.Rank,
        [WireFields.Run] = e.RunId,
        [WireFields.Uid] = e.AccountId.ToString(CultureInfo.InvariantCulture),
        [WireFields.Name] = e.Name,
        [WireFields.Score] = e.Score,
        [WireFields.Coins] = e.Coins,
        [WireFields.At] = e.AchievedAt,
    };

    /// <summary>
    /// There are three results: null without an error when the parameter is absent, null with an
    /// error when it is refused, and otherwise the text, which may be empty. Callers must look at
    /// the error before the text.
    /// </summary>
    private static string? Query(IQueryCollection q, string name, int max, out IResult? error)
    {
        error = null;
        if (!q.TryGetValue(name, out StringValues v) || v.Count == 0) return null;
        // Refused instead of picking one, because StringValues would otherwise join "1" and "2"
        // into "1,2".
        if (v.Count > 1)
        {
            error = ApiErrors.BadField(name, "was sent more than once");
            return null;
        }
        string s = v[0] ?? "";
        if (s.Length > max || s.Contains('\0', StringComparison.Ordinal))
        {
            error = ApiErrors.BadField(name, $"is not a {name}");
            return null;
        }
        return s;
    }

    /// <summary>
    /// Returns the error, or null with value set; an absent or empty parameter gives the fallback.
    /// On an error value may hold anything and must not be used.
    /// </summary>
    private static IResult? Number(IQueryCollection q, string name, int min, int max, int fallback, out int value)
    {
        value = fallback;
        string? s = Query(q, name, 10, out IResult? error);
        if (error is not null) return error;
        if (string.IsNullOrEmpty(s)) return null;
        // Ten characters are enough for the largest int, 2147483647. A ten-digit number above it,
        // such as 9999999999, fails to parse and gets the same reply as one out of range; signs
        // and spaces fail too.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
            return ApiErrors.BadField(name, $"must be a whole number from {min} to {max}");
        return null;
    }
}
