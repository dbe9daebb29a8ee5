namespace LaneNinja.Engine;

// The storage departed objects leave behind, kept for the objects made after them, so that a frame
// that creates as much as it destroys grows nothing.
public sealed partial class Scene
{
    // Reused storage: the child and component lists of objects that have left the scene, and the objects a
    // flush removed (their lists are handed back once every OnDestroy of the flush has run).
    private readonly Stack<List<SceneObject>> freeChildLists = new();
    private readonly Stack<List<Component>> freeComponentLists = new();
    private readonly List<SceneObject> removedScratch = new();
    private readonly Stack<SceneObject> freeParts = new();
    private readonly Stack<Shape> freeShapes = new();

    /// <summary>At most this many departed parts (and as many shapes) are kept for new objects.</summary>
    internal const int MaxSpareParts = 8192;

    /// <summary>
    /// Objects leaving the scene hand their child and component lists on to the objects made after them (on by
    /// default; off, every object gets lists of its own, for comparison).
    /// </summary>
    public bool ReuseStorage { get; set; } = true;

    /// <summary>A shape of a departed part, made new again, or null when there is none.</summary>
    internal Shape? TakeSpareShape()
    {
        if (!freeShapes.TryPop(out Shape? s)) return null;
        s.ResetForReuse();
        return s;
    }

    internal List<SceneObject> RentChildList() => freeChildLists.TryPop(out List<SceneObject>? l) ? l : new List<SceneObject>();

    internal List<Component> RentComponentList() => freeComponentLists.TryPop(out List<Component>? l) ? l : new List<Component>();

    internal void ReturnChildList(List<SceneObject> list)
    {
        if (!ReuseStorage) return;
        list.Clear();
        freeChildLists.Push(list);
    }

    internal void ReturnComponentList(List<Component> list)
    {
        if (!ReuseStorage) return;
        list.Clear();
        freeComponentLists.Push(list);
    }
}
