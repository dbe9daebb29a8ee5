using System.Collections.Concurrent;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.Auth;

/// <summary>
/// Signing keys published by identity providers, fetched on first use and kept for an hour. A token signed with a
/// key not yet known triggers one early refetch (providers rotate keys), at most every 30 seconds per address, so
/// tokens with made-up key ids cannot make the service hammer the provider. While the provider cannot be reached,
/// the keys already known go on verifying, and without any the sign-ins fail at once for a few seconds.
/// </summary>
public sealed class JwksCache(HttpClient http, TimeProvider time)
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromHours(1);
    private static readonly TimeSpan MinRefetch = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FailureBackoff = TimeSpan.FromSeconds(5);

    /// <summary>What is known of one address, replaced whole so that readers outside the gate see one state.</summary>
    private sealed record Snapshot(IList<SecurityKey> Keys, DateTimeOffset FetchedAt, DateTimeOffset FailedAt);

    private sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public volatile Snapshot Current = new([], DateTimeOffset.MinValue, DateTimeOffset.MinValue);
    }

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public async Task<IList<SecurityKey>> GetKeysAsync(string address, string? keyId, CancellationToken ct)
    {
        Entry e = entries.GetOrAdd(address, _ => new Entry());
        if (Fresh(e.Current, keyId) is { } quick) return quick;
        await e.Gate.WaitAsync(ct);
        try
        {
            Snapshot s = e.Current;
            if (Fresh(s, keyId) is { } keys) return keys;
            DateTimeOffset now = time.GetUtcNow();
            if (now - s.FetchedAt < MinRefetch) return s.Keys;
            if (now - s.FailedAt < FailureBackoff)
            {
                if (s.Keys.Count > 0) return s.Keys;
                throw new ProviderUnavailableException("signing keys could not be fetched a moment ago");
            }
            try
            {
                e.Current = new Snapshot(await FetchAsync(address, ct), now, DateTimeOffset.MinValue);
                return e.Current.Keys;
            }
            catch (ProviderUnavailableException)
            {
                e.Current = s with { FailedAt = now };
                // Keys that are merely old still verify tokens while the provider is away.
                if (s.Keys.Count > 0) return s.Keys;
                throw;
            }
        }
        finally
        {
            e.Gate.Release();
        }
    }

    private async Task<IList<SecurityKey>> FetchAsync(string address, CancellationToken ct)
    {
        string json;
        try
        {
            using HttpResponseMessage reply = await http.GetAsync(address, ct);
            if (!reply.IsSuccessStatusCode) throw new ProviderUnavailableException($"signing keys answered {(int)reply.StatusCode}");
            json = await reply.Content.ReadAsStringAsync(ct);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw new ProviderUnavailableException("signing keys could not be fetched");
        }
        try
        {
            return new JsonWebKeySet(json).GetSigningKeys();
        }
        catch (Exception ex) when (ex is ArgumentException or System.Text.Json.JsonException or InvalidOperationException)
        {
            throw new ProviderUnavailableException("signing keys are not a key set");
        }
    }

    /// <summary>The keys when they are young enough and hold the wanted key id; otherwise null.</summary>
    private IList<SecurityKey>? Fresh(Snapshot s, string? keyId) =>
        time.GetUtcNow() - s.FetchedAt < MaxAge && (keyId is null || s.Keys.Any(k => k.KeyId == keyId)) ? s.Keys : null;
}
