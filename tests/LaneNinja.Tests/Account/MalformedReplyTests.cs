/*
 * Feeds generated bad replies to the handlers of five backend calls and checks that each reply
 * raises just the alert of its call. Junk, Cut and WrongValue supply the damage, and Malformed
 * mixes the three. The test picks a generator, a handler and an alert by the call's name, then
 * runs each sample through one frame of a shared harness.
 */
using CsCheck;
using LaneNinja.Game.Account;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>
/// Replies no backend of ours sends, generated: cut short, mistyped, oversized or not JSON at all. Each ends in its
/// call's one failure branch with that call's alert, and nothing escapes into the frame loop.
/// </summary>
public sealed class MalformedReplyTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    /// <summary>
    /// The last generator makes objects that are never closed, with up to 200,000 characters in
    /// their string.
    /// </summary>
    private static readonly Gen<string> Junk = Gen.OneOf(
        Gen.String,
        Gen.Const(""),
        Gen.Const("null"),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(s => System.Text.Json.JsonSerializer.Serialize(s)),
        Gen.String.Select(s => "[" + System.Text.Json.JsonSerializer.Serialize(s) + "]"),
        Gen.Int[1, 200_000].Select(n => "{\"x\":\"" + new string('a', n) + "\""));

    /// <summary>A value of the wrong form for a field that must be an integer or an object.</summary>
    private static readonly Gen<string> WrongValue = Gen.OneOf(
        Gen.Const("null"), Gen.Const("true"), Gen.Const("[]"), Gen.Const("{}"), Gen.Const("1.5"), Gen.Const("\"1.2\""),
        Gen.Const("\"\""), Gen.Const("\"0x10\""), Gen.Const("99999999999"), Gen.String.Select(s => System.Text.Json.JsonSerializer.Serialize("z" + s)));

    /// <summary>
    /// Yields proper prefixes only. The 16 characters of {"country":"DE"} are cut to between 0 and
    /// 15, so the closing brace is missing even from the longest.
    /// </summary>
    private static Gen<string> Cut(string whole) => Gen.Int[0, whole.Length - 1].Select(n => whole[..n]);

    private static Gen<string> Malformed(string valid, Gen<string> mistyped) => Gen.OneOf(Junk, Cut(valid), mistyped);

    /// <summary>
    /// Each name needs its own arm in the test's switch. The default arm serves "country", so a
    /// name added only here would be tested as that call.
    /// </summary>
    public static TheoryData<string> Calls => new() { "version", "login", "profile", "upload", "country" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_malformed_reply_ends_in_the_calls_failure_branch(string call)
    {
        using var h = new AccountHarness(backend.Endpoints);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        // A correctly encoded block lets the login samples go wrong at two depths: in the JSON
        // around the block, or in the block inside intact JSON.
        string validBlock = EncodedBlock.Encode("{\"result\":{\"token\":\"t\"}}", AccountBackend.Key);
        (Gen<string> gen, Action<BackendReply> handle, string alert) = call switch
        {
            "version" => (Malformed("{\"v\":\"5\",\"f\":\"0\"}", WrongValue.Select(v => "{\"v\":" + v + ",\"f\":\"0\"}")),
                (Action<BackendReply>)(r => ClientManager.Instance.OnUpdateCheckCompelete(r)), "An Error has occured"),
            "login" => (Malformed("{\"data\":\"" + validBlock + "\"}", Gen.OneOf(
                    WrongValue.Select(v => "{\"data\":" + v + "}"),
                    Gen.String.Select(s => "{\"data\":" + System.Text.Json.JsonSerializer.Serialize(EncodedBlock.Encode("[" + s + "]", AccountBackend.Key)) + "}"),
                    Cut(validBlock).Select(b => "{\"data\":\"" + b + "\"}"))),
                r => UserAuthenticator.Instance.OnAuthRequestFinished(r), "Login Failed, Try Again Later"),
            "profile" => (Malformed("{\"uid\":\"1\",\"name\":\"n\",\"email\":\"e\",\"points\":1}",
                    WrongValue.Select(v => "{\"uid\":\"1\",\"name\":\"n\",\"email\":\"e\",\"points\":" + v + "}")),
                r => UserAuthenticator.Instance.SetUserData(r), "Login Failed, Try Again Later"),
            "upload" => (Gen.OneOf(Junk.Where(j => !j.StartsWith('{')), Cut("{\"message\":\"Success\"}")),
                r => ClientManager.Instance.OnFirebaseTokenUpdated(r), "An Error has Occured"),
            _ => (Gen.OneOf(Junk.Where(j => !j.StartsWith('{')), Cut("{\"country\":\"DE\"}"), Gen.Const("{}")),
                r => UserAuthenticator.Instance.OnGetCountryCompelete(r), "An Error has occured, Try Again"),
        };
        // A cut reply that still parses (an empty one for the login, say) is not what is tested here.
        gen = gen.Where(text => call != "login" || !text.Contains(validBlock + "\"}", StringComparison.Ordinal));

        // Samples run on one thread because they share the harness, its frame loop and its growing
        // list of alerts.
        gen.Sample(text =>
        {
            // Alerts pile up across samples, so only those past this count belong to the current
            // one: with 7 before, Skip(7).Single() demands exactly one more.
            int before = h.Alerts.Count();
            // The handler is posted so that it runs inside the frame, where an escaping exception
            // would show up in Runtime.Errors.
            h.Runtime.MainThread.Post(() => handle(BackendReply.Parse(text)));
            h.Frame();
            Assert.Empty(h.Runtime.Errors);
            Assert.False(UserAuthenticator.SignedIn);
            Assert.Equal(alert, h.Alerts.Skip(before).Single());
        }, iter: 150, threads: 1);
    }
}
