/*
 * Reports whether the database can serve this build, by comparing its stored schema version with
 * the latest one the build knows.
 */
using System.Data.Common;
using LaneNinja.Backend.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace LaneNinja.Backend.Operations;

/// <summary>Ready means the database answers and its schema is the one this build expects.</summary>
public sealed class DatabaseReadyCheck(Database db, BackendMetrics metrics) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        long version;
        try
        {
            version = await SchemaState.ReadVersionAsync(db, cancellationToken);
        }
        catch (DbException e)
        {
            // The exception stops here, so the request pipeline's own database error counter never
            // sees it; it has to be counted now.
            metrics.DatabaseError("ready", e);
            return HealthCheckResult.Unhealthy("The database does not answer.");
        }
        int latest = SchemaState.Latest;
        // Only an exact match is ready: if the build's latest were 7, version 6 would ask for a
        // migration and 8 would be refused as too new.
        if (version < latest) return HealthCheckResult.Unhealthy($"The schema is at version {version}, not {latest}: migrate.");
        if (version > latest) return HealthCheckResult.Unhealthy($"The schema (version {version}) is newer than this build ({latest}).");
        return HealthCheckResult.Healthy();
    }
}
