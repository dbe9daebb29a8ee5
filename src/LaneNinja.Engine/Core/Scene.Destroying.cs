namespace LaneNinja.Engine;

// Destroying: objects are marked now or when due and leave the scene at the frame's end, batch by
// batch; a component on its own is destroyed at once.
public sealed partial class Scene
{
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<(SceneObject Obj, double Due)> delayedDestroy = new(64);

    private readonly List<SceneObject> destroyBatch = new();

    private readonly List<SceneObject> rootScratch = new();

    /// <summary>
    /// Destroys every shown object with the tag, after <paramref name="delay"/> seconds: what destroying each
    /// object <see cref="FindAllWithTag"/> returns does, without making the list.
    /// </summary>
    public void DestroyAllWithTag(string tag, float delay = 0f)
    {
        // A destroy only marks objects (now or when due), so the scene's list stays as it is during the walk.
        for (int i = 0; i < all.Count; i++)
        {
            SceneObject o = all[i];
            if (o.ActiveInHierarchy && o.CompareTag(tag)) Destroy(o, delay);
        }
    }

    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            delayedDestroy.Add((obj, Runtime.Clock.Time + delay));
            return;
        }
        MarkDestroyed(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        pendingDestroy.Add(obj);
        obj.IsDestroyed = true;
        DestroyedCount++;
        List<SceneObject> children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i]);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        CallDisable(c);
        using (Runtime.Enter()) Safe(c, "OnDestroy", callOnDestroy);
        c.IsDestroyed = true;
        TimedCalls.CancelAll(c);
        Runtime.Physics.Unregister(c);
        Forget(c);
        componentsDirty = true;
        if (!c.Owner.IsDestroyed) ownersToCompact.Add(c.Owner);
    }

    internal void ProcessDelayedDestroys()
    {
        double now = Runtime.Clock.Time;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].Due <= now + 1e-9)
            {
                SceneObject o = delayedDestroy[i].Obj;
                delayedDestroy.RemoveAt(i);
                MarkDestroyed(o);
            }
        }
    }

    internal void FlushDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        // Batch by batch, since OnDestroy handlers may destroy more objects.
        while (pendingDestroy.Count > 0)
        {
            List<SceneObject> batch = destroyBatch;
            batch.Clear();
            batch.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            for (int b = 0; b < batch.Count; b++)
            {
                List<Component> comps = batch[b].ComponentList;
                for (int k = 0; k < comps.Count; k++)
                {
                    Component c = comps[k];
                    if (c.IsDestroyed) continue;
                    if (c.enabledCalled) { c.enabledCalled = false; Safe(c, "OnDisable", callOnDisable); }
                    if (c.awakeCalled) Safe(c, "OnDestroy", callOnDestroy);
                    c.IsDestroyed = true;
                    TimedCalls.CancelAll(c);
                    Runtime.Physics.Unregister(c);
                    Forget(c);
                }
            }
            for (int b = 0; b < batch.Count; b++)
            {
                SceneObject o = batch[b];
                if (o.Parent is null || !o.Parent.IsDestroyed) o.DetachFromParentForDestroy();
                o.removedFromScene = true;
                removedScratch.Add(o);
            }
            // One pass over the scene for the whole batch, keeping the order of what stays.
            all.RemoveAll(leftTheScene);
            batch.Clear();
        }
        for (int i = 0; i < removedScratch.Count; i++)
        {
            SceneObject o = removedScratch[i];
            Shape? spare = ReuseStorage && freeParts.Count < MaxSpareParts ? o.TakeReusableShape() : null;
            o.ReleaseStorage();
            if (spare is null) continue;
            o.Retire();
            freeParts.Push(o);
            freeShapes.Push(spare);
        }
        removedScratch.Clear();
        componentsDirty = true;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            if (delayedDestroy[i].Obj.IsDestroyed) delayedDestroy.RemoveAt(i);
    }

    /// <summary>Destroys everything that does not survive a load, at once (used by scene loading).</summary>
    internal void Clear()
    {
        rootScratch.Clear();
        rootScratch.AddRange(roots);
        for (int i = 0; i < rootScratch.Count; i++)
            if (!rootScratch[i].SurvivesLoad) MarkDestroyed(rootScratch[i]);
        rootScratch.Clear();
        // The flush also drops the delayed destroys of what it destroyed; a survivor's stays due.
        FlushDestroys();
        DropFromPendingStart(startedToo: false);
    }
}
