/*
 * Checks how the service brings a database to the current schema and what it does when the schema
 * is behind or ahead. Each test makes its own scratch database, puts it in a starting state with
 * plain SQL or the migrate command, then starts a host and reads the result through HTTP and
 * direct queries. The first test lets the host migrate at start; the other two also turn that off,
 * to see what the readiness endpoint reports when nothing has been migrated or when the schema is
 * too new.
 */
using System.Globalization;
using System.Net;
using LaneNinja.Backend.Auth;
using LaneNinja.Backend.Operations;
using LaneNinja.Backend.Storage;
using LaneNinja.Wire;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// Databases left by every released build, on both kinds, come up to this build's schema at start or by the migrate
/// command, end up exactly like a database made new, and keep their accounts, sessions, points and ledger.
/// </summary>
public sealed class MigrationTests
{
    /// <summary>Each released build's schema, as a file of the SQL that build had run; a new release adds its file here.</summary>
    public static TheoryData<string, string> Releases()
    {
        // Pairs each release with each database kind: one release and two kinds give two cases. A
        // release named here needs a schema file for both kinds.
        var data = new TheoryData<string, string>();
        foreach (string release in (string[])["release-1"])
            foreach (string kind in (string[])["sqlite", "postgres"])
                data.Add(release, kind);
        return data;
    }

    /// <summary>
    /// Reads from the test's output folder, so a new schema file has to be copied there by the
    /// build; release-1 on sqlite is ReleasedSchemas/release-1.sqlite.sql.
    /// </summary>
    private static string Snapshot(string release, string kind) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ReleasedSchemas", $"{release}.{kind}.sql"));

    [SkippableTheory]
    [MemberData(nameof(Releases))]
    public async Task A_released_database_migrates_at_start_to_the_fresh_schema_and_keeps_its_data(string release, string kind)
    {
        // Two databases of the same kind: one takes the old schema and is migrated, the other
        // stays empty until the end and serves as the pattern to compare with.
        await using ScratchDatabase old = await ScratchDatabase.CreateAsync(kind);
        await using ScratchDatabase fresh = await ScratchDatabase.CreateAsync(kind);
        await old.ExecuteAsync(Snapshot(release, kind));

        // What a player of that release left behind: an account with points, a live session, a device and a ledger line.
        const string token = "session-token-of-an-earlier-release";
        await old.ExecuteAsync("""
            INSERT INTO accounts (provider, provider_user_id, name, email, points, created_at, last_sign_in_at)
            VALUES ('google', 'old-user-1', 'Old Ninja', 'old@example.test', 250, 1700000000, 1700000000)
            """);
        // The database assigns the id, and the rows below need it as their owner. Convert accepts
        // whichever integer type the driver returns.
        long account = Convert.ToInt64(await old.ScalarAsync("SELECT id FROM accounts WHERE provider_user_id = 'old-user-1'"), CultureInfo.InvariantCulture);
        // The table holds the token's hash while the client later sends the token itself, so this
        // also checks that old hashes still match. The expiry is counted from now to keep the
        // session live whenever the test runs.
        await old.ExecuteAsync("INSERT INTO sessions (token_hash, account_id, device_id, created_at, expires_at) VALUES (@h, @a, 'dev-1', 1700000000, @exp)",
            ("@h", Secrets.Hash(token)), ("@a", account), ("@exp", DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeSeconds()));
        await old.ExecuteAsync("INSERT INTO devices (account_id, device_id, push_token, updated_at) VALUES (@a, 'dev-1', 'push-1', 1700000000)", ("@a", account));
        // This row is what must make a later callback for old-txn a duplicate. Its 250 points are
        // already in the account's balance above.
        await old.ExecuteAsync("INSERT INTO offerwall_credits (network, transaction_id, account_id, points, credited_at) VALUES ('tapjoy', 'old-txn', @a, 250, 1700000000)",
            ("@a", account));

        BackendSettings settings = old.Settings();
        // Starting the host is what migrates the old database. The block ends before the
        // comparison, so the host is disposed by then.
        await using (BackendHost host = await BackendHost.StartAsync(settings))
        {
            var client = new WireClient(host.BaseAddress, BackendFixture.Key);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(OperationsSetup.ReadyPath)).Status);
            Reply profile = await client.GetAsync(ApiPaths.Profile, token);
            Assert.Equal("Old Ninja", profile.Field(WireFields.Name));
            Assert.Equal("250", profile.Field(WireFields.Points));

