using System.Data.Common;
using System.Globalization;
using LaneNinja.Backend.Runs;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Storage;

/// <summary>
/// The boards: all time, each ISO week and each day's daily run, one entry per player and period (their best verified
/// run). Entries with the same score share a rank (one more than the entries above them) and are listed by who
/// submitted first.
/// </summary>
public sealed class BoardStore(Database db)
{
    private const string Columns = """
        e.run_id, e.account_id, a.name, e.score, r.coins, e.achieved_at
        FROM board_entries e JOIN accounts a ON a.id = e.account_id JOIN runs r ON r.id = e.run_id
        """;

    // Entries before one in the board's order, and those with a higher score (its rank, less one).
    private const string Before = """
        SELECT COUNT(*) FROM board_entries e WHERE e.board = @b AND e.period = @p
            AND (e.score > @s OR (e.score = @s AND (e.achieved_at < @t OR (e.achieved_at = @t AND e.run_id < @r))))
        """;

    private const string Higher = "SELECT COUNT(*) FROM board_entries e WHERE e.board = @b AND e.period = @p AND e.score > @s";

    private const string Order = "e.score DESC, e.achieved_at, e.run_id";

    /// <summary>Puts a run just verified on its boards where it is its player's best; inside the verdict's transaction.</summary>
    internal static async Task EnterAsync(DbConnection c, DbTransaction tx, long runId, long score, CancellationToken ct)
    {
        long account, submitted;
        string week;
        string? daily;
        await using (DbCommand q = Database.Command(c, tx, "SELECT account_id, submitted_at, week, daily_day FROM runs WHERE id = @id", ("@id", runId)))
        await using (DbDataReader r = await q.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) throw new InvalidOperationException("no such run");
            account = r.GetInt64(0);
            submitted = r.GetInt64(1);
            week = r.GetString(2);
            daily = r.IsDBNull(3) ? null : r.GetString(3);
        }
        var boards = new List<(string, string)> { (BoardNames.AllTime, BoardPeriods.AllTime), (BoardNames.Week, week) };
        if (daily is not null) boards.Add((BoardNames.Daily, daily));
        foreach ((string board, string period) in boards)
        {
            // A better score takes the place; an equal one only if it came first (verifiers finish in any order).
            await using DbCommand upsert = Database.Command(c, tx, """
                INSERT INTO board_entries (board, period, account_id, run_id, score, achieved_at)
                VALUES (@b, @p, @a, @r, @s, @t)
                ON CONFLICT (board, period, account_id) DO UPDATE SET
                    run_id = excluded.run_id, score = excluded.score, achieved_at = excluded.achieved_at
                WHERE excluded.score > board_entries.score
                    OR (excluded.score = board_entries.score AND (excluded.achieved_at < board_entries.achieved_at
                        OR (excluded.achieved_at = board_entries.achieved_at AND excluded.run_id < board_entries.run_id)))
                """, ("@b", board), ("@p", period), ("@a", account), ("@r", runId), ("@s", score), ("@t", submitted));
            await upsert.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>How many players stand on the board in the period.</summary>
    public async Task<long> TotalAsync(string board, string period, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand n = Database.Command(c, null, "SELECT COUNT(*) FROM board_entries WHERE board = @b AND period = @p",
            ("@b", board), ("@p", period));
        return Convert.ToInt64(await n.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The rank a score of the account's holds on the board: one more than the other players whose entry scored more.
    /// The player's own entry is left out, as it is either this score or a better one of theirs, which a shared run
    /// that was not their best must not count against itself.
    /// </summary>
    public async Task<long> RankOfAsync(string board, string period, long accountId, long score, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, Higher + " AND e.account_id <> @a",
            ("@b", board), ("@p", period), ("@s", score), ("@a", accountId));
        return Convert.ToInt64(await q.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>How many players stand on the board in the period, and a page of them from the top.</summary>
    public async Task<(long Total, IReadOnlyList<BoardEntry> Entries)> PageAsync(string board, string period, int offset, int count, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        long total;
        await using (DbCommand n = Database.Command(c, null, "SELECT COUNT(*) FROM board_entries WHERE board = @b AND period = @p",
            ("@b", board), ("@p", period)))
        {
            total = Convert.ToInt64(await n.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        await using DbCommand q = Database.Command(c, null,
            $"SELECT {Columns} WHERE e.board = @b AND e.period = @p ORDER BY {Order} LIMIT @n OFFSET @o",
            ("@b", board), ("@p", period), ("@n", count), ("@o", offset));
        List<Row> rows = await ReadAsync(q, ct);
        return (total, await RankedAsync(c, board, period, rows, offset, ct));
    }

    /// <summary>The player's own entry with its rank, and up to <paramref name="around"/> entries either side of it.</summary>
    public async Task<(BoardEntry? Mine, IReadOnlyList<BoardEntry> Around)> MineAsync(string board, string period, long accountId, int around, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        Row? mine;
        await using (DbCommand q = Database.Command(c, null, $"SELECT {Columns} WHERE e.board = @b AND e.period = @p AND e.account_id = @a",
            ("@b", board), ("@p", period), ("@a", accountId)))
        {
            mine = (await ReadAsync(q, ct)).FirstOrDefault();
        }
        if (mine is null) return (null, []);
        (string, object?)[] at = [("@b", board), ("@p", period), ("@s", mine.Score), ("@t", mine.AchievedAt), ("@r", mine.RunId), ("@k", around)];
        long position;
        await using (DbCommand q = Database.Command(c, null, Before, at))
            position = Convert.ToInt64(await q.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        List<Row> above = [], below = [];
        if (around == 0)
        {
            IReadOnlyList<BoardEntry> alone = await RankedAsync(c, board, period, [mine], position, ct);
            return (alone[0], alone);
        }
        await using (DbCommand q = Database.Command(c, null, $"""
            SELECT {Columns} WHERE e.board = @b AND e.period = @p
                AND (e.score > @s OR (e.score = @s AND (e.achieved_at < @t OR (e.achieved_at = @t AND e.run_id < @r))))
            ORDER BY e.score, e.achieved_at DESC, e.run_id DESC LIMIT @k
            """, at))
        {
            above = await ReadAsync(q, ct);
        }
        above.Reverse();
        await using (DbCommand q = Database.Command(c, null, $"""
            SELECT {Columns} WHERE e.board = @b AND e.period = @p
                AND (e.score < @s OR (e.score = @s AND (e.achieved_at > @t OR (e.achieved_at = @t AND e.run_id > @r))))
            ORDER BY {Order} LIMIT @k
            """, at))
        {
            below = await ReadAsync(q, ct);
        }
        IReadOnlyList<BoardEntry> near = await RankedAsync(c, board, period, [.. above, mine, .. below], position - above.Count, ct);
        return (near[above.Count], near);
    }

    private sealed record Row(long RunId, long AccountId, string? Name, long Score, int Coins, long AchievedAt);

    private static async Task<List<Row>> ReadAsync(DbCommand q, CancellationToken ct)
    {
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        var list = new List<Row>();
        while (await r.ReadAsync(ct))
            list.Add(new Row(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? 0 : r.GetInt32(4), r.GetInt64(5)));
        return list;
    }

    /// <summary>
    /// Ranks rows that follow each other in the board's order from <paramref name="firstPosition"/> (0 for the top):
    /// one count gives the first row's rank, and the rest follow from their places, so a page deep in a large board
    /// costs one count, not one per row.
    /// </summary>
    private static async Task<IReadOnlyList<BoardEntry>> RankedAsync(DbConnection c, string board, string period, List<Row> rows,
        long firstPosition, CancellationToken ct)
    {
        if (rows.Count == 0) return [];
        long rank;
        await using (DbCommand q = Database.Command(c, null, Higher, ("@b", board), ("@p", period), ("@s", rows[0].Score)))
            rank = Convert.ToInt64(await q.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) + 1;
        var ranked = new List<BoardEntry>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            Row row = rows[i];
            // A lower score than the row before ranks by its place: every entry above it scored more.
            if (i > 0 && row.Score != rows[i - 1].Score) rank = firstPosition + i + 1;
            ranked.Add(new BoardEntry(row.RunId, row.AccountId, DisplayName.Of(row.Name, row.AccountId), row.Score, row.Coins, row.AchievedAt, rank));
        }
        return ranked;
    }
}
