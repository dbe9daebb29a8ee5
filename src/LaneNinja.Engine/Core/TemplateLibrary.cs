namespace LaneNinja.Engine;

/// <summary>Templates by resource folder, for "load every template in a folder" lookups.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, List<Template>> folders = new(StringComparer.Ordinal);

    public void Add(string folder, Template template)
    {
        if (!folders.TryGetValue(folder, out var list)) folders[folder] = list = new List<Template>();
        list.Add(template);
    }

    public Template[] LoadAll(string folder) =>
        folders.TryGetValue(folder, out var list) ? list.ToArray() : Array.Empty<Template>();
}
