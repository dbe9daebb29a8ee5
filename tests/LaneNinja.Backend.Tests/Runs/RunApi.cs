using System.Net;
using System.Text.Json;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>The run and board calls as the game would make them.</summary>
public static class RunApi
{
    /// <summary>A new player signed in through the test sign-in; gives the session and the account's id.</summary>
    public static async Task<(string Session, string Uid)> PlayerAsync(WireClient c, string? name = null)
    {
        name ??= "Runner " + Guid.NewGuid().ToString("N")[..8];
        WireClient.Tokens t = await c.DevSignInAsync("google", name, Guid.NewGuid().ToString("N")[..12] + "@example.test");
        (Reply reply, string? session) = await c.SignInAsync("google", t.IdToken!);
        Assert.True(session is not null, reply.Body);
        string uid = (await c.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!;
        return (session!, uid);
    }

    public static Task<Reply> SubmitAsync(WireClient c, string? session, byte[] record, string? daily = null) =>
        c.PostAsync(ApiPaths.Runs, daily is null
            ? [(WireFields.Record, Convert.ToBase64String(record))]
            : [(WireFields.Record, Convert.ToBase64String(record)), (WireFields.DailyDay, daily)], session);

    /// <summary>Submits and gives the run's id, which the reply must carry.</summary>
    public static async Task<long> SubmittedAsync(WireClient c, string session, byte[] record, string? daily = null)
    {
        Reply r = await SubmitAsync(c, session, record, daily);
        Assert.True(r.Status == HttpStatusCode.Accepted, r.Body);
        Assert.Equal(RunStatuses.Waiting, r.Field(WireFields.Status));
        return r.Json.GetProperty(WireFields.Run).GetInt64();
    }

    /// <summary>Asks for the run's status until it is decided (verifiers run elsewhere); gives the last reply.</summary>
    public static async Task<JsonElement> DecidedAsync(WireClient c, string session, long run)
    {
        DateTime giveUp = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            Reply r = await c.GetAsync(ApiPaths.Run(run), session);
            Assert.True(r.Status == HttpStatusCode.OK, r.Body);
            if (r.Field(WireFields.Status) != RunStatuses.Waiting) return r.Json;
            if (DateTime.UtcNow > giveUp) throw new TimeoutException($"run {run} was not decided: {r.Body}");
            await Task.Delay(20);
        }
    }

    public static async Task<JsonElement> BoardAsync(WireClient c, string board, string? session = null, string query = "")
    {
        Reply r = await c.GetAsync(ApiPaths.Board(board) + query, session);
        Assert.True(r.Status == HttpStatusCode.OK, r.Body);
        return r.Json;
    }

    /// <summary>The entries of a board reply, as (uid, rank, score, run).</summary>
    public static List<(string Uid, long Rank, long Score, long Run)> Entries(JsonElement list) =>
        list.EnumerateArray().Select(e => (e.GetProperty(WireFields.Uid).GetString()!, e.GetProperty(WireFields.Rank).GetInt64(),
            e.GetProperty(WireFields.Score).GetInt64(), e.GetProperty(WireFields.Run).GetInt64())).ToList();
}
