/*
 * Builds the settings of the four offer wall networks from an optional JSON element and
 * environment variables. Read gathers raw strings in one dictionary under keys such as
 * "tapjoy.appId": ReadFile fills it first, then the variables write over it, so that order decides
 * which source wins. Checking comes last, on the merged values, so both sources obey the same
 * rules and a file value that was overridden is never checked or reported. Checked and
 * CheckedAddress turn an unusable value into null and a log line.
 */
using System.Text.Json;
using LaneNinja.Game.OfferWalls;

namespace LaneNinja.Desktop.OfferWalls;

/// <summary>
/// The "offerWalls" object of the settings file, each value overridden by an environment variable:
/// <code>
/// "offerWalls": {
///   "tapjoy":     { "appId": "SDK key",         "wallAddress": "https://...{appId}...{userId}" },
///   "adgem":      { "appId": "12345",           "wallAddress": "..." },
///   "ironSource": { "appId": "app key",         "wallAddress": "..." },
///   "offerToro":  { "appId": "12345", "secretKey": "...", "wallAddress": "..." }
/// }
/// </code>
/// A value that cannot be used is reported and left unset (so that wall is not ready).
/// </summary>
public static class OfferWallSettingsFile
{
    public const string Key = "offerWalls";

    /// <summary>
    /// The Json names are matched with case against the file and form the dictionary keys; the Env
    /// names go into variables such as LANENINJA_IRONSOURCE_APP_ID. A further network needs an
    /// entry here and its own Net call in Read.
    /// </summary>
    private static readonly (string Json, string Env)[] Networks =
        [("tapjoy", "TAPJOY"), ("adgem", "ADGEM"), ("ironSource", "IRONSOURCE"), ("offerToro", "OFFERTORO")];

    public static OfferWallSettings Read(JsonElement? fromFile, Func<string, string?> environment, Action<string> log)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (fromFile is { } root) ReadFile(root, values, log);
        foreach ((string json, string env) in Networks)
        {
            foreach ((string field, string suffix) in (ReadOnlySpan<(string, string)>)[("appId", "APP_ID"), ("wallAddress", "WALL_ADDRESS"), ("secretKey", "SECRET_KEY")])
            {
                if (field == "secretKey" && json != "offerToro") continue;
                // An empty variable leaves the file's value in place. One holding only spaces
                // passes the length test, is trimmed to "" and replaces the file's value, so the
                // setting ends up null.
                if (environment($"LANENINJA_{env}_{suffix}") is { Length: > 0 } v) values[$"{json}.{field}"] = v.Trim();
            }
        }

        // Only adgem's appId has to parse as a whole number; for the other networks it is free
        // text.
        WebWallSettings Net(string json) => new()
        {
            AppId = Checked(values.GetValueOrDefault(json + ".appId"), json + ".appId", json == "adgem", log),
            WallAddress = CheckedAddress(values.GetValueOrDefault(json + ".wallAddress"), json + ".wallAddress", log),
        };
        return new OfferWallSettings
        {
            Tapjoy = Net("tapjoy"),
            AdGem = Net("adgem"),
            IronSource = Net("ironSource"),
            OfferToro = Net("offerToro"),
            OfferToroSecretKey = Checked(values.GetValueOrDefault("offerToro.secretKey"), "offerToro.secretKey", false, log),
        };
    }

    /// <summary>
    /// A bad entry costs only itself, and the loops go on with the next. When a name occurs twice,
    /// the later string overwrites the earlier.
    /// </summary>
    private static void ReadFile(JsonElement root, Dictionary<string, string?> values, Action<string> log)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            log($"settings: \"{Key}\" must be an object; no offer wall is set up from the file");
            return;
        }
        foreach (JsonProperty net in root.EnumerateObject())
        {
            // The escaped name is for messages only; comparisons and dictionary keys use the raw
            // one.
            string name = Printable.Escape(net.Name);
            if (!Networks.Any(n => n.Json == net.Name))
            {
                log($"settings: \"{Key}.{name}\" is not a network; ignored (networks: {string.Join(", ", Networks.Select(n => n.Json))})");
                continue;
            }
            if (net.Value.ValueKind != JsonValueKind.Object)
            {
                log($"settings: \"{Key}.{name}\" must be an object; ignored");
                continue;
            }
            foreach (JsonProperty field in net.Value.EnumerateObject())
            {
                string f = Printable.Escape(field.Name);
                bool known = field.Name is "appId" or "wallAddress" || (field.Name == "secretKey" && net.Name == "offerToro");
                if (!known) log($"settings: \"{Key}.{name}.{f}\" is not a setting; ignored");
                else if (field.Value.ValueKind != JsonValueKind.String) log($"settings: \"{Key}.{name}.{f}\" must be a string; using none");
                else values[$"{net.Name}.{field.Name}"] = field.Value.GetString()?.Trim();
            }
        }
    }

    /// <summary>
    /// Null or empty means not set and passes without a message. Messages give the setting's name
    /// but not its value, which keeps the secret key out of the log. With number set, "-5" passes,
    /// while "1.5" and "3000000000", too big for an int, do not.
    /// </summary>
    private static string? Checked(string? value, string name, bool number, Action<string> log)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.Length > 256 || value.Any(char.IsControl))
        {
            log($"settings: {Key}.{name} is too long or holds control characters; using none");
            return null;
        }
        if (number && !int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            log($"settings: {Key}.{name} must be a whole number; using none");
            return null;
        }
        return value;
    }

    private static string? CheckedAddress(string? value, string name, Action<string> log)
    {
        if (string.IsNullOrEmpty(value)) return null;
        // The template must still be a web address with its slots filled in.
        string probe = value.Replace(WebWall.AppIdSlot, "1", StringComparison.Ordinal).Replace(WebWall.UserIdSlot, "1", StringComparison.Ordinal);
        // The length limit applies to the template, not the probe. The probe serves only this
        // test: the template is returned with its slots still in it.
        if (value.Length <= 2048 && Uri.TryCreate(probe, UriKind.Absolute, out Uri? u)
            && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback)))
            return value;
        log($"settings: {Key}.{name} must be an https address (http only on this machine); using none");
        return null;
    }
}
