using System.Globalization;
using System.Text.Json.Nodes;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Platform;
using LaneNinja.Game.Run;
using LaneNinja.Wire;
using Quillon;

namespace LaneNinja.Game.Account;

/// <summary>
/// Sends every finished run to the boards. The end-of-run screen's silent score upload starts it: the run's record
/// is kept among the pending runs first (so a run finished signed out, offline, or just before the game closes is
/// not lost), then sent while a player is signed in, one at a time, oldest first. A send that finds no backend, or
/// is turned down for now, is tried again after 1, 2, 4 ... seconds, up to <see cref="MaxRetrySeconds"/>, or after
/// the wait the backend asked for when it said one; the frame never waits on it, and every reply is handled on the
/// frame thread.
/// </summary>
public sealed class RunSubmissions : PersistentSingleton<RunSubmissions>
{
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 256;

    /// <summary>Submissions shown: the backend keeps the latest 20.</summary>
    public const int MineShown = 20;

    private sealed record PendingRun(string Name, byte[] Record, string? Daily);

    private readonly List<PendingRun> pending = new();
    private bool owed;
    private bool sending;
    private bool fetchingMine;
    private double nextTry;
    private double retry = FirstRetrySeconds;
    private int kept;
    private int? runSeed;
    private string? lastSession;

    /// <summary>The daily run the player chose: its seed and its day, until a run plays it.</summary>
    private (int Seed, string Day)? daily;

    /// <summary>Runs waiting to be sent.</summary>
    public int PendingCount => pending.Count;

    /// <summary>The seconds the next failed send will wait before trying again.</summary>
    public double RetrySeconds => retry;

    /// <summary>The player's latest submissions as the backend last told them ("run", "status", "score", "reason", ...).</summary>
    public IReadOnlyList<JsonObject> Mine { get; private set; } = [];

    /// <summary>Counts every change of <see cref="Mine"/> and of the pending runs, for screens that show them.</summary>
    public int Version { get; private set; }

    /// <summary>Runs whose end this has taken (each end-of-run screen once), kept or not.</summary>
    public int RunsEnded { get; private set; }

    /// <summary>The name the run that ended last is kept under, or null when there was no record of it to keep.</summary>
    public string? LatestName { get; private set; }

    /// <summary>The submission id the backend gave the run that ended last, once it has (its text, as sent).</summary>
    public string? LatestId { get; private set; }

    /// <summary>The backend will never take the run that ended last (too large, a closed day, a copy).</summary>
    public bool LatestRefused { get; private set; }

    /// <summary>The last send found no backend, or was turned down for now, and waits to be tried again.</summary>
    public bool SendFailed { get; private set; }

    private static bool SignedIn => !string.IsNullOrEmpty(ClientManager.Session);

    protected override void OnRegistered()
    {
        GameEnd.silentScoreUpload += OnScoreUpload;
        RunHooks.Of(Runtime).Started += OnRunStarted;
        if (Runtime.Services.Get<IRunRecords>() is { } records)
        {
            foreach (KeyValuePair<string, byte[]> p in records.Pending())
                pending.Add(new PendingRun(p.Key, p.Value, DailyOf(p.Key)));
            if (pending.Count > 0) Log.Info($"runs: {pending.Count} run(s) kept from before wait to be sent");
        }
    }

    protected override void OnDestroy()
    {
        GameEnd.silentScoreUpload -= OnScoreUpload;
        RunHooks.Of(Runtime).Started -= OnRunStarted;
    }

    /// <summary>The next run plays the day's seed and is sent for that day's board.</summary>
    public void PlayDaily(int seed, string day)
    {
        daily = (seed, day);
        RunHooks.Of(Runtime).NextSeed = seed;
    }

    /// <summary>A daily run chosen and not yet played is given up (the player went back instead).</summary>
    public void ForgetDaily()
    {
        if (daily is null) return;
        daily = null;
        RunHooks.Of(Runtime).NextSeed = null;
    }

    private void OnRunStarted(RunTally tally)
    {
        runSeed = tally.Seed;
        // The daily run is the run that took its seed; the runs after it (PLAY AGAIN) draw their own.
        if (daily is { } d && d.Seed != tally.Seed) daily = null;
    }

    private void OnScoreUpload(object? sender, EventArgs e) => owed = true;

    protected override void Update()
    {
        // The record is taken a frame after the end screen came up, so it holds the frame the run ended on.
        if (owed)
        {
            owed = false;
            LatestName = null;
            LatestId = null;
            LatestRefused = false;
            KeepFinishedRun();
            RunsEnded++;
        }
        string? session = ClientManager.Session;
        if (session != lastSession)
        {
            lastSession = session;
            retry = FirstRetrySeconds;
            nextTry = 0;
            if (SignedIn) RefreshMine();
            else
            {
                Mine = [];
                Version++;
            }
        }
        if (!sending && pending.Count > 0 && SignedIn && Time.UnscaledTime >= nextTry) Send(pending[0]);
    }

