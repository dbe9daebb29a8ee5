using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Platform;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;

namespace LaneNinja.Play;

/// <summary>
/// Everything a run's play depends on as it begins, so that it replays alone: its seed and scene; the stored keys
/// the game keeps (upgrade levels, the wallet, mission counters and flags, the tutorial count, the control mode,
/// ...; never the account's keys, which hold no progress and are the player's own); the game's class-wide values
/// that outlive a scene load (the chosen character and level, the spawners' counters, ...); the engine's state
/// between two frames (the clock, what is held, the screen, whether the focus shows); and the settings that shape
/// play (the bot, the ads, the buttons on show).
/// </summary>
public sealed class RunStart
{
    /// <summary>The groups of values, in the order a record holds them.</summary>
    public enum Section : byte
    {
        Store = 1,
        Carried = 2,
        Engine = 3,
        Settings = 4,
    }

    public RunStart(int seed, string scene, IReadOnlyList<(Section Section, string Name, RunValue Value)> values)
    {
        Seed = seed;
        Scene = scene;
        Values = values;
    }

    public int Seed { get; }

    /// <summary>The name the run's scene was loaded under.</summary>
    public string Scene { get; }

    public IReadOnlyList<(Section Section, string Name, RunValue Value)> Values { get; }

    // ---- the engine's values and the settings, by name ----

    public const string ClockTime = "clock.time", ClockUnscaled = "clock.unscaledTime", ClockFrame = "clock.frame",
        ClockAccumulator = "clock.accumulator", ClockScale = "clock.timeScale", ClockDelta = "clock.deltaTime",
        ClockSceneStart = "clock.sceneStart", HeldKeys = "input.held", PointerHeld = "input.pointerHeld",
        Pointer = "input.pointer", Focus = "input.focus", Tilt = "input.tilt", ScreenWidth = "screen.width",
        ScreenHeight = "screen.height", FocusVisible = "ui.focusVisible";

    public const string Autoplay = "autoplay", DeveloperKeys = "developerKeys", PlaceholderAds = "placeholderAds",
        SocialPage = "socialPageAddress", Watch = "watch";

    /// <summary>Every value the engine and settings sections must hold, with its kind.</summary>
    public static IReadOnlyList<(Section Section, string Name, RunValueKind Kind)> Required { get; } =
    [
        (Section.Engine, ClockTime, RunValueKind.Double),
        (Section.Engine, ClockUnscaled, RunValueKind.Double),
        (Section.Engine, ClockFrame, RunValueKind.Long),
        (Section.Engine, ClockAccumulator, RunValueKind.Double),
        (Section.Engine, ClockScale, RunValueKind.Float),
        (Section.Engine, ClockDelta, RunValueKind.Float),
        (Section.Engine, ClockSceneStart, RunValueKind.Double),
        (Section.Engine, HeldKeys, RunValueKind.Text),
        (Section.Engine, PointerHeld, RunValueKind.Bool),
        (Section.Engine, Pointer, RunValueKind.Vector),
        (Section.Engine, Focus, RunValueKind.Bool),
        (Section.Engine, Tilt, RunValueKind.Vector),
        (Section.Engine, ScreenWidth, RunValueKind.Int),
        (Section.Engine, ScreenHeight, RunValueKind.Int),
        (Section.Engine, FocusVisible, RunValueKind.Bool),
        (Section.Settings, Autoplay, RunValueKind.Bool),
        (Section.Settings, DeveloperKeys, RunValueKind.Bool),
        (Section.Settings, PlaceholderAds, RunValueKind.Bool),
        (Section.Settings, SocialPage, RunValueKind.Text),
        (Section.Settings, Watch, RunValueKind.Bool),
    ];

    /// <summary>The largest screen side a record may give, in pixels.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>Whether a stored key of that name belongs in a starting state: a key of the game's, not of the account.</summary>
    public static bool IsRunKey(string name)
    {
        if (!StoreKeys.Names.Contains(name)) return false;
        foreach (StringKey k in StoreKeys.AccountKeys)
            if (string.Equals(k.Name, name, StringComparison.Ordinal)) return false;
        return true;
    }

