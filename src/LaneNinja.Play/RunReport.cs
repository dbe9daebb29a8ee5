using System.Numerics;
using System.Text.Json;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;

namespace LaneNinja.Play;

/// <summary>The JSON picture of a run when it stops: scene, runner, objects, store, interface, menu, log, errors, cost.</summary>
public static class RunReport
{
    /// <summary>
    /// Writes the report beside its final place and renames it there, so a reader never sees half a report and a
    /// failed write leaves any earlier report whole. Throws the I/O error when it cannot.
    /// </summary>
    public static void Write(string path, FrameLoop loop)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true })) Write(w, loop);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing more can be done about a temporary file that will not go; the error that matters is thrown.
            }
        }
    }

    public static void Write(Utf8JsonWriter w, FrameLoop loop)
    {
        Runtime rt = loop.Runtime;
        using RuntimeScope scope = rt.Enter();
        w.WriteStartObject();
        w.WriteString("scene", rt.Scene.Name);
        // Which build played it: a report from a player's machine says which release it came from.
        w.WriteString("version", ApplicationVersion.Display);
        w.WriteNumber("versionNumber", ApplicationVersion.Number);
        // Drawn afresh for a window launch without --seed: the report keeps what replays the session.
        w.WriteNumber("seed", loop.Seed);
        w.WriteNumber("frame", loop.Frame);
        w.WriteNumber("gameTime", rt.Clock.Time);
        w.WriteNumber("timeScale", rt.Clock.TimeScale);

        SceneObject? player = rt.Scene.FindWithTag("Player");
        PlayerController? runner = player?.GetComponent<PlayerController>();
        if (player is not null)
        {
            w.WriteStartObject("player");
            w.WritePropertyName("position");
            WriteVector(w, player.Position);
            if (runner is not null)
            {
                w.WriteString("component", nameof(PlayerController));
                AnimationController? anim = player.GetComponent<AnimationController>();
                if (anim is not null) w.WriteString("animationState", anim.CurrentStateFullName);
                foreach (RunnerKey key in RunnerKeys) key.Write(w, key.Name, runner);
            }
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("player");
        }

        w.WriteStartArray("objects");
        foreach (SceneObject o in rt.Scene.Objects)
        {
            if (o.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("tag", o.Tag);
            w.WriteBoolean("active", o.ActiveInHierarchy);
            w.WritePropertyName("position");
            WriteVector(w, o.Position);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("prefs");
        foreach (KeyValuePair<string, object> kv in rt.Prefs.Snapshot())
        {
            switch (kv.Value)
            {
                case int i: w.WriteNumber(kv.Key, i); break;
                case float f: WriteFloat(w, kv.Key, f); break;
                default: w.WriteString(kv.Key, kv.Value.ToString()); break;
            }
        }
        w.WriteEndObject();

        w.WriteStartArray("log");
        foreach (string line in rt.Log.Lines) w.WriteStringValue(line);
        w.WriteEndArray();

        w.WriteStartArray("errors");
        foreach (LoopError e in rt.Errors)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            w.WriteString("where", e.Where);
            w.WriteString("type", e.Type);
            w.WriteString("message", e.Message);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("ui");
        foreach (UiElement e in rt.Ui.Elements)
        {
            // What is on screen: shown, and not scrolled out of its list.
            if (e.IsDestroyed || !e.IsShown || e.VisibleRect.IsEmpty) continue;
            w.WriteStartObject();
            w.WriteString("name", e is UiButton b ? b.ButtonName : e.Owner.Name);
            w.WriteString("kind", e.GetType().Name);
            if (e is UiText t) w.WriteString("text", t.Text);
            if (e is UiImage { Picture.Length: > 0 } img) w.WriteString("picture", img.Picture);
            UiRect r = e.VisibleRect;
            w.WriteStartArray("rect");
            w.WriteNumberValue(Math.Round(r.X, 1));
            w.WriteNumberValue(Math.Round(r.Y, 1));
            w.WriteNumberValue(Math.Round(r.Width, 1));
            w.WriteNumberValue(Math.Round(r.Height, 1));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("menu");
        w.WriteString("currentScreen", MainMenuScreens.currentScreen.ToString());
        w.WriteString("level", levelSelection.levelName);
        w.WriteString("theme", Themes.For(levelSelection.levelName).Title);
        w.WriteString("controlMode", ControlSelection.Current(rt.Prefs));
        w.WriteNumber("PlayerIndex", Playerselection.PlayerIndex);
        w.WriteEndObject();

        // The account as the player sees it; never a token.
        UserData account = UserData.Shared;
        w.WriteStartObject("account");
        w.WriteBoolean("signedIn", UserAuthenticator.SignedIn);
        w.WriteString("id", account.id);
        w.WriteNumber("points", account.currencyBalance);
        w.WriteString("provider", UserAuthenticator.Existing?.GetProvider() ?? "");
        w.WriteString("backend", ClientManager.Existing is null ? "" : ClientManager.apiPath);
        // The last text the game put on the clipboard (a run's link from SHARE): what a player would paste.
        if (rt.Services.Get<LaneNinja.Game.Platform.IClipboard>()?.LastText is { } copied) w.WriteString("clipboard", copied);
        else w.WriteNull("clipboard");
        w.WriteEndObject();

        PerfMeter p = loop.Perf;
        w.WriteStartObject("perf");
        w.WriteNumber("frames", p.Frames);
        w.WriteNumber("frameMsMedian", Math.Round(p.Median, 4));
        w.WriteNumber("frameMsP99", Math.Round(p.P99, 4));
        w.WriteNumber("bytesAllocated", p.BytesAllocated);
        w.WriteStartArray("gcCollections");
        for (int g = 0; g < 3; g++) w.WriteNumberValue(p.Collections(g));
        w.WriteEndArray();
        w.WriteNumber("maxObjectsAlive", rt.Scene.MaxObjectsAlive);
        // The window runs game frames by real time: how many drawings it made, and how many frames it ran
        // beyond one a drawing (caught up) or let go when too far behind (dropped). All 0 headless.
        w.WriteNumber("framesDrawn", loop.Pacing.Passes);
        w.WriteNumber("framesCaughtUp", loop.Pacing.CaughtUp);
        w.WriteNumber("framesDropped", loop.Pacing.Dropped);
        w.WriteEndObject();

        w.WriteEndObject();
    }

    private sealed record RunnerKey(string Name, Action<Utf8JsonWriter, string, PlayerController> Write);

    private static RunnerKey Number(string name, Func<PlayerController, int> get) => new(name, (w, k, p) => w.WriteNumber(k, get(p)));
    private static RunnerKey Float(string name, Func<PlayerController, float> get) => new(name, (w, k, p) => WriteFloat(w, k, get(p)));
    private static RunnerKey Flag(string name, Func<PlayerController, bool> get) => new(name, (w, k, p) => w.WriteBoolean(k, get(p)));
    private static RunnerKey Word(string name, Func<PlayerController, Enum> get) => new(name, (w, k, p) => w.WriteString(k, get(p).ToString()));

    private static RunnerKey Vector(string name, Func<PlayerController, Vector3> get) => new(name, (w, k, p) =>
    {
        w.WritePropertyName(k);
        WriteVector(w, get(p));
    });

    private static RunnerKey Floats(string name, Func<PlayerController, float[]?> get) => new(name, (w, k, p) =>
    {
        if (get(p) is not { } values) return;
        w.WriteStartArray(k);
        foreach (float x in values) w.WriteNumberValue(float.IsFinite(x) ? x : 0);
        w.WriteEndArray();
    });

    /// <summary>
    /// The runner's values, in the report's order, under the report's keys. The keys are what readers of reports
    /// rely on, odd spellings included: a member renamed in the game keeps its key here.
    /// </summary>
    private static readonly RunnerKey[] RunnerKeys =
    [
        Number("Coin", p => p.Coin),
        Number("barrelPotTouche_Count", p => p.barrelPotTouche_Count),
        Word("CurrentState", p => p.CurrentState),
        Float("speed", p => p.speed),
        Float("TopSpeed", p => p.TopSpeed),
        Float("increaseSpeedTime", p => p.increaseSpeedTime),
        Float("presentSpeed", p => p.presentSpeed),
        Float("jumpSpeed", p => p.jumpSpeed),
        Float("gravity", p => p.gravity),
        Vector("moveDirection", p => p.moveDirection),
        Float("StandingHeight", p => p.StandingHeight),
        Vector("StandingPosition", p => p.StandingPosition),
        Float("DownHeight", p => p.DownHeight),
        Vector("DownPosistion", p => p.DownPosistion),
        Float("lastTimeColliderChange", p => p.lastTimeColliderChange),
        Float("lastDownAnimPlayTime", p => p.lastDownAnimPlayTime),
        Float("lastTriggerJumpTime", p => p.lastTriggerJumpTime),
        Word("currentLane", p => p.currentLane),
        Word("lastLane", p => p.lastLane),
        Floats("LanesPositions", p => p.LanesPositions),
        Float("targetLanePosition", p => p.targetLanePosition),
        Float("lanePosition", p => p.lanePosition),
        Float("laneShiftSpeed", p => p.laneShiftSpeed),
        Number("playeHurtCount", p => p.playeHurtCount),
        Float("flyHeight", p => p.flyHeight),
        Float("flySpeed", p => p.flySpeed),
        Float("tilt", p => p.tilt),
        Float("HorizontalLerpTarget", p => p.HorizontalLerpTarget),
        Flag("isMagnetIndicator", p => p.isMagnetIndicator),
        Flag("isMultiplierIndicator", p => p.isMultiplierIndicator),
        Flag("isFlyModeIndicator", p => p.isFlyModeIndicator),
        Flag("isJumpModeIndicator", p => p.isJumpModeIndicator),
        Number("hitCount", p => p.hitCount),
        // Class-wide values: the runtime's own, read inside its scope.
        Vector("thisPosition", _ => PlayerController.thisPosition),
        Flag("doubleJump", _ => PlayerController.doubleJump),
        Flag("powerJump", _ => PlayerController.powerJump),
        Flag("isPlayerDead", _ => PlayerController.isPlayerDead),
        Vector("barrelPosition", _ => PlayerController.barrelPosition),
        Vector("potPosition", _ => PlayerController.potPosition),
        Flag("isBarrelBroken", _ => PlayerController.isBarrelBroken),
        Flag("isPotBroken", _ => PlayerController.isPotBroken),
    ];

    private static void WriteFloat(Utf8JsonWriter w, string name, float f)
    {
        if (float.IsFinite(f)) w.WriteNumber(name, Math.Round(f, 5));
        else w.WriteString(name, f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
