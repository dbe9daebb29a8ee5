using System.Collections.Concurrent;
using Microsoft.IdentityModel.Tokens;

namespace LaneNinja.Backend.Auth;

/// <summary>
/// Signing keys published by identity providers, fetched on first use and kept for an hour. A token signed with a
/// key not yet known triggers one early refetch (providers rotate keys), at most every 30 seconds per address, so
/// tokens with made-up key ids cannot make the service hammer the provider.
/// </summary>
public sealed class JwksCache(HttpClient http, TimeProvider time)
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromHours(1);
    private static readonly TimeSpan MinRefetch = TimeSpan.FromSeconds(30);

    private sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public IList<SecurityKey> Keys = [];
        public DateTimeOffset FetchedAt = DateTimeOffset.MinValue;
    }

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public async Task<IList<SecurityKey>> GetKeysAsync(string address, string? keyId, CancellationToken ct)
    {
        Entry e = entries.GetOrAdd(address, _ => new Entry());
        if (Fresh(e, keyId)) return e.Keys;
        await e.Gate.WaitAsync(ct);
        try
        {
            if (Fresh(e, keyId)) return e.Keys;
            DateTimeOffset now = time.GetUtcNow();
            if (now - e.FetchedAt < MinRefetch) return e.Keys;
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
                e.Keys = new JsonWebKeySet(json).GetSigningKeys();
            }
            catch (Exception ex) when (ex is ArgumentException or System.Text.Json.JsonException or InvalidOperationException)
            {
                throw new ProviderUnavailableException("signing keys are not a key set");
            }
            e.FetchedAt = now;
            return e.Keys;
        }
        finally
        {
            e.Gate.Release();
        }
    }

    private bool Fresh(Entry e, string? keyId) =>
        time.GetUtcNow() - e.FetchedAt < MaxAge
        && (keyId is null || e.Keys.Any(k => k.KeyId == keyId));
}
