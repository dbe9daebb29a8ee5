using System.Collections.Specialized;
using System.Text;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using Quillon;

namespace LaneNinja.Game.Account;

/// <summary>
/// What arrives from outside while the game runs: the push token, push messages and links. A desktop has no push
/// service, so nothing is attached at start; links come from the command line or a second start (laneninja://
/// addresses), and the handlers can be driven directly. Every handler runs on the main thread.
/// </summary>
public sealed class FirebaseController : PersistentSingleton<FirebaseController>
{
    public const string LinkScheme = "laneninja";

    /// <summary>Links longer than this are not looked at.</summary>
    public const int MaxLinkLength = 8192;

    /// <summary>A referrer id longer than this is not kept (the backend takes no more).</summary>
    public const int MaxReferrerLength = 64;

    /// <summary>Another service's token hand-over (the offer walls' push token), if one listens.</summary>
    public static event Action<string>? TokenForWalls
    {
        add => PerRuntime<Shared>.Value.tokenForWalls += value;
        remove => PerRuntime<Shared>.Value.tokenForWalls -= value;
    }

    private sealed class Shared
    {
        public Action<string>? tokenForWalls;
    }

    public void OnTokenReceived(object? sender, string token)
    {
        StoreKeys.FirebaseToken.Write(Prefs, token ?? "");
        PerRuntime<Shared>.Value.tokenForWalls?.Invoke(token ?? "");
    }

    public void OnMessageReceived(object? sender, PushMessage message)
    {
        Log.Info("Received a new message from: " + message.From);
        Log.Info("Data Text String: " + (message.Data.TryGetValue("dataString", out string? text) ? text : "No Data Text!"));
        if (message.NotificationBody is not null) Log.Info("Received a new message with content: " + message.NotificationBody);
        foreach (KeyValuePair<string, string> kv in message.Data)
            Log.Info("Message Data Key: " + kv.Key + ", Message Data Value: " + kv.Value);
    }

    /// <summary>A link handed to the game. Only laneninja: addresses are read: a run's opens on the leaderboard screen, a referrer goes under "rfb".</summary>
    public void OnDynamicLink(object? sender, string? link)
    {
        if (link is null) return;
        if (link.Length > MaxLinkLength)
        {
            Log.Info("Received dynamic link (too long; ignored)");
            return;
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Received dynamic link {0}", PrintableText.Escape(link)));
        // A run's link is read on its own; an invitation's referrer in its query is still kept as below.
        if (Menus.LeaderboardMenu.IsRunLink(link)) OnRunLink(link);
        if (!Uri.TryCreate(link, UriKind.Absolute, out Uri? uri) || !string.Equals(uri.Scheme, LinkScheme, StringComparison.OrdinalIgnoreCase)) return;
        // The query ends where the fragment begins; a "?" inside the fragment starts nothing.
        int hash = link.IndexOf('#');
        int q = hash < 0 ? link.IndexOf('?') : link.IndexOf('?', 0, hash);
        if (q < 0) return;
        string query = hash < 0 ? link[q..] : link[q..hash];
        if (!query.Contains("iby", StringComparison.Ordinal)) return;
        var result = new NameValueCollection(StringComparer.OrdinalIgnoreCase);
        ParseQueryString(query, Encoding.ASCII, result);
        string? referrer = result["iby"];
        if (referrer is null) return;
        if (referrer.Length > MaxReferrerLength)
        {
            Log.Info("account: the link's referrer is longer than " + MaxReferrerLength + " characters; not kept");
            return;
        }
        // Kept and later sent as a form field: an id never holds line breaks or terminal escapes.
        if (referrer.Any(char.IsControl))
        {
            Log.Info("account: the link's referrer \"" + PrintableText.Escape(referrer) + "\" holds control characters; not kept");
            return;
        }
        StoreKeys.Rfb.Write(Prefs, referrer);
    }

    /// <summary>
    /// A shared run (laneninja://run/ID) opens on the leaderboard screen; during a run it waits for the menu, so the run
    /// is never cut short by a link. Anything else under run/ is not a run the game can ask the boards for.
    /// </summary>
    private void OnRunLink(string link)
    {
        if (Menus.LeaderboardMenu.ParseRunLink(link) is not long run)
        {
            Log.Info("links: \"" + PrintableText.Escape(link) + "\" names no run (laneninja://run/ and the run's number, at most "
                + Menus.LeaderboardMenu.MaxRunIdDigits + " digits); ignored");
            return;
        }
        Menus.LeaderboardMenu.sharedRun = run;
        Log.Info("links: run " + run.ToString(System.Globalization.CultureInfo.InvariantCulture) + " opens on the leaderboard screen as soon as the menu shows");
    }

    /// <summary>Splits a URL query ("?a=1&amp;b=2") into name/value pairs added to <paramref name="result"/>.</summary>
    public static void ParseQueryString(string query, Encoding encoding, NameValueCollection result)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        ArgumentNullException.ThrowIfNull(result);
        if (string.IsNullOrEmpty(query)) return;
        int length = query.Length;
        int i = 0;
        bool first = true;
        while (i <= length)
        {
            if (first)
            {
                first = false;
                if (i < length && query[i] == '?') i++;
            }
            int start = i;
            int eq = -1;
            while (i < length)
            {
                char c = query[i];
                if (c == '=' && eq < 0) eq = i;
                else if (c == '&') break;
                i++;
            }
            string? name = eq >= 0 ? Unescape(query.AsSpan(start, eq - start), encoding) : null;
            string value = eq >= 0 ? Unescape(query.AsSpan(eq + 1, i - eq - 1), encoding) : Unescape(query.AsSpan(start, i - start), encoding);
            result.Add(name, value);
            if (i == length) break;
            i++;
            // A trailing "&" makes one more pair, empty and without a name.
            if (i == length)
            {
                result.Add(null, "");
                break;
            }
        }
    }

    private static string Unescape(ReadOnlySpan<char> s, Encoding encoding)
    {
        var bytes = new List<byte>(s.Length);
        var sb = new StringBuilder(s.Length);
        void FlushBytes()
        {
            if (bytes.Count == 0) return;
            sb.Append(encoding.GetString(bytes.ToArray()));
            bytes.Clear();
        }
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '+')
            {
                FlushBytes();
                sb.Append(' ');
            }
            else if (c == '%' && i + 2 < s.Length && IsHex(s[i + 1]) && IsHex(s[i + 2]))
            {
                bytes.Add((byte)((HexValue(s[i + 1]) << 4) | HexValue(s[i + 2])));
                i += 2;
            }
            else
            {
                FlushBytes();
                sb.Append(c);
            }
        }
        FlushBytes();
        return sb.ToString();
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
