/*
 * Runs a service on SQLite, copies its data with the command and starts a second service on the
 * PostgreSQL copy. The order matters: the first host is stopped before its rows are counted and
 * copied, and the second one is then asked for the same sessions, points and ledger. SignInAsync
 * and Signed provide the accounts and the signed offer-wall postbacks that both halves use. At the
 * end a second copy into the filled database must be refused.
 */
using System.Globalization;
using System.Net;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Backend.Operations;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;

namespace LaneNinja.Backend.Tests;

/// <summary>A service moved from SQLite to PostgreSQL by the copy command carries on where it was.</summary>
public sealed class SqliteToPostgresTests
{
    /// <summary>
    /// The signature is made over the full address, but GetAsync puts the base in front itself, so
    /// the base is cut off the result. Each call signs with the current time, so sending a
    /// transaction again gives a new request with the same transaction id.
    /// </summary>
    private static string Signed(WireClient c, long account, long amount, string txn) =>
        PostbackFormat.For(OfferWallNetworks.Tapjoy).Sign(BackendFixture.WallSecrets[OfferWallNetworks.Tapjoy], c.Base + OfferWallNetworks.PostbackPath(OfferWallNetworks.Tapjoy),
            account.ToString(CultureInfo.InvariantCulture), amount.ToString(CultureInfo.InvariantCulture), txn, DateTimeOffset.UtcNow)[c.Base.Length..];

    /// <summary>
    /// The email is made from the name, so each name is a person of its own: "After Move" gives
    /// after.move. Google sign-in sends the ID token and Facebook the access token; the account id
    /// is then read from the profile.
    /// </summary>
    private static async Task<(string Session, long Account)> SignInAsync(WireClient c, string provider, string name)
    {
        WireClient.Tokens t = await c.DevSignInAsync(provider, name, name.ToLowerInvariant().Replace(' ', '.') + "@example.test");
        (Reply reply, string? session) = await c.SignInAsync(provider, provider == "google" ? t.IdToken! : t.AccessToken);
        Assert.True(session is not null, reply.Body);
        return (session!, long.Parse((await c.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Skippable, because creating the PostgreSQL database skips the test when no server is given.
    /// </summary>
    [SkippableFact]
    public async Task The_copy_keeps_accounts_sessions_points_and_ledger_and_new_rows_continue_after_the_copied_ids()
    {
        await using ScratchDatabase sqlite = await ScratchDatabase.CreateAsync("sqlite");
        await using ScratchDatabase postgres = await ScratchDatabase.CreateAsync("postgres");
        var sessions = new List<(string Session, long Account, long Points)>();
        await using (BackendHost before = await BackendHost.StartAsync(sqlite.Settings()))
        {
            var c = new WireClient(before.BaseAddress, BackendFixture.Key);
            for (int i = 0; i < 4; i++)
            {
                (string session, long account) = await SignInAsync(c, i % 2 == 0 ? "google" : "facebook", $"Mover {i} \u5fcd");
                // Account i gets i + 1 credits, starting at 10 points and rising by one. The last,
                // i = 3, gets 10 + 11 + 12 + 13 = 46, so the accounts differ in both points and
                // ledger length.
                for (int k = 0; k <= i; k++) Assert.Equal(HttpStatusCode.OK, (await c.GetAsync(Signed(c, account, 10 + k, $"move-{i}-{k}"))).Status);
                Assert.Equal(WireFields.Success, (await c.PostAsync(ApiPaths.UpdateDeviceToken, [(WireFields.DeviceToken, $"push-{i}"), .. WireClient.Device], session)).Field(WireFields.Message));
                sessions.Add((session, account, Enumerable.Range(0, i + 1).Sum(k => 10L + k)));
            }
        }
        // Counted once the first host has stopped, so the figures are what the copy will find.
        var sqliteCatalogRows = new Dictionary<string, long>();
        foreach (string table in (string[])["accounts", "devices", "sessions", "offerwall_credits", "dev_users", "dev_codes", "dev_tokens"])
            sqliteCatalogRows[table] = Convert.ToInt64(await sqlite.ScalarAsync($"SELECT COUNT(*) FROM {table}"), CultureInfo.InvariantCulture);

        BackendSettings both = sqlite.Settings();
        // The command needs both ends in one settings object: the SQLite file to read and the
        // PostgreSQL schema to fill.
        both.PostgresConnectionString = postgres.PostgresConnectionString;
        var output = new StringWriter();
        Assert.Equal(0, await Commands.RunAsync(Commands.CopySqliteToPostgres, both, output));
        foreach ((string table, long rows) in sqliteCatalogRows)
        {
            // The command's own report is held against the counts from the source, and the next
            // line holds the target's real rows against them too.
            Assert.Contains($"copied {rows} rows of {table}", output.ToString());
            Assert.Equal(rows, Convert.ToInt64(await postgres.ScalarAsync($"SELECT COUNT(*) FROM {table}"), CultureInfo.InvariantCulture));
        }

        // These settings have no SQLite path, so the answers below can only come from the copied
        // rows.
        await using (BackendHost after = await BackendHost.StartAsync(postgres.Settings()))
        {
            var c = new WireClient(after.BaseAddress, BackendFixture.Key);
            for (int i = 0; i < sessions.Count; i++)
            {
                (string session, long account, long points) = sessions[i];
                // The session token from before the move is used with no new sign-in, which shows
                // that sessions came across in a usable form.
                Reply profile = await c.GetAsync(ApiPaths.Profile, session);
                Assert.Equal(account.ToString(CultureInfo.InvariantCulture), profile.Field(WireFields.Uid));
                Assert.Equal(points.ToString(CultureInfo.InvariantCulture), profile.Field(WireFields.Points));
                Assert.StartsWith("Mover ", profile.Field(WireFields.Name));
                // A transaction credited before the move is still credited once.
                Assert.Equal("duplicate", (await c.GetAsync(Signed(c, account, 10, $"move-{i}-0"))).Field("status"));
            }
            // The fourth account had four credits, and the repeated transaction just sent must not
            // have added a fifth entry.
            Assert.Equal(4, (await after.Services.GetRequiredService<CreditStore>().LedgerAsync(sessions[3].Account, default)).Count);
            (string fresh, long freshAccount) = await SignInAsync(c, "google", "After Move");
            // Copied rows bring their own ids. If the target's id counter were not moved past
            // them, a new account could get a lower id or clash with a copied one.
            Assert.True(freshAccount > sessions.Max(s => s.Account));
            Assert.Equal("0", (await c.GetAsync(ApiPaths.Profile, fresh)).Field(WireFields.Points));
        }

        // A second copy would mix two services' accounts: refused, and nothing changes.
        InvalidOperationException e = await Assert.ThrowsAsync<InvalidOperationException>(() => Commands.RunAsync(Commands.CopySqliteToPostgres, both, new StringWriter()));
        Assert.Contains("already holds rows", e.Message);
        // The copied accounts and the one signed in after the move: four copied make five, so the
        // refused copy added none.
        Assert.Equal(sqliteCatalogRows["accounts"] + 1, Convert.ToInt64(await postgres.ScalarAsync("SELECT COUNT(*) FROM accounts"), CultureInfo.InvariantCulture));
    }
}
