using System.Numerics;

namespace LaneNinja.Engine;

// Making objects: creating them, building and instantiating with awakening held back until the
// build is done, and waking what a build made or a change of parent or activity shows.
public sealed partial class Scene
{
    private readonly List<SceneObject> buildRoots = new();

    // Wake walks nested builds: each call uses the stretch above what its callers hold.
    private readonly List<Component> wakeComponents = new();
    private readonly List<SceneObject> wakeChildren = new();
    private int buildRootsHead;
    private int buildDepth;

    /// <summary>Creates an empty object at the root of the scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        SceneObject obj;
        if (freeParts.TryPop(out SceneObject? reused))
        {
            reused.Revive(name, CreatedCount);
            Runtime.Motion?.Forget(reused);
            obj = reused;
        }
        else
        {
            obj = new SceneObject(this, name) { Sequence = CreatedCount };
        }
        CreatedCount++;
        all.Add(obj);
        // Any live object may lose a component on its own (a coin's volume when it is picked up): room for each
        // is made as objects come, not in the quiet frame of a pickup.
        ownersToCompact.EnsureCapacity(all.Count);
        if (all.Count > MaxObjectsAlive) MaxObjectsAlive = all.Count;
        if (parent is null)
        {
            roots.Add(obj);
            if (buildDepth > 0) buildRoots.Add(obj);
        }
        else
        {
            obj.SetParentInternal(parent);
            // A parent from an earlier build is not woken again, so the build has to wake this one itself.
            if (buildDepth > 0 && parent.awakened) buildRoots.Add(obj);
        }
        obj.activeInHierarchy = parent?.ActiveInHierarchy ?? true;
        obj.awakened = buildDepth == 0 && obj.activeInHierarchy;
        return obj;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with awakening held back, so that builders can set component fields
    /// before any component sees its first call; then wakes everything built.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        buildDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) WakeBuilt();
        return result;
    }

    private void WakeBuilt()
    {
        // First built, first woken; a build started by an Awake joins the same queue (and a nested call
        // carries on through it), as if the roots were taken off its front one by one.
        while (buildRootsHead < buildRoots.Count)
        {
            SceneObject root = buildRoots[buildRootsHead++];
            if (!root.IsDestroyed) Wake(root);
        }
        buildRoots.Clear();
        buildRootsHead = 0;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject obj = Build(() =>
        {
            SceneObject o = template.Create(this);
            o.TemplateName = template.Name;
            return o;
        });
        if (parent is not null) obj.SetParent(parent, keepWorld: false);
        obj.Position = position;
        obj.Rotation = rotation;
        return obj;
    }

    /// <summary>Instantiates keeping the template's own placement.</summary>
    public SceneObject Instantiate(Template template) =>
        Build(() =>
        {
            SceneObject o = template.Create(this);
            o.TemplateName = template.Name;
            return o;
        });

    /// <summary>Recomputes shown-in-hierarchy for a subtree after SetActive or SetParent.</summary>
    internal void RefreshActive(SceneObject obj, bool parentActive)
    {
        bool now = parentActive && obj.ActiveSelf;
        bool was = obj.activeInHierarchy;
        obj.activeInHierarchy = now;
        if (now && !was && buildDepth == 0 && !obj.awakened)
        {
            Wake(obj);
            return;
        }
        if (now != was && obj.awakened)
        {
            List<Component> comps = obj.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.IsDestroyed) continue;
                if (now && c.Enabled) CallEnable(c);
                else if (!now) CallDisable(c);
            }
        }
        List<SceneObject> children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i], now);
    }

    private void Wake(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        obj.awakened = true;
        // The components and children as they are now: what their Awake adds is woken on its own.
        int firstComponent = wakeComponents.Count;
        wakeComponents.AddRange(obj.ComponentList);
        int lastComponent = wakeComponents.Count;
        try
        {
            for (int i = firstComponent; i < lastComponent; i++)
            {
                Component c = wakeComponents[i];
                if (c.IsDestroyed) continue;
                CallAwake(c);
                if (c.Enabled && obj.ActiveInHierarchy) CallEnable(c);
            }
        }
        finally
        {
            wakeComponents.RemoveRange(firstComponent, wakeComponents.Count - firstComponent);
        }
        int firstChild = wakeChildren.Count;
        wakeChildren.AddRange(obj.ChildList);
        int lastChild = wakeChildren.Count;
        try
        {
            for (int i = firstChild; i < lastChild; i++)
            {
                SceneObject child = wakeChildren[i];
                child.activeInHierarchy = obj.ActiveInHierarchy && child.ActiveSelf;
                if (!child.awakened) Wake(child);
            }
        }
        finally
        {
            wakeChildren.RemoveRange(firstChild, wakeChildren.Count - firstChild);
        }
    }
}
