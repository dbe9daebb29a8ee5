/*
 * Plays a bot's run headless through GameMain.Run, has it write a JSON report into a temporary
 * folder, and compares the report's shape with the tables below. Keys and Kind reduce parsed
 * elements to plain arrays and kinds, so a comparison covers names, order and value types but
 * hardly any values. The tables are therefore the contract: a key added to, dropped from or moved
 * within the report fails the test until its table changes too. xUnit builds a new instance for
 * each row, so the folder is made before a run and Dispose removes it after.
 */
using System.Globalization;
using System.Text.Json;
using LaneNinja.Desktop;

namespace LaneNinja.Tests.Play;

/// <summary>
/// The report's keys are what its readers (the CI's smoke check, people's scripts) rely on: every key, its place and
/// the kind of its value stay as they are, whatever the game's members are called.
/// </summary>
public sealed class RunReportTests : IDisposable
{
    /// <summary>
    /// Holds both the report and the preferences file, so a row never starts from coins or settings
    /// that another row saved.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-report-").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; the folder is then left
        // behind rather than failing a test whose checks have passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static readonly string[] TopKeys =
        ["scene", "version", "versionNumber", "seed", "frame", "gameTime", "timeScale", "player", "objects", "prefs", "log", "errors", "ui", "menu", "account", "perf"];

    // The runner's keys in their order, odd spellings included, with the kind of each value.
    private static readonly (string Key, JsonValueKind Kind)[] PlayerKeys =
    [
        ("position", JsonValueKind.Array), ("component", JsonValueKind.String), ("animationState", JsonValueKind.String),
        ("Coin", JsonValueKind.Number), ("barrelPotTouche_Count", JsonValueKind.Number), ("CurrentState", JsonValueKind.String),
        ("speed", JsonValueKind.Number), ("TopSpeed", JsonValueKind.Number), ("increaseSpeedTime", JsonValueKind.Number),
        ("presentSpeed", JsonValueKind.Number), ("jumpSpeed", JsonValueKind.Number), ("gravity", JsonValueKind.Number),
        ("moveDirection", JsonValueKind.Array), ("StandingHeight", JsonValueKind.Number), ("StandingPosition", JsonValueKind.Array),
        ("DownHeight", JsonValueKind.Number), ("DownPosistion", JsonValueKind.Array), ("lastTimeColliderChange", JsonValueKind.Number),
        ("lastDownAnimPlayTime", JsonValueKind.Number), ("lastTriggerJumpTime", JsonValueKind.Number), ("currentLane", JsonValueKind.String),
        ("lastLane", JsonValueKind.String), ("LanesPositions", JsonValueKind.Array), ("targetLanePosition", JsonValueKind.Number),
        ("lanePosition", JsonValueKind.Number), ("laneShiftSpeed", JsonValueKind.Number), ("playeHurtCount", JsonValueKind.Number),
        ("flyHeight", JsonValueKind.Number), ("flySpeed", JsonValueKind.Number), ("tilt", JsonValueKind.Number),
        ("HorizontalLerpTarget", JsonValueKind.Number), ("isMagnetIndicator", JsonValueKind.True), ("isMultiplierIndicator", JsonValueKind.True),
        ("isFlyModeIndicator", JsonValueKind.True), ("isJumpModeIndicator", JsonValueKind.True), ("hitCount", JsonValueKind.Number),
        ("thisPosition", JsonValueKind.Array), ("doubleJump", JsonValueKind.True), ("powerJump", JsonValueKind.True),
        ("isPlayerDead", JsonValueKind.True), ("barrelPosition", JsonValueKind.Array), ("potPosition", JsonValueKind.Array),
        ("isBarrelBroken", JsonValueKind.True), ("isPotBroken", JsonValueKind.True),
    ];

    private static readonly string[] MenuKeys = ["currentScreen", "level", "theme", "controlMode", "PlayerIndex"];
    private static readonly string[] AccountKeys = ["signedIn", "id", "points", "provider", "backend", "clipboard"];

