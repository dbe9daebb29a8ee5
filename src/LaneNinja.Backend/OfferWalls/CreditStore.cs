using System.Data.Common;
using System.Globalization;
using LaneNinja.Backend.Auth;
using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// The ledger of offer-wall credits, the only writer of accounts' points. A transaction id is credited at most once
/// per network, and a network's signed material pays at most once: the unique keys of the ledger and of the spent
/// signatures decide, in the same database transaction as the points it adds, so instances on one database agree.
/// </summary>
public sealed class CreditStore(Database db, TimeProvider time)
{
    /// <summary>The largest balance the game can show: its profile reads points as a signed 32-bit number.</summary>
    public const long MaxBalance = int.MaxValue;

    public async Task<CreditOutcome> CreditAsync(string network, string transactionId, string signedMaterial, long accountId, long points,
        CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        // Every way out but the last leaves without committing: the transaction's rows go with it.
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
            ("@n", network), ("@t", transactionId), ("@a", accountId), ("@p", points), ("@now", now)))
        {
            // Nothing returned: that transaction is already in the ledger (or a concurrent one just put it there).
            if (await insert.ExecuteScalarAsync(ct) is null) return CreditOutcome.Duplicate;
        }
        await using (DbCommand spend = Database.Command(c, tx, """
            INSERT INTO offerwall_signatures (network, material_hash, transaction_id, account_id, used_at)
            VALUES (@n, @h, @t, @a, @now)
            ON CONFLICT (network, material_hash) DO NOTHING
            RETURNING 1
            """,
            ("@n", network), ("@h", Secrets.Hash(signedMaterial)), ("@t", transactionId), ("@a", accountId), ("@now", now)))
        {
            if (await spend.ExecuteScalarAsync(ct) is null) return CreditOutcome.SignatureSpent;
        }
        await using (DbCommand add = Database.Command(c, tx,
            "UPDATE accounts SET points = points + @p WHERE id = @a AND points <= @max - @p", ("@p", points), ("@a", accountId), ("@max", MaxBalance)))
        {
            if (await add.ExecuteNonQueryAsync(ct) == 0) return CreditOutcome.BalanceFull;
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
