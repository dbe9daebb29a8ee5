namespace LaneNinja.Engine;

// The drawing order: the registered elements gathered into one list in hierarchy order (a parent
// before its children, earlier siblings first), rebuilt whenever the scene's hierarchy changes.
public sealed partial class UiSystem
{
    private readonly List<SceneObject> roots = new();

    // Rebuilding follows any change of the scene's hierarchy, so it must not allocate: one comparison delegate
    // and two path lists serve every sort.
    private readonly Comparison<SceneObject> byHierarchy;
    private readonly List<SceneObject> pathA = new(), pathB = new();

    private bool dirty = true;
    private int seenHierarchy = -1;
    private Scene? seenScene;

    private bool NeedsRebuild()
    {
        if (dirty || seenHierarchy != runtime.Scene.HierarchyVersion || !ReferenceEquals(seenScene, runtime.Scene)) return true;
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i].IsDestroyed) return true;
        return false;
    }

    private void Rebuild()
    {
        dirty = false;
        seenScene = runtime.Scene;
        seenHierarchy = runtime.Scene.HierarchyVersion;
        registered.RemoveAll(ElementGoneAway);
        roots.Clear();
        foreach (UiElement e in registered)
        {
            SceneObject o = e.Owner;
            if (o.IsDestroyed || HasUiAncestor(o) || roots.Contains(o)) continue;
            roots.Add(o);
        }
        if (roots.Count > 1) roots.Sort(byHierarchy);
        drawList.Clear();
        foreach (SceneObject r in roots) Collect(r, null);
    }

    private static bool HasUiAncestor(SceneObject o)
    {
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<UiElement>() is not null) return true;
        return false;
    }

    private void Collect(SceneObject o, UiElement? parent)
    {
        if (o.IsDestroyed) return;
        int first = drawList.Count;
        UiElement? hang = null;
        List<Component> comps = o.ComponentList;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not UiElement e || e.IsDestroyed) continue;
            e.parentElement = parent;
            e.drawIndex = drawList.Count;
            drawList.Add(e);
            // Children hang in the object's first element, or in its scroll view's content when it has one.
            if (hang is null || (e is UiScrollView && hang is not UiScrollView)) hang = e;
        }
        List<SceneObject> children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], hang ?? parent);
        for (int i = first; i < drawList.Count && drawList[i].Owner == o; i++) drawList[i].subtreeEnd = drawList.Count;
    }

    /// <summary>Orders two objects as a walk of the hierarchy meets them (roots in scene order).</summary>
    private int CompareInHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        List<SceneObject> pa = PathOf(a, pathA), pb = PathOf(b, pathB);
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 0; i < n; i++)
        {
            if (pa[i] == pb[i]) continue;
            return pa[i].SiblingIndex.CompareTo(pb[i].SiblingIndex);
        }
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<SceneObject> PathOf(SceneObject o, List<SceneObject> path)
    {
        path.Clear();
        for (SceneObject? p = o; p is not null; p = p.Parent) path.Add(p);
        path.Reverse();
        return path;
    }
}
