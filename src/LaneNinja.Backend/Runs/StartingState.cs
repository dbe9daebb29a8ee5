using System.Reflection;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;
using LaneNinja.Play;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// Whether a record's starting state is one the game can be in, as a player's run begins: every stored number within
/// the range the game's progressions keep it in (no upgrade past its ladder), a known character, level and control
/// mode, and neither the autoplay bot nor the developer keys (free coins) on. The record's reader has already held
/// each value to its kind and to the keys the game knows. Progress lives on the player's machine, so a value is
/// checked for being one the game can hold, never for whether the player earned it.
/// </summary>
public static class StartingState
{
    private const string Character = "Playerselection.PlayerIndex", Level = "levelSelection.levelName", MenuBot = "MenuAutopilot.PlaysMenus";

    private static readonly string[] ControlModes = [ControlSelection.ButtonMode, ControlSelection.AccelarationMode];

    // Every key of the store by name, with the kind and the range the game keeps it in.
    private static readonly Dictionary<string, object> Keys = typeof(StoreKeys)
        .GetFields(BindingFlags.Static | BindingFlags.Public)
        .Select(f => f.GetValue(null))
        .Where(k => k is IntKey or FloatKey or StringKey)
        .Concat(Enumerable.Range(StoreKeys.FirstBuyableCharacter, StoreKeys.LastBuyableCharacter).Select(StoreKeys.IsPlayerPurchased))
        .GroupBy(k => k!.ToString()!, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.First()!, StringComparer.Ordinal);

    /// <summary>Throws <see cref="RunRefusedException"/> (<c>impossible_start</c>) on the first value the game cannot start a run from.</summary>
    public static void Check(RunStart start)
    {
        foreach ((RunStart.Section section, string name, RunValue v) in start.Values)
        {
            switch (section)
            {
                case RunStart.Section.Store: Stored(name, v); break;
                case RunStart.Section.Carried when name == Character:
                    if (v.AsInt < 0 || v.AsInt > StoreKeys.LastBuyableCharacter) throw Impossible($"there is no character {v.AsInt}");
                    break;
                case RunStart.Section.Carried when name == Level:
                    if (v.AsText.Length > 0 && !Game.Content.Themes.All.Any(t => string.Equals(t.Level, v.AsText, StringComparison.Ordinal)))
                        throw Impossible($"there is no level \"{Printable.Escape(v.AsText)}\"");
                    break;
                case RunStart.Section.Carried when name == MenuBot && v.AsBool:
                case RunStart.Section.Settings when name == RunStart.Autoplay && v.AsBool:
                    throw Impossible("the autoplay bot played it, not a player");
                case RunStart.Section.Settings when name == RunStart.DeveloperKeys && v.AsBool:
                    throw Impossible("the developer keys (free coins, a wiped store) were on");
            }
        }
    }

    private static void Stored(string name, RunValue v)
    {
        if (!Keys.TryGetValue(name, out object? key)) throw Impossible($"the game keeps nothing named \"{Printable.Escape(name)}\"");
        switch (key)
        {
            case IntKey k:
                if (v.Kind != RunValueKind.Int) throw Impossible($"\"{name}\" holds a {v.Kind}, where the game keeps a whole number");
                if (v.AsInt < k.Min || v.AsInt > k.Max) throw Impossible($"\"{name}\" is {v.AsInt}, outside the {k.Min} to {k.Max} the game keeps it in");
                break;
            case FloatKey k:
                if (v.Kind != RunValueKind.Float) throw Impossible($"\"{name}\" holds a {v.Kind}, where the game keeps a number");
                // A value that is not a number reads as none; any other must lie in the key's range.
                if (!float.IsNaN(v.AsFloat) && (v.AsFloat < k.Min || v.AsFloat > k.Max)) throw Impossible($"\"{name}\" is {v.AsFloat}, outside its range");
                break;
            default:
                if (v.Kind != RunValueKind.Text) throw Impossible($"\"{name}\" holds a {v.Kind}, where the game keeps a text");
                if (name == StoreKeys.ControlMode.Name && !ControlModes.Contains(v.AsText, StringComparer.Ordinal))
                    throw Impossible($"there is no control mode \"{Printable.Escape(v.AsText)}\"");
                break;
        }
    }

    private static RunRefusedException Impossible(string why) =>
        new(Wire.RunRefusals.ImpossibleStart, $"The run starts from a state the game cannot be in: {why}.");
}