    // ---- capture ----

    /// <summary>What <paramref name="runtime"/> holds as the run of <paramref name="seed"/> begins in its scene.</summary>
    public static RunStart Capture(Runtime runtime, int seed)
    {
        using RuntimeScope scope = runtime.Enter();
        var values = new List<(Section, string, RunValue)>(160);
        foreach (KeyValuePair<string, object> kv in runtime.Prefs.Snapshot())
        {
            if (!IsRunKey(kv.Key)) continue;
            RunValue v = kv.Value switch
            {
                int i => RunValue.Of(i),
                float f => RunValue.Of(f),
                _ => RunValue.Of(kv.Value.ToString() ?? ""),
            };
            values.Add((Section.Store, kv.Key, v));
        }
        foreach (CarriedState.Entry e in CarriedState.All) values.Add((Section.Carried, e.Name, e.Read()));

        ClockState clock = runtime.Clock.Capture();
        values.Add((Section.Engine, ClockTime, RunValue.Of(clock.Time)));
        values.Add((Section.Engine, ClockUnscaled, RunValue.Of(clock.UnscaledTime)));
        values.Add((Section.Engine, ClockFrame, RunValue.Of(clock.FrameCount)));
        values.Add((Section.Engine, ClockAccumulator, RunValue.Of(clock.Accumulator)));
        values.Add((Section.Engine, ClockScale, RunValue.Of(clock.TimeScale)));
        values.Add((Section.Engine, ClockDelta, RunValue.Of(clock.DeltaTime)));
        values.Add((Section.Engine, ClockSceneStart, RunValue.Of(clock.SceneStart)));
        InputState input = runtime.Input;
        var held = new List<string>();
        for (int k = 1; k < InputState.KeyCount; k++)
            if (input.GetKey((Key)k)) held.Add(((Key)k).ToString());
        values.Add((Section.Engine, HeldKeys, RunValue.Of(string.Join(' ', held))));
        values.Add((Section.Engine, PointerHeld, RunValue.Of(input.PointerHeld)));
        values.Add((Section.Engine, Pointer, RunValue.Of(new Vector3(input.PointerPosition, 0f))));
        values.Add((Section.Engine, Focus, RunValue.Of(input.HasFocus)));
        values.Add((Section.Engine, Tilt, RunValue.Of(input.Acceleration)));
        values.Add((Section.Engine, ScreenWidth, RunValue.Of(runtime.Screen.Width)));
        values.Add((Section.Engine, ScreenHeight, RunValue.Of(runtime.Screen.Height)));
        values.Add((Section.Engine, FocusVisible, RunValue.Of(runtime.Ui.FocusVisible)));

        GameSettings settings = runtime.Services.Get<GameSettings>() ?? new GameSettings();
        values.Add((Section.Settings, Autoplay, RunValue.Of(settings.Autoplay)));
        values.Add((Section.Settings, DeveloperKeys, RunValue.Of(settings.DeveloperKeys)));
        values.Add((Section.Settings, PlaceholderAds, RunValue.Of(settings.PlaceholderAds)));
        values.Add((Section.Settings, SocialPage, RunValue.Of(GameSettings.WebPage(settings.SocialPageAddress) ?? "")));
        values.Add((Section.Settings, Watch, RunValue.Of(runtime.Services.Get<IRunWatcher>() is not null)));
        return new RunStart(seed, runtime.Scene.Name, values);
    }

    // ---- setting a runtime up ----

    public RunValue Get(Section section, string name)
    {
        foreach ((Section s, string n, RunValue v) in Values)
            if (s == section && string.Equals(n, name, StringComparison.Ordinal)) return v;
        throw new InvalidOperationException($"the starting state holds no {section} value {name}");
    }

