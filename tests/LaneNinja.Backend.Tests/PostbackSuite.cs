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
        string tag = Guid.NewGuid().ToString("N")[..10];
        WireClient.Tokens t = await C.DevSignInAsync("google", "Wall " + tag, tag + "@example.test");
        (Reply reply, string? session) = await C.SignInAsync("google", t.IdToken!);
        Assert.True(session is not null, reply.Body);
        long id = long.Parse((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!, CultureInfo.InvariantCulture);
        return (session!, id);
    }

    private async Task<long> PointsAsync(string session) =>
        long.Parse((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Points)!, CultureInfo.InvariantCulture);

    private long Now => f.Clock.GetUtcNow().ToUnixTimeSeconds();

    private static string Txn() => "txn-" + Guid.NewGuid().ToString("N");

    private Task<Reply> SendAsync(string network, string query) => C.GetAsync(OfferWallNetworks.PostbackPath(network) + query);

    private Task<Reply> SignedAsync(string network, string txn, long account, long amount, long? at = null) =>
        SendAsync(network, PostbackSignature.Query(BackendFixture.WallSecrets[network], network, txn, account, amount, at ?? Now));

    /// <summary>A query signed over exactly the given texts, as a network with the right secret would build it.</summary>
    private static string Raw(string network, string txn, string user, string amount, string ts, string? secret = null)
    {
        string sig = PostbackSignature.Sign(secret ?? BackendFixture.WallSecrets[network], network, txn, user, amount, ts);
        return $"?user_id={Uri.EscapeDataString(user)}&amount={Uri.EscapeDataString(amount)}&transaction_id={Uri.EscapeDataString(txn)}&timestamp={ts}&signature={sig}";
    }

    [SkippableTheory]
    [InlineData(OfferWallNetworks.Tapjoy)]
    [InlineData(OfferWallNetworks.AdGem)]
    [InlineData(OfferWallNetworks.IronSource)]
    [InlineData(OfferWallNetworks.OfferToro)]
    public async Task A_signed_postback_credits_its_amount_once_and_keeps_a_ledger_line(string network)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string txn = Txn();
        Reply first = await SignedAsync(network, txn, account, 150);
        Assert.True(first.Status == HttpStatusCode.OK, first.Body);
        Assert.Equal("credited", first.Field("status"));
        Assert.Equal(150, await PointsAsync(session));

        // The network sends the same transaction again (its retry, or a replay): acknowledged, nothing added.
        Reply again = await SignedAsync(network, txn, account, 150);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal("duplicate", again.Field("status"));
        // The same transaction id from another network is that network's own transaction.
        string other = network == OfferWallNetworks.Tapjoy ? OfferWallNetworks.AdGem : OfferWallNetworks.Tapjoy;
        Assert.Equal("credited", (await SignedAsync(other, txn, account, 10)).Field("status"));
        Assert.Equal(160, await PointsAsync(session));

        IReadOnlyList<Credit> ledger = await f.Host.Services.GetRequiredService<CreditStore>().LedgerAsync(account, default);
        Assert.Equal(2, ledger.Count);
        Assert.Contains(ledger, c => c.Network == network && c.TransactionId == txn && c.Points == 150);
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "no signature", "?user_id={u}&amount=100&transaction_id=t1&timestamp={ts}" },
        { "empty query", "" },
        { "wrong secret", "SECRET:not-the-secret" },
        { "signed by another network", "OTHER" },
        { "amount raised after signing", "TAMPER:amount" },
        { "account changed after signing", "TAMPER:user" },
        { "one character off", "FLIP" },
        { "field sent twice", "TWICE" },
        { "signature too long", "LONG" },
    };

    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public async Task Unsigned_or_forged_postbacks_are_refused_and_credit_nothing(string why, string shape)
    {
        f.SkipIfMissing();
        _ = why;
        (string session, long account) = await NewAccountAsync();
        const string network = OfferWallNetworks.Tapjoy;
        string u = account.ToString(CultureInfo.InvariantCulture), ts = Now.ToString(CultureInfo.InvariantCulture), txn = Txn();
        string good = Raw(network, txn, u, "100", ts);
        string query = shape switch
        {
            "SECRET:not-the-secret" => Raw(network, txn, u, "100", ts, "not-the-secret"),
            "OTHER" => Raw(OfferWallNetworks.AdGem, txn, u, "100", ts),
            "TAMPER:amount" => good.Replace("amount=100", "amount=100000"),
            "TAMPER:user" => good.Replace($"user_id={u}", $"user_id={u}1"),
            "FLIP" => good[..^1] + (good[^1] == '0' ? '1' : '0'),
            "TWICE" => good + "&user_id=" + u,
            "LONG" => good + "00",
            _ => shape.Replace("{u}", u).Replace("{ts}", ts),
        };
        Reply r = await SendAsync(network, query);
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.NotNull(r.Field("error"));
        Assert.Null(r.Field("status"));
        Assert.Equal(0, await PointsAsync(session));
    }

    [SkippableTheory]
    [InlineData(-3601, false)]
    [InlineData(-3000, true)]
    [InlineData(200, true)]
    [InlineData(400, false)]
    public async Task A_postback_signed_too_long_ago_or_far_ahead_is_stale(int secondsFromNow, bool credited)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        Reply r = await SignedAsync(OfferWallNetworks.IronSource, Txn(), account, 40, Now + secondsFromNow);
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
        string u = user.Replace("{u}", account.ToString(CultureInfo.InvariantCulture));
        Reply r = await SendAsync(OfferWallNetworks.AdGem, Raw(OfferWallNetworks.AdGem, Txn(), u, "50", Now.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.Equal(0, await PointsAsync(session));
    }

    [SkippableTheory]
    [InlineData("-5", false)]
    [InlineData("0", false)]
    [InlineData("1.5", false)]
    [InlineData("1e3", false)]
    [InlineData("1000001", false)]
    [InlineData("9223372036854775807", false)]
    [InlineData("99999999999999999999", false)]
    [InlineData("1000000", true)]
    [InlineData("1", true)]
    public async Task Amounts_outside_one_to_the_cap_are_refused(string amount, bool credited)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        Reply r = await SendAsync(OfferWallNetworks.OfferToro,
            Raw(OfferWallNetworks.OfferToro, Txn(), account.ToString(CultureInfo.InvariantCulture), amount, Now.ToString(CultureInfo.InvariantCulture)));
        Assert.True((credited ? HttpStatusCode.OK : HttpStatusCode.BadRequest) == r.Status, r.Body);
        Assert.Equal(credited ? long.Parse(amount, CultureInfo.InvariantCulture) : 0, await PointsAsync(session));
    }

    [SkippableFact]
    public async Task The_same_transaction_sent_a_hundred_times_at_once_is_credited_once()
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string txn = Txn();
        long at = Now;
        Reply[] replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => SignedAsync(OfferWallNetworks.Tapjoy, txn, account, 75, at)));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(1, replies.Count(r => r.Field("status") == "credited"));
        Assert.Equal(99, replies.Count(r => r.Field("status") == "duplicate"));
        Assert.Equal(75, await PointsAsync(session));

        // Different transactions at once all count: no credit is lost to another's update.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => SignedAsync(OfferWallNetworks.AdGem, Txn(), account, 5)));
        Assert.Equal(75 + 40 * 5, await PointsAsync(session));
        Assert.Equal(41, (await f.Host.Services.GetRequiredService<CreditStore>().LedgerAsync(account, default)).Count);
    }

    [SkippableFact]
    public async Task Transaction_ids_must_be_printable_and_bounded()
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string u = account.ToString(CultureInfo.InvariantCulture), ts = Now.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(OfferWallNetworks.Tapjoy, Raw(OfferWallNetworks.Tapjoy, "a b\u0001", u, "5", ts))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await SendAsync(OfferWallNetworks.Tapjoy, Raw(OfferWallNetworks.Tapjoy, new string('x', 129), u, "5", ts))).Status);
        Assert.Equal(0, await PointsAsync(session));
    }

    [SkippableTheory]
    [InlineData(OfferWallNetworks.Tapjoy)]
    [InlineData(OfferWallNetworks.OfferToro)]
    public async Task Completing_an_offer_on_a_demo_wall_sends_a_signed_postback_that_credits_it(string network)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string wall = OfferWallNetworks.DemoWallPath(network);
        Reply page = await C.GetAsync($"{wall}?app_id=%3Cb%3E&user_id={account}");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("local demo", page.Body);
        Assert.Contains("&lt;b&gt;", page.Body);
        Assert.DoesNotContain("<b>", page.Body);
        DemoOffer offer = DemoWalls.Offers(network)[1];
        Assert.Contains(offer.Title, page.Body);

        Reply done = await C.PostAsync(wall + "/complete", [("user_id", account.ToString(CultureInfo.InvariantCulture)), ("offer", offer.Id)]);
        Assert.Contains("id=\"result\"", done.Body);
        Assert.Equal(offer.Points, await PointsAsync(session));

        Assert.Equal(HttpStatusCode.BadRequest, (await C.GetAsync(wall)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await C.PostAsync(wall + "/complete", [("user_id", "1"), ("offer", "no-such-offer")])).Status);
        Assert.Equal(offer.Points, await PointsAsync(session));
    }
}

public sealed class SqlitePostbackTests(SqliteBackendFixture f) : PostbackSuite<SqliteBackendFixture>(f);

public sealed class PostgresPostbackTests(PostgresBackendFixture f) : PostbackSuite<PostgresBackendFixture>(f);
