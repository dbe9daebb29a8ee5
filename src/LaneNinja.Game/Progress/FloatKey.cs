using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>A float key of the preference store: its reader's default and meaningful range. Not a number reads as the default.</summary>
public sealed class FloatKey(string name, float defaultValue, float min = float.MinValue, float max = float.MaxValue)
{
    public string Name { get; } = name;
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public float Read(PreferenceStore prefs) => prefs.GetFloat(Name, Default, Min, Max);

    public void Write(PreferenceStore prefs, float value) => prefs.SetFloat(Name, value);

    public bool IsStored(PreferenceStore prefs) => prefs.HasKey(Name);

    public override string ToString() => Name;
}
