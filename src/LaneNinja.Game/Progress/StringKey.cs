using LaneNinja.Engine;

namespace LaneNinja.Game.Progress;

/// <summary>A text key of the preference store; absent reads as the empty string.</summary>
public sealed class StringKey(string name)
{
    public string Name { get; } = name;

    public string Read(PreferenceStore prefs) => prefs.GetString(Name, "");

    public void Write(PreferenceStore prefs, string value) => prefs.SetString(Name, value);

    public bool IsStored(PreferenceStore prefs) => prefs.HasKey(Name);

    public void Delete(PreferenceStore prefs) => prefs.DeleteKey(Name);

    public override string ToString() => Name;
}
