using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using LaneNinja.Backend;
using LaneNinja.Backend.Storage;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>
/// Players on a real backend's boards without playing each one through the game: accounts and verified entries
/// written into its database as its verifier would leave them, sessions as its sign-in would make them, and genuine
/// runs submitted over its API for its own worker to verify.
/// </summary>
public static class BoardSeed
{
    private static readonly HttpClient Http = new();

    private static Database Db(BackendHost host) => (Database)host.Services.GetService(typeof(Database))!;

    /// <summary>
    /// Players standing on the all-time board and this week's with the given scores, each one run submitted a second
    /// apart in the order given (so equal scores list in that order); gives each player's account and run. Their
    /// records are not runs: watching one fails, as a damaged record would.
    /// </summary>
    public static async Task<List<(long Account, long Run)>> PlayersAsync(BackendHost host, IEnumerable<(string Name, long Score)> players)
    {
        string week = Backend.Runs.BoardPeriods.Week(DateTimeOffset.UtcNow);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var made = new List<(long, long)>();
        await using DbConnection c = await Db(host).OpenAsync();
        foreach ((string name, long score) in players)
        {
            string who = "seeded-" + Guid.NewGuid().ToString("N");
            long account = await AccountAsync(c, who, name);
            long submitted = now + made.Count;
            long run = Convert.ToInt64(await Scalar(c, """
                INSERT INTO runs (account_id, record, record_hash, week, submitted_at, status, score, coins)
                VALUES (@a, @rec, @h, @w, @t, 'verified', @s, 0) RETURNING id
                """, ("@a", account), ("@rec", new byte[] { 1 }), ("@h", who), ("@w", week), ("@t", submitted), ("@s", score)), CultureInfo.InvariantCulture);
            foreach ((string board, string period) in new[] { (BoardNames.AllTime, ""), (BoardNames.Week, week) })
                await Scalar(c, "INSERT INTO board_entries (board, period, account_id, run_id, score, achieved_at) VALUES (@b, @p, @a, @r, @s, @t)",
                    ("@b", board), ("@p", period), ("@a", account), ("@r", run), ("@s", score), ("@t", submitted));
            made.Add((account, run));
        }
        return made;
    }

    /// <summary>A submission of the account's in the given state (waiting, or refused with a reason), which no worker will take.</summary>
    public static async Task<long> SubmissionAsync(BackendHost host, long account, string status, string? reason = null)
    {
        await using DbConnection c = await Db(host).OpenAsync();
        return Convert.ToInt64(await Scalar(c, """
            INSERT INTO runs (account_id, record, record_hash, week, submitted_at, status, reason, detail)
            VALUES (@a, @rec, @h, '1999-W01', @t, @st, @why, @d) RETURNING id
            """, ("@a", account), ("@rec", new byte[] { 1 }), ("@h", "made-" + Guid.NewGuid().ToString("N")), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()),
            ("@st", status), ("@why", reason), ("@d", reason is null ? null : "made by the test")), CultureInfo.InvariantCulture);
    }

    /// <summary>A new account and a session of it, as a sign-in would have made them; gives the account and the token.</summary>
    public static async Task<(long Account, string Session)> SignedInAsync(BackendHost host, string name)
    {
        await using DbConnection c = await Db(host).OpenAsync();
        long account = await AccountAsync(c, "signed-" + Guid.NewGuid().ToString("N"), name);
        string token = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
        await Scalar(c, "INSERT INTO sessions (token_hash, account_id, device_id, created_at, expires_at) VALUES (@h, @a, 'test', 1, @e)",
            ("@h", Backend.Auth.Secrets.Hash(token)), ("@a", account), ("@e", DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds()));
        return (account, token);
    }

    /// <summary>Submits a run's record with the session, as the game sends one, and waits for the backend's worker to decide it.</summary>
    public static async Task<(long Run, JsonObject Status)> DecidedAsync(string baseAddress, string session, byte[] record)
    {
        using var post = new HttpRequestMessage(HttpMethod.Post, baseAddress + ApiPaths.Runs)
        {
            Content = new FormUrlEncodedContent([new(WireFields.Record, Convert.ToBase64String(record))]),
        };
        post.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using HttpResponseMessage sent = await Http.SendAsync(post);
        string body = await sent.Content.ReadAsStringAsync();
        Assert.True(sent.IsSuccessStatusCode, body);
        long run = JsonNode.Parse(body)![WireFields.Run]!.GetValue<long>();
        DateTime giveUp = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            using var ask = new HttpRequestMessage(HttpMethod.Get, baseAddress + ApiPaths.Run(run));
            ask.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
            using HttpResponseMessage r = await Http.SendAsync(ask);
            JsonObject status = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
            if (BackendReply.TextOf(status, WireFields.Status) != RunStatuses.Waiting) return (run, status);
            if (DateTime.UtcNow > giveUp) throw new TimeoutException($"run {run} was not decided: {status.ToJsonString()}");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// A genuine run's record: a returning player's run of <paramref name="seed"/> with no keys at all, which runs into the
    /// first thing in its lane; recorded by the game's own recorder up to its end-of-run screen.
    /// </summary>
    public static RunRecord StillRun(int seed)
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed ^ 0x5EED);
        using RuntimeScope scope = runtime.Enter();
        var settings = new GameSettings();
        runtime.Services.Set(settings);
        GameSetup.Install(runtime, settings);
        runtime.Prefs.SetInt("tutorials", 2);
        RunHooks.Of(runtime).NextSeed = seed;
        var loop = new FrameLoop(runtime, InputScript.Empty);
        RunRecorder recorder = loop.RecordRuns();
        runtime.LoadSceneNow(GameplayScene.Name);
        while (loop.Frame < 60 * 60 * 5 && RunResult.Of(runtime).Ending != RunEnding.Over) loop.Step();
        Assert.Equal(RunEnding.Over, RunResult.Of(runtime).Ending);
        return recorder.Current()!;
    }

    private static async Task<long> AccountAsync(DbConnection c, string who, string name) =>
        Convert.ToInt64(await Scalar(c, """
            INSERT INTO accounts (provider, provider_user_id, name, created_at, last_sign_in_at) VALUES ('google', @u, @n, 1, 1) RETURNING id
            """, ("@u", who), ("@n", name)), CultureInfo.InvariantCulture);

    private static async Task<object?> Scalar(DbConnection c, string sql, params (string, object?)[] p)
    {
        await using DbCommand cmd = Database.Command(c, null, sql, p);
        return await cmd.ExecuteScalarAsync();
    }
}
