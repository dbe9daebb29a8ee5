using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>
/// A whole-number key of the preference store with the default its reader uses and the range its values mean
/// something in. Reads outside the range come back as the nearest end, logged once.
/// </summary>
public sealed class IntKey(string name, int defaultValue, int min = int.MinValue, int max = int.MaxValue)
{
    public string Name { get; } = name;
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public int Read(PreferenceStore prefs) => prefs.GetInt(Name, Default, Min, Max);

    public void Write(PreferenceStore prefs, int value) => prefs.SetInt(Name, value);

    /// <summary>Adds <paramref name="delta"/> to what <see cref="Read"/> gives, held within the key's range.</summary>
    public void Add(PreferenceStore prefs, int delta) =>
        Write(prefs, (int)Math.Clamp((long)Read(prefs) + delta, Min, Max));

    public bool IsStored(PreferenceStore prefs) => prefs.HasKey(Name);

    /// <summary>The same key as read by a reader with another default for an absent value.</summary>
    public IntKey WithDefault(int otherDefault) => new(Name, otherDefault, Min, Max);

    public override string ToString() => Name;
}
