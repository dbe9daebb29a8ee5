/*
 * Keeps the provider's accounts, codes and tokens in the tables dev_users, dev_codes and
 * dev_tokens. Each method opens its own connection, and those that change rows first wait for a
 * write turn and hold it until they return. A code or token leaves in plain form only when issued;
 * the table holds its hash, so a lookup hashes what is presented. Expiry is stored in Unix seconds
 * and left to the callers to compare, apart from the cleanup, which deletes by it.
 */
using System.Data.Common;
using System.Globalization;
using LaneNinja.Backend.Auth;
using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.DevProvider;

/// <summary>The development provider's test accounts, codes and tokens, kept (as hashes) in the service's database.</summary>
public sealed class DevProviderStore(Database db, TimeProvider time)
{
    /// <summary>
    /// Whole seconds, with the fraction dropped. Callers use this same clock to set and to test
    /// expiry, so the two agree.
    /// </summary>
    public long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public async Task<IReadOnlyList<DevUser>> ListUsersAsync(CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        // Only the 50 lowest ids are listed; FindUserAsync still finds an account beyond them.
        await using DbCommand q = Database.Command(c, null, "SELECT id, name, email FROM dev_users ORDER BY id LIMIT 50");
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        var users = new List<DevUser>();
        while (await r.ReadAsync(ct)) users.Add(new DevUser(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return users;
    }

    public async Task<DevUser?> FindUserAsync(long id, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, "SELECT id, name, email FROM dev_users WHERE id = @id", ("@id", id));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new DevUser(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
    }

    public async Task<DevUser> CreateUserAsync(string name, string email, CancellationToken ct)
    {
        // Taken before the connection is opened and, as disposal runs in reverse, given back after
        // it is closed. The other writing methods keep this order.
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        // RETURNING hands back the new id from the insert itself, with no second query. Name and
        // e-mail are stored as given; the form handler has trimmed and checked them.
        await using DbCommand q = Database.Command(c, null,
            "INSERT INTO dev_users (name, email, created_at) VALUES (@n, @e, @now) RETURNING id",
            ("@n", name), ("@e", email), ("@now", Now));
        long id = Convert.ToInt64(await q.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        return new DevUser(id, name, email);
    }

    public async Task<string> IssueCodeAsync(DevCode code, CancellationToken ct)
    {
        // The only copy of the plain code is the one returned; it cannot be read back from the
        // table.
        string value = Secrets.NewToken();
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, """
            INSERT INTO dev_codes (code_hash, provider, user_id, client_id, redirect_uri, code_challenge, nonce, expires_at)
            VALUES (@h, @p, @u, @c, @r, @ch, @n, @exp)
            """,
            ("@h", Secrets.Hash(value)), ("@p", code.Provider), ("@u", code.UserId), ("@c", code.ClientId),
            ("@r", code.RedirectUri), ("@ch", code.CodeChallenge), ("@n", code.Nonce), ("@exp", code.ExpiresAt));
        await q.ExecuteNonQueryAsync(ct);
        return value;
    }

    /// <summary>
    /// Takes a code for use, once. A code presented again is refused, and every token issued for it is withdrawn:
    /// a replay means the code leaked.
    /// </summary>
    public async Task<DevCode?> RedeemCodeAsync(string code, CancellationToken ct)
    {
        string hash = Secrets.Hash(code);
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbTransaction tx = await Database.BeginAsync(c, ct);
        DevCode? found = null;
        // Testing and setting the used flag in one statement means that of two requests with the
        // same code only one gets the row. The block closes the reader before the next command
        // runs on this connection.
        await using (DbCommand take = Database.Command(c, tx, """
            UPDATE dev_codes SET used = 1 WHERE code_hash = @h AND used = 0
            RETURNING provider, user_id, client_id, redirect_uri, code_challenge, nonce, expires_at
            """, ("@h", hash)))
        await using (DbDataReader r = await take.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
                found = new DevCode(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4),
                    r.IsDBNull(5) ? null : r.GetString(5), r.GetInt64(6));
        }
        // No row means the code is unknown or already used. Tokens carry the hash of their code
        // themselves, so the delete works even after the cleanup has removed the code's row; for a
        // code never issued it matches nothing.
        if (found is null)
        {
            await using DbCommand revoke = Database.Command(c, tx, "DELETE FROM dev_tokens WHERE code_hash = @h", ("@h", hash));
            await revoke.ExecuteNonQueryAsync(ct);
        }
        // Committed in both cases, since the withdrawal must last although the caller gets null.
        // An exception before this point rolls back the use of the code.
        await tx.CommitAsync(ct);
        return found;
    }

    /// <summary>
    /// Stores one token, access or refresh as kind says, and returns its plain text. fromCode is
    /// hashed the same way as in dev_codes, which is what lets RedeemCodeAsync match the two.
    /// </summary>
    public async Task<string> IssueTokenAsync(string kind, string provider, long userId, string clientId, string? fromCode,
        long expiresAt, string prefix, CancellationToken ct)
    {
        string value = prefix + Secrets.NewToken();
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, """
            INSERT INTO dev_tokens (token_hash, kind, provider, user_id, client_id, code_hash, expires_at)
            VALUES (@h, @k, @p, @u, @c, @code, @exp)
            """,
            ("@h", Secrets.Hash(value)), ("@k", kind), ("@p", provider), ("@u", userId), ("@c", clientId),
            ("@code", fromCode is null ? null : Secrets.Hash(fromCode)), ("@exp", expiresAt));
        await q.ExecuteNonQueryAsync(ct);
        return value;
    }

    /// <summary>
    /// Returns null for an unknown token, but an expired one is still returned until the cleanup
    /// removes it, so the caller must compare ExpiresAt as well as kind and provider.
    /// </summary>
    public async Task<DevToken?> FindTokenAsync(string token, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null,
            "SELECT kind, provider, user_id, client_id, expires_at FROM dev_tokens WHERE token_hash = @h", ("@h", Secrets.Hash(token)));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new DevToken(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4));
    }

    /// <summary>Removes expired codes and tokens.</summary>
    public async Task<int> DeleteExpiredAsync(CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        // Expiry at exactly the current second counts as past, as in the provider's own checks, so
        // a row deleted here would have been refused anyway.
        await using DbCommand q = Database.Command(c, null,
            "DELETE FROM dev_codes WHERE expires_at <= @now; DELETE FROM dev_tokens WHERE expires_at <= @now", ("@now", Now));
        return await q.ExecuteNonQueryAsync(ct);
    }
}
