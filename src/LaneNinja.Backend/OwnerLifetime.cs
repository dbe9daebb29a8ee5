using Microsoft.Extensions.Hosting;

namespace LaneNinja.Backend;

/// <summary>
/// The lifetime of a service hosted inside another program: it starts and stops when its owner says, and leaves
/// the process's signals (Ctrl+C, a request to terminate) to the owner. The console's lifetime would take them and
/// only mark this service as stopping, so the program around it would never hear them.
/// </summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
