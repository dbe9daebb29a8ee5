/*
 * Turns a session's state into one indented JSON document. The path overload handles the file: it
 * has the writer overload fill a temporary file, then moves that over the destination. The writer
 * overload makes the session's runtime current and walks through scene, player, objects,
 * preferences, log, errors, interface, menu, account and cost in a fixed order. The runner's own
 * values are found by reflection, so its public fields and properties appear without being listed
 * here, as long as WriteValue knows their type.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Desktop;

/// <summary>The JSON picture of a session when it stops: scene, runner, objects, store, interface, menu, log, errors, cost.</summary>
public static class RunReport
{
    /// <summary>
    /// Writes the report beside its final place and renames it there, so a reader never sees half a report and a
    /// failed write leaves any earlier report whole. Throws the I/O error when it cannot.
    /// </summary>
    public static void Write(string path, GameSession session)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        // The temporary file sits in the destination's own folder so that the move is a rename
        // within one folder, not a copy across volumes. The process id keeps two games writing the
        // same report from sharing it.
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            // FileMode.Create truncates a leftover of the same name, so a stale temporary file
            // does not block the report.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The writer buffers, so it must be disposed before the flush below: disposing
                // pushes the last JSON into the stream but leaves the stream open. The data is
                // then forced to disk before the rename gives it the final name.
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true })) Write(w, session);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, and File.Delete does nothing for
            // a missing file. After a failure this removes the partial file while the first
            // exception carries on to the caller.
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

    public static void Write(Utf8JsonWriter w, GameSession session)
    {
        Runtime rt = session.Runtime;
        // Must come before the values below are read: the runner's static properties answer for
        // whichever runtime is current, so without this they could describe another one.
        rt.MakeCurrent();
        w.WriteStartObject();
        w.WriteString("scene", rt.Scene.Name);
        // Drawn afresh for a window launch without --seed: the report keeps what replays the session.
        w.WriteNumber("seed", session.Seed);
        w.WriteNumber("frame", session.Frame);
        w.WriteNumber("gameTime", rt.Clock.Time);
        w.WriteNumber("timeScale", rt.Clock.TimeScale);

        SceneObject? player = rt.Scene.FindWithTag("Player");
        // A player object without the runner component still gets its position; the component
        // name, animation state and fields are then left out.
        Component? runner = player is null ? null : FindRunner(player);
        if (player is not null)
        {
            w.WriteStartObject("player");
            w.WritePropertyName("position");
            WriteVector(w, player.Position);
            if (runner is not null)
            {
                w.WriteString("component", runner.GetType().Name);
                AnimationController? anim = player.GetComponent<AnimationController>();
                if (anim is not null) w.WriteString("animationState", anim.CurrentStateFullName);
                WriteFields(w, runner);
            }
            w.WriteEndObject();
        }
        else
        {
            // An explicit null keeps the key present, so a reader can tell a scene without a
            // player from a missing entry.
            w.WriteNull("player");
        }

        w.WriteStartArray("objects");
        foreach (SceneObject o in rt.Scene.Objects)
        {
            // Destroyed objects can still be in the list and are skipped; inactive ones are kept
            // and marked by "active".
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
            // Integers and floats stay JSON numbers; a value of another type is written as its
            // text.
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
            // A button is reported under its ButtonName, other elements under the name of the
            // object that owns them.
            w.WriteString("name", e is UiButton b ? b.ButtonName : e.Owner.Name);
            w.WriteString("kind", e.GetType().Name);
            if (e is UiText t) w.WriteString("text", t.Text);
            // The pattern also rejects a null or empty picture name, so the key appears just for
            // images that have one.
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
        // Provider and backend fall back to an empty string when no authenticator or client
        // manager exists, which keeps both keys in the report.
        w.WriteString("provider", UserAuthenticator.Existing?.GetProvider() ?? "");
        w.WriteString("backend", ClientManager.Existing is null ? "" : ClientManager.apiPath);
        w.WriteEndObject();

        PerfMeter p = session.Perf;
        w.WriteStartObject("perf");
        w.WriteNumber("frames", p.Frames);
        w.WriteNumber("frameMsMedian", Math.Round(p.Median, 4));
        w.WriteNumber("frameMsP99", Math.Round(p.P99, 4));
        // Counted from the meter's construction up to this line, so it also covers work between
        // frames and the part of this report already written, and can exceed the sum of the
        // per-frame bytes.
        w.WriteNumber("bytesAllocated", p.BytesAllocated);
        w.WriteStartArray("gcCollections");
        for (int g = 0; g < 3; g++) w.WriteNumberValue(p.Collections(g));
        w.WriteEndArray();
        w.WriteNumber("maxObjectsAlive", rt.Scene.MaxObjectsAlive);
        // The window runs game frames by real time: how many drawings it made, and how many frames it ran
        // beyond one a drawing (caught up) or let go when too far behind (dropped). All 0 headless.
        w.WriteNumber("framesDrawn", session.Pacing.Passes);
        w.WriteNumber("framesCaughtUp", session.Pacing.CaughtUp);
        w.WriteNumber("framesDropped", session.Pacing.Dropped);
        w.WriteEndObject();

        w.WriteEndObject();
    }

    // The runner is the game component on the player object that is not an engine part.
    private static Component? FindRunner(SceneObject player)
    {
        // The match is on the exact runtime type name: renaming the class, or putting a subclass
        // on the player, would silently drop the runner's values from the report. The first match
        // wins.
        foreach (Component c in player.Components)
            if (c.GetType().Name == "PlayerController") return c;
        return null;
    }

    private static void WriteFields(Utf8JsonWriter w, object target)
    {
        Type t = target.GetType();
        // Public instance fields inherited from base classes are included, whereas the property
        // loop below stops at the runner's own class.
        foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            // Constants are skipped because they say nothing about this run.
            if (f.IsLiteral) continue;
            WriteValue(w, f.Name, f.FieldType, f.GetValue(f.IsStatic ? null : target));
        }
        // Class-wide values are properties that read the current runtime's own; the session's runtime is that.
        foreach (PropertyInfo p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            // Indexers need arguments and write-only properties have no getter, so neither can be
            // read here.
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is null) continue;
            WriteValue(w, p.Name, p.PropertyType, p.GetValue(p.GetMethod.IsStatic ? null : target));
        }
    }

    private static void WriteValue(Utf8JsonWriter w, string name, Type type, object? value)
    {
        // Null and types without a case write nothing at all, not even the name, so a missing key
        // can mean either. Enums reach their own case because a boxed enum does not match int.
        switch (value)
        {
            case null: return;
            case bool b: w.WriteBoolean(name, b); return;
            case int i: w.WriteNumber(name, i); return;
            case long l: w.WriteNumber(name, l); return;
            case float f: WriteFloat(w, name, f); return;
            // JSON has no NaN or infinity and the writer throws on them, so doubles and array
            // elements that are not finite become 0. A single float goes through WriteFloat, which
            // keeps them as text.
            case double d: w.WriteNumber(name, double.IsFinite(d) ? d : 0); return;
            case string s: w.WriteString(name, s); return;
            case Enum e: w.WriteString(name, e.ToString()); return;
            case Vector3 v: w.WritePropertyName(name); WriteVector(w, v); return;
            case float[] arr:
                w.WriteStartArray(name);
                foreach (float x in arr) w.WriteNumberValue(float.IsFinite(x) ? x : 0);
                w.WriteEndArray();
                return;
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float f)
    {
        // Rounding after the widening to double hides float noise: 0.1f widens to about
        // 0.1000000015 and is written as 0.1.
        if (float.IsFinite(f)) w.WriteNumber(name, Math.Round(f, 5));
        else w.WriteString(name, f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        // Writes a bare [x, y, z] array, so inside an object the caller must write the property
        // name first. Four decimals turn 1.23456 into 1.2346.
        w.WriteStartArray();
        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
