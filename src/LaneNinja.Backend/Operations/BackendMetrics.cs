/*
 * Counts what the service does, on counters created once from a single meter. The request
 * pipeline, the postback endpoint and the readiness check call the methods here, and each call
 * adds to its counters with tags that split the totals. The metrics exporter picks the counters up
 * through the meter's name.
 */
using System.Diagnostics.Metrics;

namespace LaneNinja.Backend.Operations;

/// <summary>
/// The service's own counters, beside the framework's request histograms: credits, refusals by reason, rate-limit
/// hits and database errors. Made through the host's meter factory, so two services in one process count apart.
/// </summary>
public sealed class BackendMetrics
{
    /// <summary>
    /// OperationsSetup enables export by this name, so the meter must be created with the same
    /// constant.
    /// </summary>
    public const string MeterName = "LaneNinja.Backend";

    private readonly Counter<long> credits;
    private readonly Counter<long> creditedPoints;
    private readonly Counter<long> refusals;
    private readonly Counter<long> rateLimited;
    private readonly Counter<long> databaseErrors;

    public BackendMetrics(IMeterFactory meters)
    {
        Meter meter = meters.Create(MeterName);
        credits = meter.CreateCounter<long>("laneninja.credits", "{credit}", "Offer-wall credits written to the ledger");
        creditedPoints = meter.CreateCounter<long>("laneninja.credited_points", "{point}", "Points the offer-wall credits added");
        refusals = meter.CreateCounter<long>("laneninja.refusals", "{request}", "Requests refused, by endpoint and reason (the reply's error code)");
        rateLimited = meter.CreateCounter<long>("laneninja.rate_limit.hits", "{request}", "Requests refused by a rate limit");
        databaseErrors = meter.CreateCounter<long>("laneninja.database.errors", "{error}", "Database calls that failed");
    }

    /// <summary>
    /// Called for a new credit, not for a duplicate postback. Credits of 50 and 30 points add 2 to
    /// the first counter and 80 to the second.
    /// </summary>
    public void Credited(string network, long points)
    {
        var tag = new KeyValuePair<string, object?>("network", network);
        credits.Add(1, tag);
        creditedPoints.Add(points, tag);
    }

    /// <summary>
    /// The reason is the reply's error code or, when none was recorded, the status, such as
    /// "status_404".
    /// </summary>
    public void Refused(string endpoint, string reason) =>
        refusals.Add(1, new KeyValuePair<string, object?>("endpoint", endpoint), new KeyValuePair<string, object?>("reason", reason));

    /// <summary>
    /// The request middleware also calls Refused for the same 429, so the two counters overlap and
    /// must not be summed.
    /// </summary>
    public void RateLimited(string endpoint) => rateLimited.Add(1, new KeyValuePair<string, object?>("endpoint", endpoint));

    /// <summary>
    /// Only the exception's type name becomes a tag; its message could vary per failure and create
    /// a new series each time.
    /// </summary>
    public void DatabaseError(string where, Exception e) =>
        databaseErrors.Add(1, new KeyValuePair<string, object?>("where", where), new KeyValuePair<string, object?>("error", e.GetType().Name));
}
