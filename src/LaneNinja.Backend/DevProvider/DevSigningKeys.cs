using System.Data.Common;
using System.Text;
using LaneNinja.Backend.Storage;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.DevProvider;

/// <summary>
/// The test sign-in's public keys, one per running instance, published in the database with the issuer that
/// instance names itself by. Each instance signs with its own private key (made at start, never stored); each
/// verifies and publishes the keys of all, so a code redeemed on one instance gives an ID token any other takes.
/// A key stays published for a while after its instance was last seen, until every token it signed has expired.
/// </summary>
public sealed class DevSigningKeys(Database db, TimeProvider time, DevSigningKey own, DevIdentityProvider provider)
{
    /// <summary>How long a key stays published after its instance last said it was running (ID tokens live an hour).</summary>
    public static readonly TimeSpan KeepAfterLastSeen = TimeSpan.FromHours(3);

    // Keys read back are kept for this long; an unknown key id reads them again at once.
    private static readonly TimeSpan SnapshotAge = TimeSpan.FromMinutes(5);

    private sealed record Published(string KeyId, string Issuer, string Jwk);

    private sealed record Snapshot(IReadOnlyList<Published> Keys, DateTimeOffset ReadAt);

    private readonly SemaphoreSlim publishing = new(1, 1);
    private volatile bool published;
    private volatile Snapshot current = new([], DateTimeOffset.MinValue);

    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Publishes this instance's key (once per process; again after a failure).</summary>
    public async Task PublishOwnAsync(CancellationToken ct)
    {
        if (published) return;
        await publishing.WaitAsync(ct);
        try
        {
            if (published) return;
            await StampAsync(ct);
            published = true;
            current = current with { ReadAt = DateTimeOffset.MinValue };
        }
        finally
        {
            publishing.Release();
        }
    }

    /// <summary>
    /// Says this instance is still running, so its key stays published (and is published again should it have been
    /// removed meanwhile); run now and then.
    /// </summary>
    public async Task TouchOwnAsync(CancellationToken ct)
    {
        if (published) await StampAsync(ct);
    }

    private async Task StampAsync(CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand cmd = Database.Command(c, null, """
            INSERT INTO dev_signing_keys (key_id, issuer, jwk, created_at, seen_at) VALUES (@k, @i, @j, @now, @now)
            ON CONFLICT (key_id) DO UPDATE SET seen_at = excluded.seen_at
            """, ("@k", own.KeyId), ("@i", provider.GoogleIssuer), ("@j", own.PublicJwk), ("@now", Now));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Removes the keys of instances not seen for <see cref="KeepAfterLastSeen"/>.</summary>
    public async Task<int> DeleteRetiredAsync(CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand cmd = Database.Command(c, null, "DELETE FROM dev_signing_keys WHERE seen_at < @t",
            ("@t", Now - (long)KeepAfterLastSeen.TotalSeconds));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The key set every instance publishes, as a JSON Web Key Set.</summary>
    public async Task<string> JwksJsonAsync(CancellationToken ct)
    {
        await PublishOwnAsync(ct);
        Snapshot s = await ReadAsync(ct);
        var sb = new StringBuilder("{\"keys\":[");
        for (int i = 0; i < s.Keys.Count; i++) sb.Append(i > 0 ? "," : "").Append(s.Keys[i].Jwk);
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// The keys to check an ID token of <paramref name="issuer"/> with: null when no instance names itself so; else
    /// the keys that instance (or those instances) publish, narrowed to the token's key id when it gives one.
    /// </summary>
    public async Task<IList<SecurityKey>?> KeysForAsync(string issuer, string? keyId, CancellationToken ct)
    {
        await PublishOwnAsync(ct);
        Snapshot s = current;
        if (time.GetUtcNow() - s.ReadAt >= SnapshotAge || (keyId is not null && !s.Keys.Any(k => k.KeyId == keyId)))
            s = await ReadAsync(ct);
        if (!s.Keys.Any(k => k.Issuer == issuer)) return null;
        return s.Keys.Where(k => k.Issuer == issuer && (keyId is null || k.KeyId == keyId))
            .Select(k => (SecurityKey)new JsonWebKey(k.Jwk)).ToList();
    }

    private async Task<Snapshot> ReadAsync(CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, "SELECT key_id, issuer, jwk FROM dev_signing_keys WHERE seen_at >= @t ORDER BY created_at",
            ("@t", Now - (long)KeepAfterLastSeen.TotalSeconds));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        var keys = new List<Published>();
        while (await r.ReadAsync(ct)) keys.Add(new Published(r.GetString(0), r.GetString(1), r.GetString(2)));
        var s = new Snapshot(keys, time.GetUtcNow());
        current = s;
        return s;
    }
}