            // The old ledger line still stops its transaction; a new one credits; a new account takes the next id.
            string postback(string txn) => OfferWalls.PostbackFormat.For(OfferWallNetworks.Tapjoy).Sign(BackendFixture.WallSecrets[OfferWallNetworks.Tapjoy],
                host.BaseAddress + OfferWallNetworks.PostbackPath(OfferWallNetworks.Tapjoy), account.ToString(CultureInfo.InvariantCulture), "250", txn, DateTimeOffset.UtcNow)[host.BaseAddress.Length..];
            Assert.Equal("duplicate", (await client.GetAsync(postback("old-txn"))).Field("status"));
            Assert.Equal("credited", (await client.GetAsync(postback("new-txn"))).Field("status"));
            // 250 carried over plus 250 from new-txn. Had old-txn been credited again, this would
            // be 750.
            Assert.Equal("500", (await client.GetAsync(ApiPaths.Profile, token)).Field(WireFields.Points));
            WireClient.Tokens t = await client.DevSignInAsync("google", "New Ninja", "new@example.test");
            (Reply reply, string? session) = await client.SignInAsync("google", t.IdToken!);
            Assert.True(session is not null, reply.Body);
            Assert.True(long.Parse((await client.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!, CultureInfo.InvariantCulture) > account);
        }

        // Migrates the empty database directly, without a host, so it gets the schema and none of
        // the accounts made above.
        await using (Database db = Database.Create(fresh.Settings())) await db.MigrateAsync();
        // The two databases hold different rows, so this can compare structure only. A difference
        // means that upgrading and starting new lead to different schemas.
        Assert.Equal(await fresh.CatalogAsync(), await old.CatalogAsync());
        // The cast makes both sides long, as Convert returns; an equal catalog alone would not
        // show that the version was recorded.
        Assert.Equal((long)SchemaState.Latest, Convert.ToInt64(await old.ScalarAsync("SELECT MAX(version) FROM schema_version"), CultureInfo.InvariantCulture));
    }

    [SkippableTheory]
    [MemberData(nameof(ScratchDatabase.Kinds), MemberType = typeof(ScratchDatabase))]
    public async Task Without_migration_at_start_the_service_is_live_but_not_ready_until_the_migrate_command_ran(string kind)
    {
        await using ScratchDatabase scratch = await ScratchDatabase.CreateAsync(kind);
        BackendSettings settings = scratch.Settings();
        // Has to be set before the start, which would otherwise migrate the database and leave
        // nothing to observe.
        settings.Operations.MigrateAtStart = false;
        await using BackendHost host = await BackendHost.StartAsync(settings);
        var client = new WireClient(host.BaseAddress, BackendFixture.Key);
        // Live and ready are separate answers: the process is up and says 200 here, while the
        // schema makes it answer 503 below.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(OperationsSetup.LivePath)).Status);
        Reply notReady = await client.GetAsync(OperationsSetup.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.Status);
        // A database with no schema counts as version 0.
        Assert.Contains($"version 0, not {SchemaState.Latest}", notReady.Body);

        var output = new StringWriter();
        // The command works on the same database while the host keeps running, and 0 is its
        // success code.
        Assert.Equal(0, await Commands.RunAsync(Commands.Migrate, settings, output));
        Assert.Contains($"version 0 -> {SchemaState.Latest}", output.ToString());
        // The same host turns ready without a restart, so readiness is worked out from the
        // database's present state and not fixed at start.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(OperationsSetup.ReadyPath)).Status);
        // Running it again changes nothing.
        Assert.Equal(0, await Commands.RunAsync(Commands.Migrate, settings, new StringWriter()));
        // Each version leaves one row, so the count equals the latest version. A second run that
        // recorded anything again would raise it.
        Assert.Equal((long)SchemaState.Latest, Convert.ToInt64(await scratch.ScalarAsync("SELECT COUNT(*) FROM schema_version"), CultureInfo.InvariantCulture));
    }

    [SkippableTheory]
    [MemberData(nameof(ScratchDatabase.Kinds), MemberType = typeof(ScratchDatabase))]
    public async Task A_schema_newer_than_the_build_keeps_the_service_from_starting_and_from_being_ready(string kind)
    {
        await using ScratchDatabase scratch = await ScratchDatabase.CreateAsync(kind);
        BackendSettings settings = scratch.Settings();
        // Migrating first creates the schema_version table, so that the next step can add a
        // version one above what this build knows.
        await Commands.RunAsync(Commands.Migrate, settings, new StringWriter());
        await scratch.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", ("@v", SchemaState.Latest + 1));

        // With migration at start still on, the start itself must fail, so no host is left to
        // dispose here.
        InvalidOperationException e = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(settings));
        Assert.Contains("newer", e.Message);
        // The same settings are used again with one switch changed. Now the host does start, and
        // the readiness check has to report the newer schema instead.
        settings.Operations.MigrateAtStart = false;
        await using BackendHost host = await BackendHost.StartAsync(settings);
        Reply ready = await new WireClient(host.BaseAddress, BackendFixture.Key).GetAsync(OperationsSetup.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
        Assert.Contains("newer", ready.Body);
    }
}
