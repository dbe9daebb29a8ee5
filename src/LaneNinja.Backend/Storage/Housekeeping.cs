using LaneNinja.Backend.DevProvider;

namespace LaneNinja.Backend.Storage;

/// <summary>
/// Every hour: removes expired sessions, idle sign-in buckets, the development provider's spent codes and tokens and
/// the keys of instances gone for good, and says this instance's key is still in use. Each instance runs it; what
/// one removes another would have removed.
/// </summary>
public sealed class Housekeeping(AccountStore accounts, RateLimitStore buckets, IServiceProvider services, ILogger<Housekeeping> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                int sessions = await accounts.DeleteExpiredSessionsAsync(stoppingToken);
                // An idle bucket refills within a minute; one left for ten is full and means nothing.
                await buckets.DeleteIdleAsync(TimeSpan.FromMinutes(10), stoppingToken);
                int dev = services.GetService<DevProviderStore>() is { } store ? await store.DeleteExpiredAsync(stoppingToken) : 0;
                if (services.GetService<DevSigningKeys>() is { } keys)
                {
                    await keys.TouchOwnAsync(stoppingToken);
                    await keys.DeleteRetiredAsync(stoppingToken);
                }
                if (sessions + dev > 0) log.LogInformation("Removed {Sessions} expired sessions and {Dev} spent test codes and tokens", sessions, dev);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Housekeeping failed: {Type}", e.GetType().Name);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
