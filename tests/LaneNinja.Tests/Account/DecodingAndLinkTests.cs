/*
 * Feeds text from outside the game to its readers: encoded blocks to EncDec, query strings to
 * ParseQueryString, and links and push messages to FirebaseController. The constructor sets the
 * encryption key inside a runtime scope, and tests that touch the runtime's state enter that scope
 * again first. Link and push tests load an empty scene through Register, deliver their input, then
 * read the stored referrer, the shared run or the log. xUnit creates the class anew for each case,
 * so each one has its own Runtime, which Dispose ends.
 */
using System.Collections.Specialized;
using CsCheck;
using System.Text;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Progress;
using LaneNinja.Wire;

namespace LaneNinja.Tests.Account;

/// <summary>Decoding the sign-in reply's block, reading link queries, and links reaching the game.</summary>
public sealed class DecodingAndLinkTests : IDisposable
{
    private readonly Runtime runtime = new();

    public DecodingAndLinkTests()
    {
        using RuntimeScope scope = runtime.Enter();
        EncDec.encryptionKey = "LaneNinjaKey";
    }

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void The_salt_is_the_sum_of_the_keys_code_units_and_ab_travels_as_two_shifted_numbers()
    {
        using var scope = runtime.Enter();
        // The sum is 1177 for this key. A character travels as its code plus the salt plus its
        // position, so "ab" becomes 97 + 1177 + 0 = 1274 and 98 + 1177 + 1 = 1276, written
        // "1274x1276".
        int s = "LaneNinjaKey".Sum(c => c);
        Assert.Equal(s, EncDec.SaltKey());
        Assert.Equal("ab", EncDec.Decrypt($"{97 + s}x{98 + s + 1}"));
        // Spaces around a number are allowed. The second number is the bare salt at position 1,
        // which gives -1 and wraps to the code unit FFFF instead of failing.
        Assert.Equal(" \uFFFF", EncDec.Decrypt($" {32 + s} x{s}"));
        Assert.Equal("a", EncDec.Decrypt($"+{97 + s}"));
    }

    /// <summary>
    /// A leading, trailing or doubled "x" leaves an empty number, and an empty block is one empty
    /// number. The separator is the lower-case "x" only, hexadecimal digits and fractions are
    /// refused, and a space may stand around a number but not inside it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1234x")]
    [InlineData("x1234")]
    [InlineData("12xx34")]
    [InlineData("1234X1235")]
    [InlineData("4D2")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("12 34")]
    public void Blocks_that_are_not_decimal_tokens_fail_with_the_decryption_message(string block)
    {
        using var scope = runtime.Enter();
        // Throws accepts this exact type only, so a number too large for an int, such as
        // 99999999999, must also end as a FormatException and not as an OverflowException.
        var e = Assert.Throws<FormatException>(() => EncDec.Decrypt(block));
        Assert.Equal("Message Decryption Exception", e.Message);
    }

    [Fact]
    public void What_the_backend_encodes_decodes_back_for_any_text()
    {
        using var scope = runtime.Enter();
        string key = EncDec.encryptionKey;
        // The "x" in front keeps the generated text from being empty, as an empty block does not
        // decode. The key is copied to a local beforehand, so the sampled code does not read it
        // from EncDec.
        Gen.String.Select(s => "x" + s).Sample(t => Assert.Equal(t, EncodedBlock.Decode(EncodedBlock.Encode(t, key), key)), threads: 1);
        // The samples above test the wire library against itself; this line ties its encoder to
        // the game's own Decrypt.
        Assert.Equal("xy", EncDec.Decrypt(EncodedBlock.Encode("xy", key)));
    }

