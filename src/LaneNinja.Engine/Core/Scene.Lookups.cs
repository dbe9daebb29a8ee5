namespace LaneNinja.Engine;

// Finding objects and components by tag, name and type.
public sealed partial class Scene
{
    private readonly List<SceneObject> mainCameraTagged = new();

    public SceneObject? FindWithTag(string tag)
    {
        // The main camera is looked up every drawn frame: its few candidates are kept aside, and the one made
        // first is the one the scene's list would have found first.
        if (string.Equals(tag, VisibilityTracker.MainCameraTag, StringComparison.Ordinal))
        {
            SceneObject? first = null;
            bool gone = false;
            for (int i = 0; i < mainCameraTagged.Count; i++)
            {
                SceneObject o = mainCameraTagged[i];
                if (o.IsDestroyed || !o.IsMainCameraTagged) { gone = true; continue; }
                if (o.ActiveInHierarchy && (first is null || o.Sequence < first.Sequence)) first = o;
            }
            if (gone) mainCameraTagged.RemoveAll(noLongerMainCamera);
            return first;
        }
        foreach (SceneObject o in all)
            if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject o in all)
            if (o.ActiveInHierarchy && o.CompareTag(tag)) found.Add(o);
        return found;
    }

    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in all)
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (SceneObject o in all)
        {
            if (o.IsDestroyed) continue;
            T? c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void MainCameraTagged(SceneObject o)
    {
        if (!mainCameraTagged.Contains(o)) mainCameraTagged.Add(o);
    }
}
