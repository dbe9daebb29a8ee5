using System.Text.Json;
using LaneNinja.Game;

namespace LaneNinja.Desktop;

/// <summary>
/// The player's settings: LaneNinja.settings.json beside the executable, each value overridden by an environment
/// variable. A file that cannot be read is reported and ignored.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "LaneNinja.settings.json";

    /// <param name="environment">Reads an environment variable; the process's own when not given.</param>
    public static GameSettings Load(bool autoplay, Action<string> log, string? directory = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string path = Path.Combine(directory ?? AppContext.BaseDirectory, FileName);
        bool developerKeys = false;
        bool placeholderAds = false;
        string? moreGames = null;
        if (File.Exists(path))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
                JsonElement root = doc.RootElement;
                developerKeys = Flag(root, "developerKeys");
                placeholderAds = Flag(root, "placeholderAds");
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("moreGamesAddress", out JsonElement more) && more.ValueKind == JsonValueKind.String)
                    moreGames = more.GetString();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                log($"settings: {path} cannot be used ({e.Message}); using the defaults");
            }
        }
        developerKeys = Switch(environment("LANENINJA_DEVELOPER_KEYS")) ?? developerKeys;
        placeholderAds = Switch(environment("LANENINJA_PLACEHOLDER_ADS")) ?? placeholderAds;
        moreGames = environment("LANENINJA_MORE_GAMES") is { Length: > 0 } address ? address : moreGames;
        return new GameSettings { Autoplay = autoplay, DeveloperKeys = developerKeys, PlaceholderAds = placeholderAds, MoreGamesAddress = moreGames };
    }

    private static bool Flag(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.True;

    private static bool? Switch(string? value) =>
        value?.Trim().ToLowerInvariant() switch
        {
            "1" or "true" or "yes" or "on" => true,
            "0" or "false" or "no" or "off" => false,
            _ => null,
        };
}
