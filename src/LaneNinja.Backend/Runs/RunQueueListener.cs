using System.Data.Common;
using LaneNinja.Backend.Storage;
using Npgsql;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// On PostgreSQL, one connection per process listening for the word a submission sends when it queues a job (a
/// NOTIFY in its transaction, so it arrives only once the job can be taken), waking this process's idle workers.
/// A lost connection is opened again, with waits that grow up to half a minute, and each time it is open the
/// workers are woken once for the jobs queued while nobody listened. The workers' own poll stays underneath for
/// what no notification announces: a job whose lease ran out.
/// </summary>
public sealed class RunQueueListener(Database db, RunQueueSignal signal, ILogger log)
{
    /// <summary>The channel of the queue's notifications; their payload names the schema, so that deployments (or tests) sharing one database wake only their own workers.</summary>
    public const string Channel = "laneninja_run_jobs";

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    // A connection whose peer vanished without a word shows it only when something is sent: the listener asks the
    // server something this often while no notification comes.
    private static readonly TimeSpan Probe = TimeSpan.FromSeconds(30);

    private volatile int serverProcess;
    private int connections;

    /// <summary>The server process of the listening connection, or 0 while there is none.</summary>
    public int ServerProcess => serverProcess;

    /// <summary>Times the listening connection was opened (again).</summary>
    public int Connections => Volatile.Read(ref connections);

    public async Task RunAsync(CancellationToken stopping)
    {
        TimeSpan wait = FirstRetry;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using DbConnection opened = await db.OpenAsync(stopping);
                var c = (NpgsqlConnection)opened;
                string schema;
                await using (DbCommand q = Database.Command(c, null, "SELECT COALESCE(current_schema(), '')"))
                    schema = (string)(await q.ExecuteScalarAsync(stopping))!;
                c.Notification += (_, e) =>
                {
                    if (e.Payload == schema) signal.Wake();
                };
                await using (DbCommand listen = Database.Command(c, null, "LISTEN " + Channel))
                    await listen.ExecuteNonQueryAsync(stopping);
                serverProcess = c.ProcessID;
                Interlocked.Increment(ref connections);
                if (wait != FirstRetry) log.LogInformation("Verifier listener: listening for queued runs again");
                wait = FirstRetry;
                signal.Wake();
                while (true)
                {
                    if (!await c.WaitAsync(Probe, stopping))
                    {
                        await using DbCommand ping = Database.Command(c, null, "SELECT 1");
                        await ping.ExecuteScalarAsync(stopping);
                    }
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                serverProcess = 0;
                log.LogWarning("Verifier listener: {Type} on its connection; the workers poll meanwhile, and it listens again in {Wait} ms",
                    e.GetType().Name, (long)wait.TotalMilliseconds);
            }
            try
            {
                await Task.Delay(wait, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LastRetry.Ticks));
        }
    }
}
