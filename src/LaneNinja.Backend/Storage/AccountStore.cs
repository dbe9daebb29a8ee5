using System.Data.Common;
using System.Globalization;
using LaneNinja.Backend.Auth;

namespace LaneNinja.Backend.Storage;

/// <summary>Accounts, their devices and sessions. Points are never written here: only credits change them.</summary>
public sealed class AccountStore(Database db, TimeProvider time)
{
    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Finds or creates the account of a provider's user, records the device, and opens a session.
    /// The referrer is kept from the first sign-in only; name, e-mail and country follow the latest one.
    /// Returns the new session's token (only its hash is stored).
    /// </summary>
    public async Task<(long AccountId, string Token)> SignInAsync(
        string provider, string providerUserId, string? name, string? email, string? country, string? referrer,
        DeviceInfo device, TimeSpan sessionLifetime, CancellationToken ct)
    {
        long now = Now;
        string token = Secrets.NewToken();
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbTransaction tx = await Database.BeginAsync(c, ct);
        long accountId;
        await using (DbCommand upsert = Database.Command(c, tx, """
            INSERT INTO accounts (provider, provider_user_id, name, email, referrer, country, created_at, last_sign_in_at)
            VALUES (@provider, @puid, @name, @email, @ref, @cc, @now, @now)
            ON CONFLICT (provider, provider_user_id) DO UPDATE SET
                name = COALESCE(excluded.name, accounts.name),
                email = COALESCE(excluded.email, accounts.email),
                country = COALESCE(excluded.country, accounts.country),
                last_sign_in_at = excluded.last_sign_in_at
            RETURNING id
            """,
            ("@provider", provider), ("@puid", providerUserId), ("@name", name), ("@email", email),
            ("@ref", referrer), ("@cc", country), ("@now", now)))
        {
            accountId = Convert.ToInt64(await upsert.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        await UpsertDeviceAsync(c, tx, accountId, device, now, ct);
        await using (DbCommand prune = Database.Command(c, tx,
            "DELETE FROM sessions WHERE account_id = @a AND expires_at <= @now", ("@a", accountId), ("@now", now)))
        {
            await prune.ExecuteNonQueryAsync(ct);
        }
        await using (DbCommand session = Database.Command(c, tx, """
            INSERT INTO sessions (token_hash, account_id, device_id, created_at, expires_at)
            VALUES (@h, @a, @d, @now, @exp)
            """,
            ("@h", Secrets.Hash(token)), ("@a", accountId), ("@d", device.DeviceId), ("@now", now),
            ("@exp", now + (long)sessionLifetime.TotalSeconds)))
        {
            await session.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return (accountId, token);
    }

    /// <summary>The live session a bearer token names, or null for an unknown, forged or expired one.</summary>
    public async Task<SessionInfo?> FindSessionAsync(string token, CancellationToken ct)
    {
        string hash = Secrets.Hash(token);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null,
            "SELECT token_hash, account_id, device_id, expires_at FROM sessions WHERE token_hash = @h", ("@h", hash));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // The index found the row by its hash; the hash is compared again in constant time before it counts.
        if (!Secrets.FixedTimeEquals(r.GetString(0), hash)) return null;
        if (r.GetInt64(3) <= Now) return null;
        return new SessionInfo(r.GetInt64(1), r.GetString(2));
    }

    /// <summary>The profile of the account a live session belongs to, in one query; null for a bad session.</summary>
    public async Task<AccountProfile?> GetProfileBySessionAsync(string token, CancellationToken ct)
    {
        string hash = Secrets.Hash(token);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null, """
            SELECT s.token_hash, s.expires_at, a.id, a.name, a.email, a.points
            FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @h
            """, ("@h", hash));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        if (!Secrets.FixedTimeEquals(r.GetString(0), hash) || r.GetInt64(1) <= Now) return null;
        return new AccountProfile(r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5));
    }

    public async Task<AccountProfile?> GetProfileAsync(long accountId, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null,
            "SELECT id, name, email, points FROM accounts WHERE id = @a", ("@a", accountId));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new AccountProfile(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3));
    }

    /// <summary>Records a device's push token (and its description) for the session's account.</summary>
    public async Task UpdateDeviceAsync(long accountId, DeviceInfo device, CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbTransaction tx = await Database.BeginAsync(c, ct);
        await UpsertDeviceAsync(c, tx, accountId, device, Now, ct);
        await tx.CommitAsync(ct);
    }

    private static async Task UpsertDeviceAsync(DbConnection c, DbTransaction tx, long accountId, DeviceInfo d, long now, CancellationToken ct)
    {
        await using DbCommand cmd = Database.Command(c, tx, """
            INSERT INTO devices (account_id, device_id, push_token, app_version, model, os_version, brand, hardware, updated_at)
            VALUES (@a, @d, @push, @ver, @model, @os, @brand, @hw, @now)
            ON CONFLICT (account_id, device_id) DO UPDATE SET
                push_token = COALESCE(excluded.push_token, devices.push_token),
                app_version = COALESCE(excluded.app_version, devices.app_version),
                model = COALESCE(excluded.model, devices.model),
                os_version = COALESCE(excluded.os_version, devices.os_version),
                brand = COALESCE(excluded.brand, devices.brand),
                hardware = COALESCE(excluded.hardware, devices.hardware),
                updated_at = excluded.updated_at
            """,
            ("@a", accountId), ("@d", d.DeviceId), ("@push", d.PushToken), ("@ver", d.AppVersion), ("@model", d.Model),
            ("@os", d.OsVersion), ("@brand", d.Brand), ("@hw", d.Hardware), ("@now", now));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The push token stored for an account's device (for tests and the messaging side).</summary>
    public async Task<string?> GetPushTokenAsync(long accountId, string deviceId, CancellationToken ct)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand q = Database.Command(c, null,
            "SELECT push_token FROM devices WHERE account_id = @a AND device_id = @d", ("@a", accountId), ("@d", deviceId));
        object? v = await q.ExecuteScalarAsync(ct);
        return v is string s ? s : null;
    }

    /// <summary>Ends the session a bearer token names; false when there was none live to end.</summary>
    public async Task<bool> RevokeSessionAsync(string token, CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand cmd = Database.Command(c, null, "DELETE FROM sessions WHERE token_hash = @h AND expires_at > @now",
            ("@h", Secrets.Hash(token)), ("@now", Now));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>Ends every session of an account; gives how many there were.</summary>
    public async Task<int> RevokeAllSessionsAsync(long accountId, CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand cmd = Database.Command(c, null, "DELETE FROM sessions WHERE account_id = @a", ("@a", accountId));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Removes every expired session; run now and then.</summary>
    public async Task<int> DeleteExpiredSessionsAsync(CancellationToken ct)
    {
        await using IAsyncDisposable turn = await db.WriteTurnAsync(ct);
        await using DbConnection c = await db.OpenAsync(ct);
        await using DbCommand cmd = Database.Command(c, null, "DELETE FROM sessions WHERE expires_at <= @now", ("@now", Now));
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}