    private void KeepFinishedRun()
    {
        if (Runtime.Services.Get<IRunRecords>() is not { } records || records.LatestRun() is not { } record) return;
        string? day = daily is { } d && runSeed == d.Seed ? d.Day : null;
        daily = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        string name = (day is null ? "run-" : "daily-" + day + "-") + stamp + "-" + (++kept).ToString(CultureInfo.InvariantCulture);
        pending.Add(new PendingRun(name, record, day));
        LatestName = name;
        records.KeepPending(name, record);
        Version++;
        Log.Info(SignedIn ? $"runs: the run is sent to the boards{(day is null ? "" : " (daily run " + day + ")")}"
            : "runs: the run is kept until you sign in, then sent to the boards");
    }

    /// <summary>The day of a kept daily run, from its name ("daily-2027-01-04-...").</summary>
    private static string? DailyOf(string name) =>
        name.StartsWith("daily-", StringComparison.Ordinal) && name.Length >= 16
        && DateOnly.TryParseExact(name.AsSpan(6, 10), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? name.Substring(6, 10) : null;

    private void Send(PendingRun run)
    {
        List<KeyValuePair<string, string>> fields = BackendRequest.Fields().Add(WireFields.Record, Convert.ToBase64String(run.Record));
        if (run.Daily is { } day) fields.Add(WireFields.DailyDay, day);
        try
        {
            sending = true;
            BackendRequest.Send(Runtime, HttpMethod.Post, ClientManager.apiPath + ApiPaths.Runs, fields, ClientManager.Session, reply => OnSent(run, reply));
        }
        catch (InvalidOperationException e)
        {
            sending = false;
            Later(e.Message);
        }
    }

    private void OnSent(PendingRun run, BackendReply reply)
    {
        sending = false;
        if (reply.Text(WireFields.Run) is { } id && reply.Text(WireFields.Status) is { } status)
        {
            Log.Info($"runs: run {id} submitted ({status})");
            if (run.Name == LatestName) LatestId = id;
            SendFailed = false;
            Done(run);
            retry = FirstRetrySeconds;
            RefreshMine();
            return;
        }
        switch (reply.Text(WireFields.Error))
        {
            // Refusals that no retry can change: the run is dropped, and the log says why.
            case "record_too_large" or "daily_closed" or "copied_run" or "invalid_field":
                Log.Info($"runs: the backend will not take the run ({reply.Text(WireFields.Message) ?? reply.Text(WireFields.Error)})");
                if (run.Name == LatestName) LatestRefused = true;
                SendFailed = false;
                Done(run);
                break;
            case { } error:
                Later(error, reply.RetryAfter);
                break;
            default:
                Later(reply.Failure ?? "no answer");
                break;
        }
    }

    private void Done(PendingRun run)
    {
        pending.Remove(run);
        Runtime.Services.Get<IRunRecords>()?.DropPending(run.Name);
        Version++;
    }

    private void Later(string why, TimeSpan? askedToWait = null)
    {
        SendFailed = true;
        if (askedToWait is { } asked)
        {
            // The backend said how long (its limit on runs a minute, or on runs waiting): that wait, no guess of ours,
            // and no longer a wait for the next refusal, since nothing failed.
            double wait = Math.Clamp(Math.Ceiling(asked.TotalSeconds), FirstRetrySeconds, MaxRetrySeconds);
            nextTry = Time.UnscaledTime + wait;
            Log.Info($"runs: the backend asks to wait before the next run ({why}); next try in {wait.ToString(CultureInfo.InvariantCulture)} s");
            return;
        }
        nextTry = Time.UnscaledTime + retry;
        Log.Info($"runs: the run could not be sent ({why}); next try in {retry.ToString(CultureInfo.InvariantCulture)} s");
        retry = Math.Min(retry * 2, MaxRetrySeconds);
    }

    /// <summary>Asks the backend where the player's submissions stand.</summary>
    public void RefreshMine()
    {
        if (!SignedIn || fetchingMine) return;
        try
        {
            fetchingMine = true;
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.Runs, null, ClientManager.Session, OnMine);
        }
        catch (InvalidOperationException)
        {
            fetchingMine = false;
        }
    }

    private void OnMine(BackendReply reply)
    {
        fetchingMine = false;
        if (reply.Body?[WireFields.Runs] is not JsonArray runs) return;
        var mine = new List<JsonObject>();
        foreach (JsonNode? n in runs)
            if (n is JsonObject o && mine.Count < MineShown) mine.Add(o);
        Mine = mine;
        Version++;
    }
}