    private static readonly string[] PerfKeys =
        ["frames", "frameMsMedian", "frameMsP99", "bytesAllocated", "gcCollections", "maxObjectsAlive", "framesDrawn", "framesCaughtUp", "framesDropped"];

    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position"];
    private static readonly string[] ErrorKeys = ["frame", "where", "type", "message"];
    /// <summary>
    /// An element must match one of these shapes whole: a text element that also carried a picture
    /// key would match none of them.
    /// </summary>
    private static readonly string[][] UiKeys = [["name", "kind", "rect"], ["name", "kind", "text", "rect"], ["name", "kind", "picture", "rect"]];

    /// <summary>
    /// EnumerateObject yields properties in document order and keeps repeated names, so a moved or
    /// doubled key shows up in the comparison. On anything but an object, null included, it throws,
    /// which fails the test as well.
    /// </summary>
    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    // A true and a false are one kind here: which one a flag holds is the run's business.
    private static JsonValueKind Kind(JsonElement e) => e.ValueKind == JsonValueKind.False ? JsonValueKind.True : e.ValueKind;

    /// <summary>
    /// Two seeds start straight in the run, and one starts in the menu, where the player may be
    /// absent from the report.
    /// </summary>
    [Theory]
    [InlineData(11, "gameplay")]
    [InlineData(77, "gameplay")]
    [InlineData(5, "Mainmenu")]
    public void A_bot_s_long_run_reports_every_key_in_its_place(int seed, string scene)
    {
        string report = Path.Combine(dir, "report.json");
        // The exit code is checked before the file is read, so a failed run shows as a wrong code
        // and not as a missing or half-written report.
        Assert.Equal(GameMain.ExitOk, GameMain.Run(["--headless", "--autoplay", "--frames", "6000", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--scene", scene, "--report", report, "--prefs", Path.Combine(dir, "prefs.db")]));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The element reads from the document's own memory, so it is usable only until doc is
        // disposed at the end of the method.
        JsonElement r = doc.RootElement;

        Assert.Equal(TopKeys, Keys(r));
        JsonElement player = r.GetProperty("player");
        // Started in the run, the bot is still in one; from the menu it may be in either.
        if (scene == "gameplay") Assert.NotEqual(JsonValueKind.Null, player.ValueKind);
        if (player.ValueKind != JsonValueKind.Null)
        {
            // Name and kind are compared as pairs, in order: isPlayerDead holding false becomes
            // (isPlayerDead, True) and matches, while a position written as null would not.
            Assert.Equal(PlayerKeys, player.EnumerateObject().Select(p => (p.Name, Kind(p.Value))).ToArray());
            Assert.Equal("PlayerController", player.GetProperty("component").GetString());
            Assert.Equal(3, player.GetProperty("LanesPositions").GetArrayLength());
        }
        Assert.Equal(MenuKeys, Keys(r.GetProperty("menu")));
        Assert.Equal(AccountKeys, Keys(r.GetProperty("account")));
        Assert.Equal(PerfKeys, Keys(r.GetProperty("perf")));
        // Assert.All passes on an empty list, so NotEmpty comes first to make sure the key check
        // has something to look at. The errors below get no such check, since a run without errors
        // is fine.
        Assert.NotEmpty(r.GetProperty("objects").EnumerateArray());
        Assert.All(r.GetProperty("objects").EnumerateArray(), o => Assert.Equal(ObjectKeys, Keys(o)));
        Assert.All(r.GetProperty("errors").EnumerateArray(), e => Assert.Equal(ErrorKeys, Keys(e)));
        Assert.NotEmpty(r.GetProperty("ui").EnumerateArray());
        Assert.All(r.GetProperty("ui").EnumerateArray(), u => Assert.Contains(Keys(u), UiKeys));
        // What these two hold depends on the run, so only their kind is fixed.
        Assert.Equal(JsonValueKind.Object, r.GetProperty("prefs").ValueKind);
        Assert.Equal(JsonValueKind.Array, r.GetProperty("log").ValueKind);
    }
}