    /// <summary>The settings the run was played with, for the runtime that replays it.</summary>
    public GameSettings Settings()
    {
        string page = Get(Section.Settings, SocialPage).AsText;
        return new GameSettings
        {
            Autoplay = Get(Section.Settings, Autoplay).AsBool,
            DeveloperKeys = Get(Section.Settings, DeveloperKeys).AsBool,
            PlaceholderAds = Get(Section.Settings, PlaceholderAds).AsBool,
            SocialPageAddress = page.Length == 0 ? null : page,
        };
    }

    /// <summary>Whether the run's end-of-run screen offered to watch it (a host could play replays).</summary>
    public bool OfferedWatching => Get(Section.Settings, Watch).AsBool;

    /// <summary>
    /// Puts a runtime where the run began: its (empty, scratch) store holds the run's keys, the class-wide values and
    /// the engine stand as they stood, and the next run takes the run's seed. The caller then loads <see cref="Scene"/>.
    /// </summary>
    public void Apply(Runtime runtime)
    {
        using RuntimeScope scope = runtime.Enter();
        foreach ((Section section, string name, RunValue v) in Values)
        {
            if (section == Section.Store)
            {
                switch (v.Kind)
                {
                    case RunValueKind.Int: runtime.Prefs.SetInt(name, v.AsInt); break;
                    case RunValueKind.Float: runtime.Prefs.SetFloat(name, v.AsFloat); break;
                    default: runtime.Prefs.SetString(name, v.AsText); break;
                }
            }
            else if (section == Section.Carried)
            {
                CarriedState.Named(name)!.Write(v);
            }
        }
        runtime.Clock.Restore(new ClockState(
            Get(Section.Engine, ClockTime).AsDouble, Get(Section.Engine, ClockUnscaled).AsDouble,
            Get(Section.Engine, ClockFrame).AsLong, Get(Section.Engine, ClockAccumulator).AsDouble,
            Get(Section.Engine, ClockScale).AsFloat, Get(Section.Engine, ClockDelta).AsFloat,
            Get(Section.Engine, ClockSceneStart).AsDouble));
        var held = new List<Key>();
        foreach (string word in Get(Section.Engine, HeldKeys).AsText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            held.Add(Enum.Parse<Key>(word));
        Vector3 pointer = Get(Section.Engine, Pointer).AsVector;
        runtime.Input.Restore(held.ToArray(), Get(Section.Engine, PointerHeld).AsBool, new Vector2(pointer.X, pointer.Y));
        runtime.Input.HasFocus = Get(Section.Engine, Focus).AsBool;
        runtime.Input.Acceleration = Get(Section.Engine, Tilt).AsVector;
        runtime.Screen.Width = Get(Section.Engine, ScreenWidth).AsInt;
        runtime.Screen.Height = Get(Section.Engine, ScreenHeight).AsInt;
        runtime.Ui.FocusVisible = Get(Section.Engine, FocusVisible).AsBool;
        RunHooks.Of(runtime).NextSeed = Seed;
    }

    /// <summary>
    /// The first value in which two starting states differ, said in words, or null when they are the same: a replay
    /// that does not begin where its run began would go its own way.
    /// </summary>
    public string? Difference(RunStart other)
    {
        if (Seed != other.Seed) return $"the seed is {other.Seed}, not {Seed}";
        if (!string.Equals(Scene, other.Scene, StringComparison.Ordinal)) return $"the scene is \"{other.Scene}\", not \"{Scene}\"";
        var theirs = new Dictionary<(Section, string), RunValue>();
        foreach ((Section s, string n, RunValue v) in other.Values) theirs[(s, n)] = v;
        foreach ((Section s, string n, RunValue v) in Values)
        {
            if (!theirs.Remove((s, n), out RunValue w)) return $"{s} value {n} is missing";
            if (v != w) return $"{s} value {n} is {w}, not {v}";
        }
        foreach (((Section s, string n), _) in theirs) return $"{s} value {n} is there too";
        return null;
    }
}
