/*
 * Cleans up once at start and then hourly until the host stops, deleting through AccountStore
 * first and the development provider's store second.
 */
using LaneNinja.Backend.DevProvider;

namespace LaneNinja.Backend.Storage;

/// <summary>Removes expired sessions (and the development provider's spent codes and tokens) every hour.</summary>
public sealed class Housekeeping(AccountStore accounts, IServiceProvider services, ILogger<Housekeeping> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            // A failure ends only this round, and the next tick tries again. Cancellation is let
            // through so that shutdown ends the loop.
            try
            {
                int sessions = await accounts.DeleteExpiredSessionsAsync(stoppingToken);
                // The store is optional: when it is not registered, GetService returns null and
                // the count is 0.
                int dev = services.GetService<DevProviderStore>() is { } store ? await store.DeleteExpiredAsync(stoppingToken) : 0;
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
