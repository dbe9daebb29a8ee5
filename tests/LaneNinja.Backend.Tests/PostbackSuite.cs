/*
 * Signs offer wall callbacks as the networks would, sends them to a running backend and checks
 * both the reply and what the account and ledger hold afterwards. Most tests take one path: make a
 * fresh account, sign a callback for it, send it through the shared client, then read the points
 * back from the profile. Host, database and clock belong to the class fixture and are shared by
 * its tests, so isolation rests on new accounts and random transaction ids, not on an empty
 * database. The sealed classes at the end bind the suite to SQLite and to PostgreSQL.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Backend.Storage;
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

    /// <summary>
    /// The random tag gives each call an identity of its own, and the tests count on its account
    /// starting with no points and no ledger lines. The id is read from the profile, because the
    /// sign-in helper returns just the reply and the session.
    /// </summary>
    private async Task<(string Session, long Account)> NewAccountAsync()
    {
        string tag = Guid.NewGuid().ToString("N")[..10];
        WireClient.Tokens t = await C.DevSignInAsync("google", "Wall " + tag, tag + "@example.test");
        (Reply reply, string? session) = await C.SignInAsync("google", t.IdToken!);
        Assert.True(session is not null, reply.Body);
        long id = long.Parse((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!, CultureInfo.InvariantCulture);
        return (session!, id);
    }

    /// <summary>
    /// Reads the balance as the game is shown it, through HTTP. StoredAsync reads the same account
    /// from the store instead.
    /// </summary>
    private async Task<long> PointsAsync(string session) =>
        long.Parse((await C.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Points)!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Signed times come from the fixture's clock, not the machine's. The staleness tests count on
    /// the service judging by that same clock.
    /// </summary>
    private DateTimeOffset Now => f.Clock.GetUtcNow();

    // Letters and digits: a transaction id every network's form takes.
    private static string Txn() => "txn" + Guid.NewGuid().ToString("N");

    /// <summary>The address (after the service's base) a network would call, signed as that network signs.</summary>
    private string Signed(string network, string txn, string user, string amount, DateTimeOffset? at = null, string? secret = null, string? offer = null) =>
        PostbackFormat.For(network).Sign(secret ?? BackendFixture.WallSecrets[network], C.Base + OfferWallNetworks.PostbackPath(network),
            user, amount, txn, at ?? Now, offer)[C.Base.Length..];

    /// <summary>An ironSource callback signed as ironSource signs, with every field exactly as given.</summary>
    private static string IronSourceSigned(string timestamp, string eventId, string user, string rewards)
    {
        // The values are joined without separators, so the hash covers the joined text but not
        // where one field ends: event evt1 with account 23 and event evt12 with account 3 sign
        // alike. The re-split test is built on this. The hash takes the raw values; escaping
        // happens only in the address.
        string signature = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(
            timestamp + eventId + user + rewards + BackendFixture.WallSecrets[OfferWallNetworks.IronSource])));
        return $"{OfferWallNetworks.PostbackPath(OfferWallNetworks.IronSource)}?appUserId={Uri.EscapeDataString(user)}&rewards={Uri.EscapeDataString(rewards)}"
            + $"&eventId={Uri.EscapeDataString(eventId)}&timestamp={Uri.EscapeDataString(timestamp)}&signature={signature}";
    }

    /// <summary>
    /// Computed anew on each use, so a test that must repeat one exact signature has to keep the
    /// value in a local.
    /// </summary>
    private string Stamp => Now.UtcDateTime.ToString(IronSourcePostback.TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Goes to the service's own store, so it also works for accounts the test holds no session
    /// for. Null means there is no such account.
    /// </summary>
    private Task<AccountProfile?> StoredAsync(long account) => f.Host.Services.GetRequiredService<AccountStore>().GetProfileAsync(account, default);

    private Task<IReadOnlyList<Credit>> LedgerAsync(long account) => f.Host.Services.GetRequiredService<CreditStore>().LedgerAsync(account, default);

    /// <summary>Gives an account a balance directly in the database, as years of credits would have.</summary>
    private async Task SetPointsAsync(long account, long points)
    {
        // Changes the balance alone and writes no ledger line, so a later ledger check sees only
        // what callbacks added. The single affected row proves the account exists.
        await using DbConnection c = await f.Host.Services.GetRequiredService<Database>().OpenAsync();
        await using DbCommand cmd = Database.Command(c, null, "UPDATE accounts SET points = @p WHERE id = @a", ("@p", points), ("@a", account));
        Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
    }

    /// <summary>
    /// Writes id and amount as plain invariant digits. Tests that need odd spellings call Signed,
    /// which takes both as text.
    /// </summary>
    private Task<Reply> SignedAsync(string network, string txn, long account, long amount, DateTimeOffset? at = null) =>
        C.GetAsync(Signed(network, txn, account.ToString(CultureInfo.InvariantCulture), amount.ToString(CultureInfo.InvariantCulture), at));

    /// <summary>
    /// Built from the service's own list, so a network added there joins these theories and then
    /// needs an entry in BackendFixture.WallSecrets to be signed for.
    /// </summary>
    public static TheoryData<string> Networks => [.. OfferWallNetworks.All];

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public async Task A_signed_postback_credits_its_amount_once_and_keeps_a_ledger_line(string network)
    {
        // Runs before the first use of the client, because a test is reported as skipped only if
        // the skip is raised before something else fails.
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string txn = Txn();
        Reply first = await SignedAsync(network, txn, account, 150);
        Assert.True(first.Status == HttpStatusCode.OK, first.Body);
        Assert.Equal(150, await PointsAsync(session));

        // The network sends the same transaction again (its retry, or a replay): acknowledged, nothing added.
        Reply again = await SignedAsync(network, txn, account, 150);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // Where a reply says credited, swapping that word gives the expected second reply.
        // OfferToro's "1" and ironSource's id with ":OK" do not contain it, so there Replace
        // changes nothing and both replies must be identical.
        Assert.Equal(first.Body.Replace("credited", "duplicate"), again.Body);
        // The same transaction id from another network is that network's own transaction.
        string other = network == OfferWallNetworks.Tapjoy ? OfferWallNetworks.AdGem : OfferWallNetworks.Tapjoy;
        Assert.Equal(HttpStatusCode.OK, (await SignedAsync(other, txn, account, 10)).Status);
        Assert.Equal(160, await PointsAsync(session));

        IReadOnlyList<Credit> ledger = await f.Host.Services.GetRequiredService<CreditStore>().LedgerAsync(account, default);
        // One line for the 150 and one for the other network's 10; the repeat left none.
        Assert.Equal(2, ledger.Count);
        Assert.Contains(ledger, c => c.Network == network && c.TransactionId == txn && c.Points == 150);
    }

    [SkippableFact]
    public async Task Each_network_gets_the_acknowledgement_it_waits_for()
    {
        f.SkipIfMissing();
        (_, long account) = await NewAccountAsync();
        // One id serves all the networks, since transactions are kept apart by network. Only the
        // second AdGem call meets an earlier one of its own.
        string txn = Txn();
        Assert.Equal(txn + ":OK", (await SignedAsync(OfferWallNetworks.IronSource, txn, account, 5)).Body);
        Assert.Equal("1", (await SignedAsync(OfferWallNetworks.OfferToro, txn, account, 5)).Body);
        Assert.Equal("credited", (await SignedAsync(OfferWallNetworks.Tapjoy, txn, account, 5)).Field("status"));
        Assert.Equal("credited", (await SignedAsync(OfferWallNetworks.AdGem, txn, account, 5)).Field("status"));
        Assert.Equal("duplicate", (await SignedAsync(OfferWallNetworks.AdGem, txn, account, 5)).Field("status"));
    }

    /// <summary>
    /// Pairs each network with eight shapes, and three networks with a ninth. OfferToro is not
    /// among those three because its signature does not cover the amount, so a raised amount would
    /// still verify; other tests cover its cap and its spent signatures.
    /// </summary>
    public static TheoryData<string, string> Forgeries()
    {
        var data = new TheoryData<string, string>();
        foreach (string network in OfferWallNetworks.All)
            foreach (string shape in (string[])["no signature", "empty query", "wrong secret", "another network's secret", "account changed after signing",
                         "one character off", "field sent twice", "signature too long"])
                data.Add(network, shape);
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
        // The borrowed secret must belong to a different network, so Tapjoy borrows AdGem's and
        // the rest borrow Tapjoy's.
        string other = network == OfferWallNetworks.Tapjoy ? OfferWallNetworks.AdGem : OfferWallNetworks.Tapjoy;
        // Most shapes alter one good address, so that a single detail is wrong. Cutting the
        // signature off, changing its last character and lengthening it rely on Sign putting the
        // signature last, and the replacements rely on an ampersand after the field. With account
        // 42, the changed account reads 421.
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
        // Guards the replacements: if a field were renamed or moved to the end, Replace would find
        // nothing and the untouched, valid address would be sent.
        Assert.NotEqual(good, address);
        Reply r = await C.GetAsync(address);
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.NotNull(r.Field("error"));
        Assert.Equal(0, await PointsAsync(session));
    }

    /// <summary>
    /// 3000 seconds (50 minutes) back is accepted and 3700 is not; 200 seconds ahead is accepted
    /// and 420 is not. The rows bracket the two limits without fixing their exact values.
    /// </summary>
    [SkippableTheory]
    [InlineData(-3700, false)]
    [InlineData(-3000, true)]
    [InlineData(200, true)]
    [InlineData(420, false)]
    public async Task An_ironSource_postback_dated_too_long_ago_or_far_ahead_is_stale(int secondsFromNow, bool credited)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        Reply r = await SignedAsync(OfferWallNetworks.IronSource, Txn(), account, 40, Now.AddSeconds(secondsFromNow));
        Assert.Equal(credited ? HttpStatusCode.OK : HttpStatusCode.Forbidden, r.Status);
        Assert.Equal(credited ? 40 : 0, await PointsAsync(session));
    }

    /// <summary>
    /// {u} becomes the new account's own id, so the rows with leading zeros, a plus sign or a
    /// trailing space would reach a real account if the number were parsed leniently. 999999999999
    /// is well formed but expected to belong to nobody, and the last value does not fit a long.
    /// </summary>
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
            string u = user.Replace("{u}", account.ToString(CultureInfo.InvariantCulture));
            Reply r = await C.GetAsync(Signed(network, Txn(), u, "50"));
            Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        }
        // One check after the loop is enough, since a credit from any of the networks would still
        // show in the balance.
        Assert.Equal(0, await PointsAsync(session));
    }

    /// <summary>
    /// {cap} and {cap+1} are filled in for each network, so the upper bound is tested exactly: the
    /// cap is paid and one point more is refused. 9223372036854775807 is the largest long, and the
    /// row after it overflows one; both must end in an orderly 403.
    /// </summary>
    [SkippableTheory]
    [InlineData("-5", false)]
    [InlineData("0", false)]
    [InlineData("1.5", false)]
    [InlineData("1e3", false)]
    [InlineData(" 7", false)]
    [InlineData("{cap+1}", false)]
    [InlineData("9223372036854775807", false)]
    [InlineData("99999999999999999999", false)]
    [InlineData("{cap}", true)]
    [InlineData("1", true)]
    public async Task Amounts_outside_one_to_the_networks_cap_are_refused(string amount, bool credited)
    {
        f.SkipIfMissing();
        OfferWallSettings settings = f.Host.Services.GetRequiredService<OfferWallSettings>();
        foreach (string network in OfferWallNetworks.All)
        {
            // OfferToro's signature leaves the amount out, so its cap is lower than the others'.
            long cap = PostbackFormat.For(network).MaxPoints(settings);
            // Pins which setting the cap comes from, so that the rows do not simply trust whatever
            // MaxPoints returns.
            Assert.Equal(network == OfferWallNetworks.OfferToro ? settings.OfferToro.MaxPointsPerOffer : settings.MaxPointsPerCredit, cap);
            string a = amount.Replace("{cap+1}", (cap + 1).ToString(CultureInfo.InvariantCulture)).Replace("{cap}", cap.ToString(CultureInfo.InvariantCulture));
            (string session, long account) = await NewAccountAsync();
            Reply r = await C.GetAsync(Signed(network, Txn(), account.ToString(CultureInfo.InvariantCulture), a));
            Assert.True((credited ? HttpStatusCode.OK : HttpStatusCode.Forbidden) == r.Status, network + ": " + r.Body);
            // Parsing happens only in credited rows, as some refused amounts are no valid long.
            // The account is new for each network, so its points equal the amount and not a
            // running sum.
            Assert.Equal(credited ? long.Parse(a, CultureInfo.InvariantCulture) : 0, await PointsAsync(session));
        }
    }

    [SkippableFact]
    public async Task An_OfferToro_signature_pays_once_whatever_conversion_id_or_amount_a_copy_names()
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string u = account.ToString(CultureInfo.InvariantCulture), conversion = Txn();
        // The OfferToro signature depends on the account and the offer but on neither the
        // conversion id nor the amount, so the calls below that repeat this account and offer
        // carry this same signature.
        Reply paid = await C.GetAsync(Signed(OfferWallNetworks.OfferToro, conversion, u, "100", offer: "ot-survey"));
        Assert.True(paid.Status == HttpStatusCode.OK, paid.Body);

        // Whoever saw that callback sends it again with new conversion ids and amounts up to the cap: the signature is spent.
        foreach (string amount in (string[])["100", "10000", "10000"])
        {
            // A fresh conversion id makes each copy look like a new transaction, so comparing ids
            // alone would pay it. The refusal has to come from remembering the signature.
            Reply copy = await C.GetAsync(Signed(OfferWallNetworks.OfferToro, Txn(), u, amount, offer: "ot-survey"));
            Assert.Equal(HttpStatusCode.Forbidden, copy.Status);
            Assert.Equal("signature_spent", copy.Field("error"));
        }
        // The network's own retry of the conversion is acknowledged and adds nothing.
        Assert.Equal("1", (await C.GetAsync(Signed(OfferWallNetworks.OfferToro, conversion, u, "100", offer: "ot-survey"))).Body);
        Assert.Equal(100, await PointsAsync(session));

        // Another offer of the account, and the same offer of another account, are signatures of their own.
        Assert.Equal(HttpStatusCode.OK, (await C.GetAsync(Signed(OfferWallNetworks.OfferToro, Txn(), u, "40", offer: "ot-install"))).Status);
        Assert.Equal(140, await PointsAsync(session));
        (string otherSession, long other) = await NewAccountAsync();
        Assert.Equal(HttpStatusCode.OK, (await C.GetAsync(Signed(OfferWallNetworks.OfferToro, Txn(), other.ToString(CultureInfo.InvariantCulture), "60", offer: "ot-survey"))).Status);
        Assert.Equal(60, await PointsAsync(otherSession));
        // The 100 and the 40; the three copies and the retry left no line.
        Assert.Equal(2, (await LedgerAsync(account)).Count);
    }

    /// <summary>
    /// An account whose id, without its first digit, is another account's id (12 and 2, say): the digits of a callback
    /// for the first can be split again to name the second.
    /// </summary>
    private async Task<(long Whole, long Cut)> ResplittableAccountsAsync()
    {
        // Each miss leaves another account behind, so with ids handed out in sequence a fitting
        // pair such as 12 and 2 soon turns up. An id like 102 is passed over because its cut, 02,
        // begins with a zero and would be refused for its form, not for its signature.
        for (int i = 0; i < 100; i++)
        {
            (_, long id) = await NewAccountAsync();
            string digits = id.ToString(CultureInfo.InvariantCulture);
            if (digits.Length >= 2 && digits[1] != '0' && await StoredAsync(long.Parse(digits[1..], CultureInfo.InvariantCulture)) is { } cut)
                return (id, cut.Id);
        }
        throw new Xunit.Sdk.XunitException("no two accounts to re-split between");
    }

    [SkippableFact]
    public async Task An_ironSource_callback_split_again_at_other_places_names_no_other_event_or_account()
    {
        f.SkipIfMissing();
        (long whole, long cut) = await ResplittableAccountsAsync();
        // Timestamp and event id are held in locals because the three calls below must join to
        // exactly the same text.
        string w = whole.ToString(CultureInfo.InvariantCulture), ts = Stamp, eventId = "evt" + Guid.NewGuid().ToString("N")[..12];
        // This account may have been made by an earlier test and hold points already, so it is
        // compared with its balance before, not with zero.
        long cutBefore = (await StoredAsync(cut))!.Points;
        Reply paid = await C.GetAsync(IronSourceSigned(ts, eventId, w, "50"));
        Assert.True(paid.Status == HttpStatusCode.OK, paid.Body);

        // The same signature over the same digits, with the account's first digit moved into the event id: another
        // event, the other account, 50 points. Every field is in its documented form, but the signature is spent.
        Reply resplit = await C.GetAsync(IronSourceSigned(ts, eventId + w[0], w[1..], "50"));
        // With account 12, the paid call joins evtX, 12 and 50 into evtX1250, and this one joins
        // evtX1, 2 and 50 into the same text.
        Assert.Equal(HttpStatusCode.Forbidden, resplit.Status);
        Assert.Equal("signature_spent", resplit.Field("error"));
        // The border between account and rewards moved instead: it names the event already paid, so it adds nothing.
        await C.GetAsync(IronSourceSigned(ts, eventId, w[..^1], w[^1] + "50"));

        // The reply to the last call is not checked, only its effects. With account 12 it named
        // account 1 and 250 points for the event already paid.
        Assert.Equal(cutBefore, (await StoredAsync(cut))!.Points);
        // Matching by prefix covers both the paid event id and the longer one that took over a
        // digit.
        Assert.DoesNotContain(await LedgerAsync(cut), c => c.TransactionId.StartsWith(eventId, StringComparison.Ordinal));
        Assert.Equal(50, (await StoredAsync(whole))!.Points);
        // The account without its last digit may not exist, and for an id such as 22 it is the cut
        // account, which has been checked above.
        if (await StoredAsync(long.Parse(w[..^1], CultureInfo.InvariantCulture)) is { } shorter && shorter.Id != cut)
            Assert.DoesNotContain(await LedgerAsync(shorter.Id), c => c.TransactionId == eventId);
    }

    /// <summary>
    /// Each row puts one field out of form. {n} is a random part, {65} is 65 letters and {ts} is
    /// the current stamp; {ts-1} is that stamp without its last character, not an earlier time.
    /// </summary>
    [SkippableTheory]
    [InlineData("eventId", "evt-{n}")]
    [InlineData("eventId", "evt_{n}")]
    [InlineData("eventId", "evt {n}")]
    [InlineData("eventId", "{65}")]
    [InlineData("rewards", "050")]
    [InlineData("rewards", "+50")]
    [InlineData("timestamp", "{ts}0")]
    [InlineData("timestamp", "{ts-1}")]
    [InlineData("timestamp", "209913311200")]
    [InlineData("appUserId", "0{u}")]
    public async Task An_ironSource_field_not_in_its_documented_form_is_refused_even_when_signed(string field, string value)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string u = account.ToString(CultureInfo.InvariantCulture), n = Guid.NewGuid().ToString("N")[..12];
        string v = value.Replace("{n}", n).Replace("{u}", u).Replace("{65}", new string('e', 65))
            .Replace("{ts-1}", Stamp[..^1]).Replace("{ts}", Stamp);
        // The altered value is signed as sent, so the signature fits and the refusal must come
        // from the field's form: the error is malformed, not a bad signature.
        Reply r = await C.GetAsync(IronSourceSigned(
            field == "timestamp" ? v : Stamp, field == "eventId" ? v : "evt" + n, field == "appUserId" ? v : u, field == "rewards" ? v : "50"));
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.Equal("malformed", r.Field("error"));
        Assert.Equal(0, await PointsAsync(session));

        // The same callback in the documented form is credited.
        Assert.Equal(HttpStatusCode.OK, (await C.GetAsync(IronSourceSigned(Stamp, "evt" + n, u, "50"))).Status);
        // In the rows that alter another field, this event id is the one just refused, so the 50
        // points also show that a refusal does not use an id up.
        Assert.Equal(50, await PointsAsync(session));
    }

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public async Task A_credit_that_would_pass_the_largest_balance_the_game_shows_is_refused_and_adds_nothing(string network)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        // Leaves room for exactly 100 points: 101 is refused whole, not trimmed to fit, 100 then
        // fills the balance, and after that even 1 is refused.
        await SetPointsAsync(account, CreditStore.MaxBalance - 100);

        Reply over = await SignedAsync(network, Txn(), account, 101);
        Assert.Equal(HttpStatusCode.Forbidden, over.Status);
        Assert.Equal("balance_full", over.Field("error"));
        Assert.Empty(await LedgerAsync(account));

        Assert.Equal(HttpStatusCode.OK, (await SignedAsync(network, Txn(), account, 100)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await SignedAsync(network, Txn(), account, 1)).Status);
        // What is stored is what the game is shown: the largest balance, exactly.
        Assert.Equal(CreditStore.MaxBalance, (await StoredAsync(account))!.Points);
        Assert.Equal(CreditStore.MaxBalance, await PointsAsync(session));
        // The balance set directly has no ledger line, so the one entry is the accepted 100.
        Assert.Equal(100, Assert.Single(await LedgerAsync(account)).Points);
    }

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public async Task The_same_transaction_sent_a_hundred_times_at_once_is_credited_once(string network)
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string txn = Txn();
        // One time for all the copies keeps them identical for a network that signs the time;
        // reading the clock in each call could give some of them another signature.
        DateTimeOffset at = Now;
        Reply[] replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => SignedAsync(network, txn, account, 75, at)));
        // Duplicates are acknowledged with 200 like the first, so the replies cannot tell how many
        // were credited; the balance does.
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(75, await PointsAsync(session));

        // Different transactions at once all count: no credit is lost to another's update.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => SignedAsync(network, Txn(), account, 5)));
        Assert.Equal(75 + 40 * 5, await PointsAsync(session));
        // One line for the hundred copies and one for each of the forty separate transactions,
        // matching 75 + 200 = 275 points.
        Assert.Equal(41, (await f.Host.Services.GetRequiredService<CreditStore>().LedgerAsync(account, default)).Count);
    }

    [SkippableFact]
    public async Task Transaction_ids_must_be_printable_and_bounded()
    {
        f.SkipIfMissing();
        (string session, long account) = await NewAccountAsync();
        string u = account.ToString(CultureInfo.InvariantCulture);
        // Both ids are signed correctly, so only their form can get them refused: this one holds
        // the control character U+0001, the next is 129 characters long.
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
        // The app_id is a bold tag in URL encoding. The page has to echo it as escaped text,
        // because markup taken from the query would otherwise become part of the page.
        Reply page = await C.GetAsync($"{wall}?app_id=%3Cb%3E&user_id={account}");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("local demo", page.Body);
        Assert.Contains("&lt;b&gt;", page.Body);
        Assert.DoesNotContain("<b>", page.Body);
        // Takes the second offer, so each demo wall needs at least two.
        DemoOffer offer = DemoWalls.Offers(network)[1];
        Assert.Contains(offer.Title, page.Body);

        // The form names only the account and the offer, and the points come from the offer's own
        // entry. The balance is read straight afterwards, so the wall must have its postback
        // answered before it replies.
        Reply done = await C.PostAsync(wall + "/complete", [("user_id", account.ToString(CultureInfo.InvariantCulture)), ("offer", offer.Id)]);
        Assert.Contains("id=\"result\"", done.Body);
        Assert.Equal(offer.Points, await PointsAsync(session));

        // A missing query and an unknown offer are the wall's own refusals, answered with 400
        // where a refused postback gets 403.
        Assert.Equal(HttpStatusCode.BadRequest, (await C.GetAsync(wall)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await C.PostAsync(wall + "/complete", [("user_id", "1"), ("offer", "no-such-offer")])).Status);
        Assert.Equal(offer.Points, await PointsAsync(session));
    }
}

/// <summary>
/// The abstract suite cannot run by itself; its inherited tests run through these derived classes,
/// each with one fixture instance of its own.
/// </summary>
public sealed class SqlitePostbackTests(SqliteBackendFixture f) : PostbackSuite<SqliteBackendFixture>(f);

public sealed class PostgresPostbackTests(PostgresBackendFixture f) : PostbackSuite<PostgresBackendFixture>(f);
