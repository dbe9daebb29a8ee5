namespace LaneNinja.Engine;

/// <summary>Scenes by name, each a builder that lays out the scene's objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal Action<Scene>? Get(string name) => builders.TryGetValue(name, out var b) ? b : null;
}
