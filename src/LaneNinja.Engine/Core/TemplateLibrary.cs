namespace LaneNinja.Engine;

/// <summary>Templates by resource folder, for "load every template in a folder" lookups.</summary>
public sealed class TemplateLibrary
{
    // Each folder's templates as the array LoadAll hands out: made when a template is added (at set-up), so a
    // scene that loads a folder as it starts makes nothing.
    private readonly Dictionary<string, Template[]> folders = new(StringComparer.Ordinal);

    public void Add(string folder, Template template)
    {
        Template[] list = folders.TryGetValue(folder, out Template[]? old) ? old : [];
        folders[folder] = [.. list, template];
    }

    /// <summary>
    /// Every template of the folder, in the order they were added. The array is the library's own, shared by
    /// every caller until a template is added to the folder: read it, do not write to it.
    /// </summary>
    public Template[] LoadAll(string folder) =>
        folders.TryGetValue(folder, out Template[]? list) ? list : Array.Empty<Template>();
}
