/*
 * Sends signed offer wall postbacks to a running backend and compares the reply with the points
 * and ledger lines that result. Each test first checks that its database is there, then creates a
 * new account through the development sign-in, so balances start at zero and can be compared
 * exactly. Signed builds an address with the network's own PostbackFormat, and SignedAsync also
 * sends it. The host and its database are shared by the tests of one class, which is why accounts
 * and transaction ids are random. Two small classes at the end run the suite on SQLite and on
 * PostgreSQL.
 */
using System.Globalization;
using System.Net;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Wire;
using Microsoft.Extensions.DependencyInjection;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// The networks' postbacks against the service on a loopback port: credits arrive once per transaction, and
/// nothing unsigned, forged, stale, malformed or for an unknown account changes any points. Runs once per database.
/// </summary>
public abstract class PostbackSuite<TFixture>(TFixture f) : IClassFixture<TFixture> where TFixture : BackendFixture
{
    private WireClient C => f.Client;

    private async Task<(string Session, long Account)> NewAccountAsync()
    {
        // Ten random hex digits make the name and address new, so the sign-in creates an account
        // instead of finding an earlier test's.
        string tag = Guid.NewGuid().ToString("N")[..10];
        // Signing in takes two steps: the development provider issues an id token, then the
        // service exchanges it for a session.
        WireClient.Tokens t = await C.DevSignInAsync("google", "Wall " + tag, tag + "@example.test");
        (Reply reply, string? session) = await C.SignInAsync("google", t.IdToken!);
        Assert.True(session is not null, reply.Body);
        // The numeric id in the profile is what the networks send back as the user.
        long id = long.Parse((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!, CultureInfo.InvariantCulture);
        return (session!, id);
    }

    private async Task<long> PointsAsync(string session) =>
        long.Parse((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Points)!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Taken from the fixture's clock, which the service also runs on, so signed times still agree
    /// with it after a test has advanced the clock.
    /// </summary>
    private DateTimeOffset Now => f.Clock.GetUtcNow();

    private static string Txn() => "txn-" + Guid.NewGuid().ToString("N");

    /// <summary>The address (after the service's base) a network would call, signed as that network signs.</summary>
    private string Signed(string network, string txn, string user, string amount, DateTimeOffset? at = null, string? secret = null) =>
        PostbackFormat.For(network).Sign(secret ?? BackendFixture.WallSecrets[network], C.Base + OfferWallNetworks.PostbackPath(network),
            user, amount, txn, at ?? Now)[C.Base.Length..];

    /// <summary>
    /// Formats both numbers with the invariant culture, because the service expects plain digits
    /// whatever the machine's locale. Tests of oddly written values call Signed with their own
    /// strings instead.
    /// </summary>
    private Task<Reply> SignedAsync(string network, string txn, long account, long amount, DateTimeOffset? at = null) =>
        C.GetAsync(Signed(network, txn, account.ToString(CultureInfo.InvariantCulture), amount.ToString(CultureInfo.InvariantCulture), at));

    public static TheoryData<string> Networks => [.. OfferWallNetworks.All];

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public async Task A_signed_postback_credits_its_amount_once_and_keeps_a_ledger_line(string network)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string txn = Txn();
        Reply first = await SignedAsync(network, txn, account, 150);
        Assert.True(first.Status == HttpStatusCode.OK, first.Body);
        Assert.Equal(150, await PointsAsync(session));

        // The network sends the same transaction again (its retry, or a replay): acknowledged, nothing added.
        Reply again = await SignedAsync(network, txn, account, 150);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // Only replies that carry a status word differ the second time. Where the reply is just an
        // acknowledgement, Replace finds nothing and the two bodies must be identical.
        Assert.Equal(first.Body.Replace("credited", "duplicate"), again.Body);
        // The same transaction id from another network is that network's own transaction.
        string other = network == OfferWallNetworks.Tapjoy ? OfferWallNetworks.AdGem : OfferWallNetworks.Tapjoy;
        Assert.Equal(HttpStatusCode.OK, (await SignedAsync(other, txn, account, 10)).Status);
        // 150 from the first network plus 10 from the other; the repeat added nothing.
        Assert.Equal(160, await PointsAsync(session));

        IReadOnlyList<Credit> ledger = await f.Host.Services.GetRequiredService<CreditStore>().LedgerAsync(account, default);
        // One line for each network's transaction, and none for the duplicate.
        Assert.Equal(2, ledger.Count);
        Assert.Contains(ledger, c => c.Network == network && c.TransactionId == txn && c.Points == 150);
    }

    [SkippableFact]
    public async Task Each_network_gets_the_acknowledgement_it_waits_for()
    {
        f.SkipIfMissing();
        (_, long account) = await NewAccountAsync();
        // One id serves all four networks, since ids are only compared within a network. That is
        // why the first AdGem call is credited and just the second is a duplicate.
        string txn = Txn();
        Assert.Equal(txn + ":OK", (await SignedAsync(OfferWallNetworks.IronSource, txn, account, 5)).Body);
        Assert.Equal("1", (await SignedAsync(OfferWallNetworks.OfferToro, txn, account, 5)).Body);
        Assert.Equal("credited", (await SignedAsync(OfferWallNetworks.Tapjoy, txn, account, 5)).Field("status"));
        Assert.Equal("credited", (await SignedAsync(OfferWallNetworks.AdGem, txn, account, 5)).Field("status"));
        Assert.Equal("duplicate", (await SignedAsync(OfferWallNetworks.AdGem, txn, account, 5)).Field("status"));
    }

    public static TheoryData<string, string> Forgeries()
    {
        var data = new TheoryData<string, string>();
        foreach (string network in OfferWallNetworks.All)
            foreach (string shape in (string[])["no signature", "empty query", "wrong secret", "another network's secret", "account changed after signing",
                         "one character off", "field sent twice", "signature too long"])
                data.Add(network, shape);
        // The raised amount is listed apart from the shapes above, since it is tried on these
        // three networks and not on OfferToro.
        foreach (string network in (string[])[OfferWallNetworks.Tapjoy, OfferWallNetworks.AdGem, OfferWallNetworks.IronSource])
            data.Add(network, "amount raised after signing");
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public async Task Unsigned_or_forged_postbacks_are_refused_and_credit_nothing(string network, string shape)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        PostbackFormat format = PostbackFormat.For(network);
        string u = account.ToString(CultureInfo.InvariantCulture), txn = Txn();
        string good = Signed(network, txn, u, "100");
        string other = network == OfferWallNetworks.Tapjoy ? OfferWallNetworks.AdGem : OfferWallNetworks.Tapjoy;
        // Each arm spoils a valid address in one way. Several rely on the signature being the last
        // field: cutting from it leaves the rest intact, and changing or extending the end of the
        // address touches the signature alone. The last arm stands for "signature too long", so a
        // new shape needs an arm of its own or it would be tested as that one.
        string address = shape switch
        {
            "no signature" => good[..good.LastIndexOf("&" + format.SignatureField + "=", StringComparison.Ordinal)],
            "empty query" => OfferWallNetworks.PostbackPath(network),
            "wrong secret" => Signed(network, txn, u, "100", secret: "not-the-secret"),
            "another network's secret" => Signed(network, txn, u, "100", secret: BackendFixture.WallSecrets[other]),
            "amount raised after signing" => good.Replace($"{format.AmountField}=100&", $"{format.AmountField}=100000&"),
            "account changed after signing" => good.Replace($"{format.UserField}={u}&", $"{format.UserField}={u}1&"),
            "one character off" => good[..^1] + (good[^1] == '0' ? '1' : '0'),
            "field sent twice" => good + $"&{format.UserField}={u}",
            _ => good + "00",
        };
        // Replace returns its input unchanged when the field is not found, for example after a
        // change in field order. This stops the test there, before a valid postback is sent as a
        // forgery.
        Assert.NotEqual(good, address);
        Reply r = await C.GetAsync(address);
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.NotNull(r.Field("error"));
        // The status alone would not show that a refused postback left the balance untouched.
        Assert.Equal(0, await PointsAsync(session));
    }

    [SkippableTheory]
    [InlineData(-3700, false)]
    [InlineData(-3000, true)]
    [InlineData(200, true)]
    [InlineData(420, false)]
    public async Task An_ironSource_postback_dated_too_long_ago_or_far_ahead_is_stale(int secondsFromNow, bool credited)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        // The time is part of what gets signed, so the signature is valid and only the age can
        // cause a refusal. The cases place the limit between 3000 and 3700 seconds back, and
        // between 200 and 420 seconds ahead.
        Reply r = await SignedAsync(OfferWallNetworks.IronSource, Txn(), account, 40, Now.AddSeconds(secondsFromNow));
        Assert.Equal(credited ? HttpStatusCode.OK : HttpStatusCode.Forbidden, r.Status);
        Assert.Equal(credited ? 40 : 0, await PointsAsync(session));
    }

