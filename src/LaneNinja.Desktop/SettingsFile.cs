/*
 * Builds one GameSettings from built-in defaults, a JSON file and environment variables, the later
 * source winning. Load first fills dictionaries with defaults, and ReadFile then overwrites their
 * entries in place; the keys present in each dictionary also decide which names the file may set
 * and with what type. Only after that does Load consult the environment, since an absent or
 * unusable variable falls back to what the dictionaries hold. Problems in the file or in a flag's
 * variable go to the log callback, and loading continues.
 */
using System.Text.Json;
using LaneNinja.Game;
using LaneNinja.Game.Account;

namespace LaneNinja.Desktop;

/// <summary>
/// The player's settings: LaneNinja.settings.json beside the executable, each value overridden by an environment
/// variable. A file that cannot be used is reported and ignored; within a usable file, every value that cannot be
/// used (a wrong type, a key in the wrong case, an unknown key) is reported on a line of its own with what was
/// used instead, and so is an environment value that is not one of the accepted forms.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "LaneNinja.settings.json";
    /// <summary>
    /// Inclusive limit: a file of exactly 1048576 bytes is still read, and one byte more makes
    /// ReadFile keep the defaults.
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;

    private const string DeveloperKeys = "developerKeys";
    private const string PlaceholderAds = "placeholderAds";
    private const string MoreGamesAddress = "moreGamesAddress";
    private const string SocialPageAddress = "socialPageAddress";
    // The account layer's settings, each with its environment variable.
    private static readonly (string Key, string Variable)[] AccountKeys =
    [
        ("backendAddress", "LANENINJA_BACKEND_ADDRESS"),
        ("encryptionKey", "LANENINJA_ENCRYPTION_KEY"),
        ("countryLookupAddress", "LANENINJA_COUNTRY_LOOKUP"),
        ("updateAddress", "LANENINJA_UPDATE_ADDRESS"),
        ("googleClientId", "LANENINJA_GOOGLE_CLIENT_ID"),
        ("googleClientSecret", "LANENINJA_GOOGLE_CLIENT_SECRET"),
        ("googleAuthority", "LANENINJA_GOOGLE_AUTHORITY"),
        ("facebookClientId", "LANENINJA_FACEBOOK_CLIENT_ID"),
        ("facebookAuthorizeAddress", "LANENINJA_FACEBOOK_AUTHORIZE"),
        ("facebookTokenAddress", "LANENINJA_FACEBOOK_TOKEN"),
    ];

    /// <summary>
    /// Must stay below AccountKeys: static fields are initialised in textual order, and Select on a
    /// table still null would throw. A new key belongs both here and in one of Load's dictionaries;
    /// listed only here, its correct spelling would be reported as a case mistake.
    /// </summary>
    private static readonly string[] KnownKeys = [DeveloperKeys, PlaceholderAds, MoreGamesAddress, SocialPageAddress, OfferWalls.OfferWallSettingsFile.Key, .. AccountKeys.Select(k => k.Key)];

    /// <param name="environment">Reads an environment variable; the process's own when not given.</param>
    public static GameSettings Load(bool autoplay, Action<string> log, string? directory = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string path = Path.Combine(directory ?? AppContext.BaseDirectory, FileName);
        // The ordinal comparer is what makes names case-sensitive. A key has to be present here
        // before ReadFile runs, because ReadFile recognises a flag by ContainsKey.
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal) { [DeveloperKeys] = false, [PlaceholderAds] = false };
        var texts = new Dictionary<string, string?>(StringComparer.Ordinal) { [MoreGamesAddress] = null, [SocialPageAddress] = null };
        foreach ((string key, _) in AccountKeys) texts[key] = null;
        var objects = new Dictionary<string, JsonElement?>(StringComparer.Ordinal) { [OfferWalls.OfferWallSettingsFile.Key] = null };
        ReadFile(path, flags, texts, objects, log);
        bool developerKeys = Env(environment, "LANENINJA_DEVELOPER_KEYS", flags[DeveloperKeys], log);
        bool placeholderAds = Env(environment, "LANENINJA_PLACEHOLDER_ADS", flags[PlaceholderAds], log);
        // An empty variable counts as unset, so it cannot blank out an address given in the file.
        string? moreGames = environment("LANENINJA_MORE_GAMES") is { Length: > 0 } address ? address : texts[MoreGamesAddress];
        string? socialPage = environment("LANENINJA_SOCIAL_PAGE") is { Length: > 0 } page ? page : texts[SocialPageAddress];
        // Takes a non-empty variable first, then the file's non-empty text, trimming either, and
        // gives null when both are absent or empty. The key must be in AccountKeys, or First
        // throws.
        string? Text(string key)
        {
            string variable = AccountKeys.First(k => k.Key == key).Variable;
            return environment(variable) is { Length: > 0 } v ? v.Trim() : texts[key] is { Length: > 0 } t ? t.Trim() : null;
        }
        // Supplies the built-in values for the three addresses below that use ??. Without it, the
        // null from Text would overwrite the value a new AccountSettings starts with.
        var defaults = new AccountSettings();
        var account = new AccountSettings
        {
            BackendAddress = Text("backendAddress"),
            EncryptionKey = Text("encryptionKey"),
            CountryLookupAddress = Text("countryLookupAddress"),
            UpdateAddress = Text("updateAddress"),
            GoogleClientId = Text("googleClientId"),
            GoogleClientSecret = Text("googleClientSecret"),
            GoogleAuthority = Text("googleAuthority") ?? defaults.GoogleAuthority,
            FacebookClientId = Text("facebookClientId"),
            FacebookAuthorizeAddress = Text("facebookAuthorizeAddress") ?? defaults.FacebookAuthorizeAddress,
            FacebookTokenAddress = Text("facebookTokenAddress") ?? defaults.FacebookTokenAddress,
        };
        return new GameSettings
        {
            Autoplay = autoplay, DeveloperKeys = developerKeys, PlaceholderAds = placeholderAds, MoreGamesAddress = moreGames,
            SocialPageAddress = socialPage,
            OfferWalls = OfferWalls.OfferWallSettingsFile.Read(objects[OfferWalls.OfferWallSettingsFile.Key], environment, log),
            Account = account,
        };
    }

    private static void ReadFile(string path, Dictionary<string, bool> flags, Dictionary<string, string?> texts,
        Dictionary<string, JsonElement?> objects, Action<string> log)
    {
        string shown = Printable.Escape(path);
        // Having no file is normal and passes silently. Anything else that is not a regular file
        // is turned away before it is opened.
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing:
                return;
            case FileKind.Kind.Regular:
                break;
            default:
                log($"settings: {shown} is not a regular file; using the defaults");
                return;
        }
        try
        {
            var info = new FileInfo(path);
            // Measured before reading, so an oversized file is never loaded into memory.
            if (info.Length > MaxFileBytes)
            {
                log($"settings: {shown} is larger than {MaxFileBytes / 1024} KB; using the defaults");
                return;
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            // The whole text has been parsed by now, so a syntax error anywhere in it leaves every
            // default untouched.
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log($"settings: {shown} holds {Describe(root.ValueKind)}, not an object of settings; using the defaults");
                return;
            }
            foreach (JsonProperty p in root.EnumerateObject())
            {
                // The escaped name is for log lines only; lookups use the raw p.Name.
                string name = Printable.Escape(p.Name);
                if (flags.ContainsKey(p.Name))
                {
                    // A wrong type keeps the current value: "developerKeys": 1 logs "not a number;
                    // using false". If the key occurs twice, the last usable value stands.
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) flags[p.Name] = p.Value.GetBoolean();
                    else log($"settings: \"{name}\" must be true or false, not {Describe(p.Value.ValueKind)}; using {Word(flags[p.Name])}");
                    continue;
                }
                if (objects.ContainsKey(p.Name))
                {
                    // Clone detaches the element from doc, which is disposed when this method
                    // returns, while Load reads the element afterwards. Its type is not checked
                    // here.
                    objects[p.Name] = p.Value.Clone();
                    continue;
                }
                if (texts.ContainsKey(p.Name))
                {
                    // A JSON null is not a string either, so it is reported rather than taken as
                    // "unset".
                    if (p.Value.ValueKind == JsonValueKind.String) texts[p.Name] = p.Value.GetString();
                    else log($"settings: \"{name}\" must be a string, not {Describe(p.Value.ValueKind)}; using none");
                    continue;
                }
                // Exact spellings were handled above, so a match here differs only in case:
                // "DeveloperKeys" yields "developerKeys".
                string? meant = KnownKeys.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                log(meant is not null
                    ? $"settings: \"{name}\" is ignored; the key is spelled \"{meant}\" (names are case-sensitive)"
                    : $"settings: \"{name}\" is not a setting; ignored (settings: {string.Join(", ", KnownKeys)})");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Also reached when the file disappears or proves unreadable after the checks above.
            log($"settings: {shown} cannot be used ({Printable.Escape(e.Message)}); using the defaults");
        }
    }

    /// <summary>
    /// A blank variable silently yields the file's value. Case and outer spaces do not matter: "
    /// YES " gives true, while "2" is logged and yields the file's value.
    /// </summary>
    private static bool Env(Func<string, string?> environment, string name, bool fromFile, Action<string> log)
    {
        string? raw = environment(name);
        if (string.IsNullOrWhiteSpace(raw)) return fromFile;
        switch (raw.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on": return true;
            case "0" or "false" or "no" or "off": return false;
            default:
                log($"settings: {name}={Printable.Escape(raw)} is not one of 1/0, true/false, yes/no, on/off; using {Word(fromFile)}");
                return fromFile;
        }
    }

    private static string Word(bool b) => b ? "true" : "false";

    /// <summary>
    /// True and False take the last arm, so a text key set to true is reported as "must be a
    /// string, not true".
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
