using System.Data.Common;

namespace LaneNinja.Backend.Storage;

/// <summary>
/// Token buckets kept in the database, so that every instance on it draws from the same bucket. A bucket holds up to
/// its capacity and refills evenly over the period; an attempt takes one token or is refused. Unlike a fixed
/// window, no burst of twice the limit passes where one window ends and the next begins.
/// </summary>
public sealed class RateLimitStore(Database db, TimeProvider time)
{
    /// <summary>Takes a token from the bucket, or gives false when it is empty. Refused attempts take nothing.</summary>
    public async Task<bool> TryTakeAsync(string bucket, int capacity, TimeSpan refill, CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        double perMs = capacity / refill.TotalMilliseconds;
        // One statement, so two instances taking from one bucket at once wait for each other's row. The refill is
        // never negative: instances whose clocks differ a little, or a clock set back, take nothing away.
        string least = db.IsPostgres ? "LEAST" : "MIN", greatest = db.IsPostgres ? "GREATEST" : "MAX";
        string refilled = $"{least}(@cap, rate_limits.tokens + {greatest}(0, @now - rate_limits.updated_ms) * @rate)";
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand take = Database.Command(c, null, $"""
            INSERT INTO rate_limits (bucket, tokens, updated_ms) VALUES (@b, @cap - 1, @now)
            ON CONFLICT (bucket) DO UPDATE SET tokens = {refilled} - 1, updated_ms = @now
            WHERE {refilled} >= 1
            RETURNING tokens
            """, ("@b", bucket), ("@cap", (double)capacity), ("@now", now), ("@rate", perMs));
        // No row back: the bucket was there and had no whole token.
        return await take.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>Removes buckets untouched for longer than <paramref name="idle"/>: they would be full again anyway.</summary>
    public async Task<int> DeleteIdleAsync(TimeSpan idle, CancellationToken ct)
    {
        long before = (time.GetUtcNow() - idle).ToUnixTimeMilliseconds();
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand cmd = Database.Command(c, null, "DELETE FROM rate_limits WHERE updated_ms < @t", ("@t", before));
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}