    [SkippableTheory]
    [InlineData("999999999999")]
    [InlineData("0")]
    [InlineData("00{u}")]
    [InlineData("+{u}")]
    [InlineData("{u} ")]
    [InlineData("abc")]
    [InlineData("9999999999999999999999")]
    public async Task A_postback_for_an_unknown_or_oddly_written_account_is_refused(string user)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        foreach (string network in OfferWallNetworks.All)
        {
            // For account 57 the patterns give "0057", "+57" and "57 ". A lenient number parser
            // would read all three as 57, so the service must insist on the exact written form.
            string u = user.Replace("{u}", account.ToString(CultureInfo.InvariantCulture));
            // The signature is valid for the odd text, so the refusal comes from the account
            // check.
            Reply r = await C.GetAsync(Signed(network, Txn(), u, "50"));
            Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        }
        // Checked once after the loop: a credit from any network would show in this one account.
        Assert.Equal(0, await PointsAsync(session));
    }

    [SkippableTheory]
    [InlineData("-5", false)]
    [InlineData("0", false)]
    [InlineData("1.5", false)]
    [InlineData("1e3", false)]
    [InlineData(" 7", false)]
    [InlineData("1000001", false)]
    [InlineData("9223372036854775807", false)]
    [InlineData("99999999999999999999", false)]
    [InlineData("1000000", true)]
    [InlineData("1", true)]
    public async Task Amounts_outside_one_to_the_cap_are_refused(string amount, bool credited)
    {
        f.SkipIfMissing();
        // A new account for each network keeps the expected balance equal to the single amount
        // sent.
        foreach (string network in OfferWallNetworks.All)
        {
            (string session, long account) = await NewAccountAsync();
            Reply r = await C.GetAsync(Signed(network, Txn(), account.ToString(CultureInfo.InvariantCulture), amount));
            // Assert.True is used in place of Assert.Equal so that a failure names the network and
            // shows the reply.
            Assert.True((credited ? HttpStatusCode.OK : HttpStatusCode.Forbidden) == r.Status, network + ": " + r.Body);
            // The amount is parsed only when a credit is expected; text such as "1.5" or a
            // 20-digit number would make long.Parse throw.
            Assert.Equal(credited ? long.Parse(amount, CultureInfo.InvariantCulture) : 0, await PointsAsync(session));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public async Task The_same_transaction_sent_a_hundred_times_at_once_is_credited_once(string network)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string txn = Txn();
        // Taken once, so that all hundred postbacks carry the same time and are true repeats of
        // one another.
        DateTimeOffset at = Now;
        // WhenAll starts every request before waiting for any, so they compete for the same
        // transaction. The losers must still be answered with 200, as an ordinary repeat is.
        Reply[] replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => SignedAsync(network, txn, account, 75, at)));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(75, await PointsAsync(session));

        // Different transactions at once all count: no credit is lost to another's update.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => SignedAsync(network, Txn(), account, 5)));
        // 75 + 40 × 5 = 275. A balance that was read, added to and written back without protection
        // could end up lower.
        Assert.Equal(75 + 40 * 5, await PointsAsync(session));
        // One line for the repeated transaction and forty for the others.
        Assert.Equal(41, (await f.Host.Services.GetRequiredService<CreditStore>().LedgerAsync(account, default)).Count);
    }

    [SkippableFact]
    public async Task Transaction_ids_must_be_printable_and_bounded()
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string u = account.ToString(CultureInfo.InvariantCulture);
        // Both ids are properly signed, so it is the id itself that is refused: first for its
        // control character, then for being 129 characters long.
        Assert.Equal(HttpStatusCode.Forbidden, (await C.GetAsync(Signed(OfferWallNetworks.Tapjoy, "a b\u0001", u, "5"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await C.GetAsync(Signed(OfferWallNetworks.Tapjoy, new string('x', 129), u, "5"))).Status);
        Assert.Equal(0, await PointsAsync(session));
    }

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public async Task Completing_an_offer_on_a_demo_wall_sends_a_signed_postback_that_credits_it(string network)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string wall = OfferWallNetworks.DemoWallPath(network);
        // The app_id decodes to a bold tag, which the page must show as escaped text and not as
        // markup.
        Reply page = await C.GetAsync($"{wall}?app_id=%3Cb%3E&user_id={account}");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("local demo", page.Body);
        Assert.Contains("&lt;b&gt;", page.Body);
        Assert.DoesNotContain("<b>", page.Body);
        // Takes the second offer, so each demo wall needs at least two.
        DemoOffer offer = DemoWalls.Offers(network)[1];
        Assert.Contains(offer.Title, page.Body);

        // The test sends no postback itself: completing the offer makes the demo wall send one.
        // The points are read right after the reply, so the credit must be in place by then.
        Reply done = await C.PostAsync(wall + "/complete", [("user_id", account.ToString(CultureInfo.InvariantCulture)), ("offer", offer.Id)]);
        Assert.Contains("id=\"result\"", done.Body);
        Assert.Equal(offer.Points, await PointsAsync(session));

        // A wall opened without a user and an offer that does not exist are both bad requests, and
        // neither may add points.
        Assert.Equal(HttpStatusCode.BadRequest, (await C.GetAsync(wall)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await C.PostAsync(wall + "/complete", [("user_id", "1"), ("offer", "no-such-offer")])).Status);
        Assert.Equal(offer.Points, await PointsAsync(session));
    }
}

/// <summary>
/// The abstract suite does not run by itself; each sealed subclass runs all its tests with a
/// fixture, and so a database, of its own.
/// </summary>
public sealed class SqlitePostbackTests(SqliteBackendFixture f) : PostbackSuite<SqliteBackendFixture>(f);

/// <summary>
/// Without a PostgreSQL connection string these tests are skipped, or fail when running in CI.
/// </summary>
public sealed class PostgresPostbackTests(PostgresBackendFixture f) : PostbackSuite<PostgresBackendFixture>(f);
