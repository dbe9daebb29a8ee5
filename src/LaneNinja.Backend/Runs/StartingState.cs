using System.Globalization;
using System.Reflection;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// What a run starts from: the stored numbers it reads (upgrade levels, the wallet, missions, the tutorial count),
/// the character and the control mode. Progress lives on the player's machine, so a value is checked for being one
/// the game can hold, never for whether the player earned it.
/// </summary>
public sealed class StartingState
{
    /// <summary>The character chosen in the menu, 0 (always owned) to the last one that can be bought.</summary>
    public const string Character = "character";

    /// <summary>The control mode the menu stores.</summary>
    public const string Control = "control";

    /// <summary>The level chosen in the menu (its world's look); empty before one is chosen.</summary>
    public const string Level = "level";

    private static readonly string[] ControlModes = [ControlSelection.ButtonMode, ControlSelection.AccelarationMode];

    // Every whole-number key of the store, by name, with the range the game's progressions keep it in.
    private static readonly Dictionary<string, IntKey> StoredNumbers = typeof(StoreKeys)
        .GetFields(BindingFlags.Static | BindingFlags.Public)
        .Select(f => f.GetValue(null))
        .OfType<IntKey>()
        .Concat(Enumerable.Range(StoreKeys.FirstBuyableCharacter, StoreKeys.LastBuyableCharacter).Select(StoreKeys.IsPlayerPurchased))
        .GroupBy(k => k.Name, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

    private readonly List<(string Name, string Value)> values;

    private StartingState(List<(string Name, string Value)> values) => this.values = values;

    public IReadOnlyList<(string Name, string Value)> Values => values;

    /// <summary>Checks every value; a name the game does not know or a value it cannot hold is refused.</summary>
    public static StartingState From(IEnumerable<(string Name, string Value)> given)
    {
        var list = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string name, string value) in given)
        {
            if (!seen.Add(name)) throw Impossible($"\"{name}\" is given twice");
            Check(name, value);
            list.Add((name, value));
        }
        return new StartingState(list);
    }

    private static void Check(string name, string value)
    {
        if (name == Level)
        {
            if (value.Length > 0 && !Game.Content.Themes.All.Any(t => string.Equals(t.Level, value, StringComparison.Ordinal)))
                throw Impossible($"there is no level \"{value}\"");
            return;
        }
        if (name == Control)
        {
            if (!ControlModes.Contains(value, StringComparer.Ordinal)) throw Impossible($"there is no control mode \"{value}\"");
            return;
        }
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            || n.ToString(CultureInfo.InvariantCulture) != value)
            throw Impossible($"\"{name}\" is not a whole number written plainly");
        if (name == Character)
        {
            if (n < 0 || n > StoreKeys.LastBuyableCharacter) throw Impossible($"there is no character {n}");
            return;
        }
        if (!StoredNumbers.TryGetValue(name, out IntKey? key)) throw Impossible($"the game keeps nothing named \"{name}\"");
        if (n < key.Min || n > key.Max) throw Impossible($"\"{name}\" is {n}, outside the {key.Min} to {key.Max} the game keeps it in");
    }

    /// <summary>Writes the state into a fresh runtime before its run scene loads (inside its scope).</summary>
    public void Apply(Runtime runtime)
    {
        using RuntimeScope scope = runtime.Enter();
        foreach ((string name, string value) in values)
        {
            if (name == Level) levelSelection.levelName = value;
            else if (name == Control) StoreKeys.ControlMode.Write(runtime.Prefs, value);
            else if (name == Character) Playerselection.PlayerIndex = int.Parse(value, CultureInfo.InvariantCulture);
            else StoredNumbers[name].Write(runtime.Prefs, int.Parse(value, CultureInfo.InvariantCulture));
        }
    }

    private static RunRefusedException Impossible(string why) =>
        new(Wire.RunRefusals.ImpossibleStart, $"The run starts from a state the game cannot be in: {why}.");
}
