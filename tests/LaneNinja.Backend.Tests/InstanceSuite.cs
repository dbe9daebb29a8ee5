/*
 * Runs two backend hosts against one database and checks that state written through one is
 * honoured by the other: authorization codes, sessions, published signing keys, spent postback
 * signatures and rate-limit counts. Most tests pair the fixture's own host, a, with a second one,
 * b, started for that test and disposed at its end; the rate-limit test starts two of its own. The
 * fixture, its host and its database are shared by the tests of a class, so names and addresses
 * are made unique to keep tests from meeting each other's rows. The two sealed classes at the end
 * bind the suite to SQLite and PostgreSQL.
 */
using System.Globalization;
using System.Net;
using LaneNinja.Backend.DevProvider;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// Two instances of the service on one database, each a real host on its own loopback port, as behind a load
/// balancer: what one issues, spends or counts, the other knows. Runs once per database.
/// </summary>
public abstract class InstanceSuite<TFixture>(TFixture f) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    /// <summary>
    /// The GUID alone has 32 digits, so the cut at 24 is always in range. The prefix eats into the
    /// random part: "Twice-" takes 6 characters and leaves 18 digits, so keep prefixes short.
    /// </summary>
    private static string Unique(string s) => $"{s}-{Guid.NewGuid():N}"[..24];

    /// <summary>
    /// Two sessions belong to the same account when this gives the same value for both.
    /// </summary>
    private static async Task<string> UidAsync(WireClient c, string? session) => (await c.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!;

    [SkippableTheory]
    [InlineData("google")]
    [InlineData("facebook")]
    public async Task A_code_from_one_instance_is_redeemed_on_the_other_and_what_it_gives_works_on_either(string provider)
    {
        // Comes first, so that a missing database skips the test before a second host is started
        // on it.
        f.SkipIfMissing();
        await using BackendHost other = await f.StartAnotherAsync();
        WireClient a = f.Client, b = new(other.BaseAddress, BackendFixture.Key);

        (string verifier, string challenge) = WireClient.Pkce();
        // The challenge is given to one instance and the verifier to the other, so the exchange
        // can succeed only if the challenge is stored where both can read it.
        string code = await a.AuthorizeAsync(provider, Unique("Twice"), Unique("t") + "@example.test", challenge);
        Reply token = await b.ExchangeAsync(provider, code, verifier);
        Assert.True(token.Status == HttpStatusCode.OK, token.Body);
        // Google's ID token is signed with the other instance's own key, which it publishes for this one.
        string providerToken = (provider == "google" ? token.Field("id_token") : token.Field("access_token"))!;
        (Reply onA, string? sessionA) = await a.SignInAsync(provider, providerToken);
        Assert.True(sessionA is not null, onA.Body);
        (Reply onB, string? sessionB) = await b.SignInAsync(provider, providerToken);
        Assert.True(sessionB is not null, onB.Body);
        // The second sign-in must find the account the first one made; equal ids show that no
        // second account was created.
        Assert.Equal(await UidAsync(a, sessionA), await UidAsync(b, sessionB));

        // Spent on one, the code is spent on both.
        Assert.Equal("invalid_grant", (await a.ExchangeAsync(provider, code, verifier)).Field("error"));
        // A session ended on one instance is refused on the other.
        Assert.Equal(WireFields.Success, (await b.PostAsync(ApiPaths.SignOut, [], sessionA)).Field(WireFields.Message));
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.GetAsync(ApiPaths.Profile, sessionA)).Status);
        // Signing out ends the one session and not the account's others, so the session opened on
        // the other instance still works.
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync(ApiPaths.Profile, sessionB)).Status);
    }

    [SkippableFact]
    public async Task Each_instance_publishes_the_test_sign_ins_keys_of_all()
    {
        f.SkipIfMissing();
        await using BackendHost other = await f.StartAnotherAsync();
        WireClient a = f.Client, b = new(other.BaseAddress, BackendFixture.Key);
        // Each signs once, so each has published its key.
        foreach (WireClient c in (WireClient[])[a, b]) await c.DevSignInAsync("google", Unique("Keys"), Unique("k") + "@example.test");
        string[] kids = [f.Host.Services.GetRequiredService<DevSigningKey>().KeyId, other.Services.GetRequiredService<DevSigningKey>().KeyId];
        // With equal key ids, finding both in each list below would prove nothing.
        Assert.NotEqual(kids[0], kids[1]);
        foreach (WireClient c in (WireClient[])[a, b])
        {
            Reply jwks = await c.GetAsync("/dev/google/jwks");
            var published = jwks.Json.GetProperty("keys").EnumerateArray().Select(k => k.GetProperty("kid").GetString()).ToList();
            foreach (string kid in kids) Assert.Contains(kid, published);
            // In a JSON Web Key, "d" holds the private part of an RSA or elliptic-curve key, so
            // its presence would let any reader sign tokens.
            Assert.All(jwks.Json.GetProperty("keys").EnumerateArray(), k => Assert.False(k.TryGetProperty("d", out _), "a private key was published"));
        }
    }

    [SkippableFact]
    public async Task A_signature_spent_on_one_instance_is_refused_on_the_other_and_copies_spread_over_both_credit_once()
    {
        f.SkipIfMissing();
        await using BackendHost other = await f.StartAnotherAsync();
        WireClient a = f.Client, b = new(other.BaseAddress, BackendFixture.Key);
        WireClient.Tokens t = await a.DevSignInAsync("google", Unique("Spender"), Unique("s") + "@example.test");
        (_, string? session) = await b.SignInAsync("google", t.IdToken!);
        string u = await UidAsync(a, session);
        // Builds the callback a network would send for this account, signed with that network's
        // test secret at the fixture clock's time. Calls that differ in the transaction alone can
        // still share a signature, which the OfferToro steps below rely on.
        string Signed(string network, string txn, string amount, string? offer = null) =>
            PostbackFormat.For(network).Sign(BackendFixture.WallSecrets[network], OfferWallNetworks.PostbackPath(network), u, amount, txn,
                f.Clock.GetUtcNow(), offer);
        async Task<long> PointsAsync() => long.Parse((await a.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Points)!, CultureInfo.InvariantCulture);

        Assert.Equal("1", (await a.GetAsync(Signed(OfferWallNetworks.OfferToro, "conv1", "100", "ot-shop"))).Body);
        // A new conversion with the same user, amount and offer is refused as a spent signature,
        // so a fresh conversion id is not enough to be paid again.
        Reply copy = await b.GetAsync(Signed(OfferWallNetworks.OfferToro, "conv2", "100", "ot-shop"));
        Assert.Equal("signature_spent", copy.Field("error"));
        Assert.Equal(100, await PointsAsync());

        // A hundred copies of one callback, half to each instance, at once.
        string callback = Signed(OfferWallNetworks.IronSource, "evt" + Guid.NewGuid().ToString("N"), "30");
        Reply[] replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => (i % 2 == 0 ? a : b).GetAsync(callback)));
        // Repeats are answered 200 like the first, so the status cannot show how many were
        // credited; the balance at the end does.
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // Sixty copies of one OfferToro signature, each naming a conversion of its own, half to each: one pays.
        Reply[] copies = await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            (i % 2 == 0 ? a : b).GetAsync(Signed(OfferWallNetworks.OfferToro, "conv" + (10 + i).ToString(CultureInfo.InvariantCulture), "70", "ot-install"))));
        // Here the losers get another status, so the single 200 marks the one that paid. Amount 70
        // and offer ot-install keep this signature apart from the one already spent above.
        Assert.Single(copies, r => r.Status == HttpStatusCode.OK);
        // One credit from each step gives 200. Had all hundred IronSource copies counted, that
        // step alone would have added 3000.
        Assert.Equal(100 + 30 + 70, await PointsAsync());
    }

    [SkippableFact]
    public async Task The_sign_in_limit_is_counted_across_instances()
    {
        f.SkipIfMissing();
        // Both hosts need the same limit of 2, so the fixture's host, which has its own settings,
        // is left out.
        await using BackendHost one = await f.StartAnotherAsync(s => s.Limits.SignInsPerMinute = 2);
        await using BackendHost two = await f.StartAnotherAsync(s => s.Limits.SignInsPerMinute = 2);
        WireClient c1 = new(one.BaseAddress, BackendFixture.Key), c2 = new(two.BaseAddress, BackendFixture.Key);
        // The two random groups complete the first 64 bits, giving this run a network of its own,
        // such as 2001:db8:1a2b:3c4d::, with no attempts counted yet. The suffixes added below
        // change the address but not the network.
        string client = $"2001:db8:{Random.Shared.Next(0x10000):x}:{Random.Shared.Next(0x10000):x}::";
        Assert.Equal(HttpStatusCode.Unauthorized, (await c1.SignInAttemptFromAsync(client + "1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c2.SignInAttemptFromAsync(client + "2")).Status);
        // The network's two attempts are used up on both instances together.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await c1.SignInAttemptFromAsync(client + "3")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await c2.SignInAttemptFromAsync(client + "4")).Status);
        // An address outside that network still gets through to the sign-in on an instance that
        // has just refused, so the limit is held per client and not per host.
        Assert.Equal(HttpStatusCode.Unauthorized, (await c2.SignInAttemptFromAsync("203.0.113.77")).Status);
    }
}

/// <summary>
/// The suite is abstract and generic, so its tests run only through a concrete class such as this
/// one.
/// </summary>
public sealed class SqliteInstanceTests(SqliteBackendFixture f) : InstanceSuite<SqliteBackendFixture>(f);

public sealed class PostgresInstanceTests(PostgresBackendFixture f) : InstanceSuite<PostgresBackendFixture>(f);
