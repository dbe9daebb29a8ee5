using System.Data.Common;
using System.Globalization;
using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// The ledger of offer-wall credits, the only writer of accounts' points. A transaction id is credited at most once
/// per network: the ledger's unique key decides, in the same database transaction as the points it adds.
/// </summary>
public sealed class CreditStore(Database db, TimeProvider time)
{
    public async Task<CreditOutcome> CreditAsync(string network, string transactionId, long accountId, long points, CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbTransaction tx = await Database.BeginAsync(c, ct);
        await using (DbCommand find = Database.Command(c, tx, "SELECT 1 FROM accounts WHERE id = @a", ("@a", accountId)))
        {
            if (await find.ExecuteScalarAsync(ct) is null) return CreditOutcome.UnknownAccount;
        }
        await using (DbCommand insert = Database.Command(c, tx, """
            INSERT INTO offerwall_credits (network, transaction_id, account_id, points, credited_at)
            VALUES (@n, @t, @a, @p, @now)
            ON CONFLICT (network, transaction_id) DO NOTHING
            RETURNING id
            """,
            ("@n", network), ("@t", transactionId), ("@a", accountId), ("@p", points), ("@now", time.GetUtcNow().ToUnixTimeSeconds())))
        {
            // Nothing returned: that transaction is already in the ledger (or a concurrent one just put it there).
            if (await insert.ExecuteScalarAsync(ct) is null) return CreditOutcome.Duplicate;
        }
        await using (DbCommand add = Database.Command(c, tx,
            "UPDATE accounts SET points = points + @p WHERE id = @a", ("@p", points), ("@a", accountId)))
        {
            await add.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return CreditOutcome.Credited;
    }

    /// <summary>An account's credits, newest first.</summary>
    public async Task<IReadOnlyList<Credit>> LedgerAsync(long accountId, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, """
            SELECT network, transaction_id, account_id, points, credited_at FROM offerwall_credits
            WHERE account_id = @a ORDER BY id DESC
            """, ("@a", accountId));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        var list = new List<Credit>();
        while (await r.ReadAsync(ct))
            list.Add(new Credit(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        return list;
    }

    internal static string Points(long p) => p.ToString(CultureInfo.InvariantCulture);
}