    /// <summary>
    /// Only the first "=" splits a pair, so "a=1=2" has the value "1=2". Splitting comes before
    /// unescaping, "+" means a space and "%2B" a plus. A repeated name joins its values with a
    /// comma, a part without "=" becomes a value without a name, and a broken escape stays as
    /// written.
    /// </summary>
    [Theory]
    [InlineData("?iby=42&x=1", "iby=42|x=1")]
    [InlineData("?a=1=2&iby=3", "a=1=2|iby=3")]
    [InlineData("?iby=4%2B2", "iby=4+2")]
    [InlineData("?iby=a+b", "iby=a b")]
    [InlineData("iby=1&iby=2", "iby=1,2")]
    [InlineData("?novalue&x=", "=novalue|x=")]
    [InlineData("?a=1&", "a=1|=")]
    [InlineData("", "")]
    [InlineData("?%zz=%4", "%zz=%4")]
    public void Query_strings_split_into_pairs(string query, string expected)
    {
        var result = new NameValueCollection(StringComparer.OrdinalIgnoreCase);
        FirebaseController.ParseQueryString(query, Encoding.ASCII, result);
        // A null key is printed as empty, so a pair with no name shows as "=value".
        string got = string.Join("|", result.AllKeys.Select(k => (k ?? "") + "=" + result[k]));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Upper-case IBY alone is not recognised, but beside a lower-case iby it is merged into it, so
    /// iby=1&amp;IBY=2 is kept as "1,2". The name must match whole, which rules out xiby, and the
    /// same query on an https link is ignored.
    /// </summary>
    [Theory]
    [InlineData("laneninja://invite?iby=42&x=1", "42")]
    [InlineData("laneninja://invite?IBY=42", null)]
    [InlineData("laneninja://invite?xiby=1", null)]
    [InlineData("laneninja://invite?iby=1&IBY=2", "1,2")]
    [InlineData("laneninja://invite?iby=a+b", "a b")]
    [InlineData("https://example.test/?iby=42", null)]
    [InlineData("laneninja://invite", null)]
    [InlineData("not a link", null)]
    // The query ends where the fragment begins: a "?" inside the fragment is no query.
    [InlineData("laneninja://invite#?iby=x", null)]
    [InlineData("laneninja://invite?a=1#?iby=x", null)]
    [InlineData("laneninja://invite?iby=7#frag?iby=8", "7")]
    [InlineData("laneninja://invite?iby=7#", "7")]
    public void A_link_with_a_referrer_keeps_it_under_rfb(string link, string? stored)
    {
        using var scope = runtime.Enter();
        runtime.LoadSceneNow(Register());
        FirebaseController.Instance.OnDynamicLink(null, link);
        Assert.Equal(stored, StoreKeys.Rfb.IsStored(runtime.Prefs) ? StoreKeys.Rfb.Read(runtime.Prefs) : null);
        Assert.Contains(runtime.Log.Lines, l => l.StartsWith("Received dynamic link ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Scheme and host ignore case, but the number must be plain ASCII digits without sign, leading
    /// zero, escape or further path. Eighteen digits are accepted and nineteen refused, although
    /// 1234567890123456789 would still fit a long.
    /// </summary>
    [Theory]
    [InlineData("laneninja://run/42", 42L)]
    [InlineData("LANENINJA://RUN/42", 42L)]
    [InlineData("laneninja://run/42#watch", 42L)]
    [InlineData("laneninja://run/123456789012345678", 123456789012345678L)]
    [InlineData("laneninja://run/", null)]
    [InlineData("laneninja://run", null)]
    [InlineData("laneninja://run/abc", null)]
    [InlineData("laneninja://run/12a", null)]
    [InlineData("laneninja://run/0", null)]
    [InlineData("laneninja://run/007", null)]
    [InlineData("laneninja://run/-5", null)]
    [InlineData("laneninja://run/+5", null)]
    [InlineData("laneninja://run/%35", null)]
    [InlineData("laneninja://run/12/34", null)]
    [InlineData("laneninja://run/12 34", null)]
    [InlineData("laneninja://run/\uFF11\uFF12", null)]
    [InlineData("laneninja://run/\u0661", null)]
    [InlineData("laneninja://run/1234567890123456789", null)]
    [InlineData("laneninja://run/42%0A", null)]
    public void A_run_link_names_a_run_by_its_digits_alone_and_anything_else_is_ignored_with_a_line(string link, long? run)
    {
        using var scope = runtime.Enter();
        runtime.LoadSceneNow(Register());
        FirebaseController.Instance.OnDynamicLink(null, link);
        // Zero means that no run is shared, so for a refused link the field alone proves little;
        // the log line below shows that the link was seen and ignored.
        Assert.Equal(run ?? 0, Game.Menus.LeaderboardMenu.sharedRun);
        Assert.Contains(runtime.Log.Lines, l => run is null
            ? l.StartsWith("links: \"", StringComparison.Ordinal) && l.EndsWith("ignored", StringComparison.Ordinal)
            : l == $"links: run {run} opens on the leaderboard screen as soon as the menu shows");
        Assert.DoesNotContain(runtime.Log.Lines, l => l.Any(char.IsControl));
        Assert.False(StoreKeys.Rfb.IsStored(runtime.Prefs));
    }

    /// <summary>
    /// The host alone decides what a link is: "runner" is not "run", and a run path below "invite"
    /// names no run. The referrer is read separately, so a run link can carry both.
    /// </summary>
    [Theory]
    [InlineData("laneninja://run/42?iby=7", 42L, "7")]
    [InlineData("laneninja://invite?iby=7", 0L, "7")]
    [InlineData("laneninja://runner?iby=7", 0L, "7")]
    [InlineData("laneninja://invite/run/42", 0L, null)]
    public void A_run_link_and_an_invitation_each_keep_their_own_path(string link, long run, string? referrer)
    {
        using var scope = runtime.Enter();
        runtime.LoadSceneNow(Register());
        FirebaseController.Instance.OnDynamicLink(null, link);
        Assert.Equal(run, Game.Menus.LeaderboardMenu.sharedRun);
        Assert.Equal(referrer, StoreKeys.Rfb.IsStored(runtime.Prefs) ? StoreKeys.Rfb.Read(runtime.Prefs) : null);
    }

    [Theory]
    [InlineData("a%0Ab", "a\\nb")]
    [InlineData("%1B%5B31mred", "\\u001b[31mred")]
    [InlineData("42%09", "42\\t")]
    [InlineData("4%002", "4\\u00002")]
    [InlineData("x%7F", "x\\u007f")]
    public void A_referrer_with_control_characters_is_refused_and_logged_escaped(string raw, string shown)
    {
        using var scope = runtime.Enter();
        runtime.LoadSceneNow(Register());
        // Stores a good referrer first, so that a refusal shows as an unchanged value and an
        // overwrite or removal would be noticed.
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://invite?iby=kept");
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://invite?iby=" + raw);
        Assert.Equal("kept", StoreKeys.Rfb.Read(runtime.Prefs));
        Assert.Contains(runtime.Log.Lines, l => l.Contains("\"" + shown + "\"", StringComparison.Ordinal) && l.Contains("not kept", StringComparison.Ordinal));
        Assert.DoesNotContain(runtime.Log.Lines, l => l.Any(char.IsControl));
    }

    [Fact]
    public void A_later_referrer_replaces_the_first_and_links_without_one_leave_it()
    {
        using var scope = runtime.Enter();
        runtime.LoadSceneNow(Register());
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://invite?iby=1");
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://invite?iby=2");
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://invite?other=3");
        // A referrer of 65 characters is too long to be kept and, like a link without one, leaves
        // the earlier value in place.
        FirebaseController.Instance.OnDynamicLink(null, "laneninja://invite?iby=" + new string('7', 65));
        Assert.Equal("2", StoreKeys.Rfb.Read(runtime.Prefs));
    }

    [Fact]
    public void Push_messages_are_logged_with_their_data()
    {
        using var scope = runtime.Enter();
        runtime.LoadSceneNow(Register());
        FirebaseController.Instance.OnMessageReceived(null, new PushMessage("sender-1", new Dictionary<string, string> { ["k"] = "v" }));
        Assert.Contains("Received a new message from: sender-1", runtime.Log.Lines);
        // The message is built from a sender and data only, so the log has the line for a missing
        // text.
        Assert.Contains("Data Text String: No Data Text!", runtime.Log.Lines);
        Assert.Contains("Message Data Key: k, Message Data Value: v", runtime.Log.Lines);
    }

    /// <summary>
    /// Registers the empty scene once per runtime and returns its name, so a test can pass the call
    /// straight to LoadSceneNow.
    /// </summary>
    private string Register()
    {
        if (!runtime.Scenes.Contains("empty")) runtime.Scenes.Register("empty", _ => { });
        return "empty";
    }
}
