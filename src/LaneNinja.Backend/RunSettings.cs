namespace LaneNinja.Backend;

/// <summary>Run submissions, their verification and the daily run (the "Runs" section).</summary>
public sealed class RunSettings
{
    /// <summary>
    /// Verifier workers this process runs beside the service. Unset: one inside the game and in development, none
    /// in a deployment, where verifiers run as processes of their own (LaneNinja.Backend --verifier).
    /// </summary>
    public int? Workers { get; set; }

    /// <summary>Largest run record taken, in bytes (before base64).</summary>
    public int MaxRecordBytes { get; set; } = 44 * 1024;

    /// <summary>Most frames a record may hold (60 a second): longer ones are refused unreplayed.</summary>
    public int MaxFrames { get; set; } = 60 * 60 * 60;

    /// <summary>Processor time one replay may take before it is given up and refused.</summary>
    public double CpuSecondsPerRun { get; set; } = 30;

    /// <summary>
    /// How long a worker holds a job without saying it is still at it; a worker renews its hold three times in this
    /// span, so a job whose worker died goes to another once this has passed.
    /// </summary>
    public double LeaseSeconds { get; set; } = 60;

    /// <summary>Times a job is taken before a record that keeps stopping its workers is refused as unverifiable.</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>How often an idle worker looks for work, in milliseconds.</summary>
    public int PollMilliseconds { get; set; } = 250;

    /// <summary>Submissions one account may have waiting at once; more are refused until some are done.</summary>
    public int MaxWaitingPerAccount { get; set; } = 20;

    /// <summary>
    /// The secret the day's seed is made from (HMAC-SHA256 of the date), at least 16 characters; every instance and
    /// worker on one database needs the same. Unset: no daily run.
    /// </summary>
    public string? DailySecret { get; set; }

    /// <summary>Minutes after midnight (UTC) that a run of the day before is still taken for its daily board.</summary>
    public int DailyGraceMinutes { get; set; } = 60;
}
