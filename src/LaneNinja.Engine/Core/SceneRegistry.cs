namespace LaneNinja.Engine;

/// <summary>
/// Scenes by name, each a builder that lays out the scene's objects. Names are matched regardless of case, as
/// scene names on a player's file system are: "Mainmenu" and "MainMenu" are the same scene.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.OrdinalIgnoreCase);

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal Action<Scene>? Get(string name) => builders.TryGetValue(name, out var b) ? b : null;
}
