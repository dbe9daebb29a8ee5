using System.Numerics;
using System.Reflection;

namespace LaneNinja.Engine;

/// <summary>
/// The live world: every scene object, the component schedules, timed calls and pending destroys.
/// One scene is loaded at a time; objects marked <see cref="SceneObject.SurvivesLoad"/> outlive a load.
/// </summary>
public sealed class Scene
{
    private static readonly Dictionary<Type, ComponentKind> KindCache = new();

    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> all = new();
    private readonly List<Component> earlyUpdaters = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> pendingStart = new();
    // Components added and not yet waiting for their Start (nor destroyed): the wait list has room for them all,
    // made as they are added, so a panel shown for the first time queues its components without growing it.
    private int notYetQueued;
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<(SceneObject Obj, double Due)> delayedDestroy = new(64);
    private readonly List<SceneObject> buildRoots = new();
    private readonly List<SceneObject> destroyBatch = new();
    private readonly List<SceneObject> ownersToCompact = new();
    private readonly List<SceneObject> rootScratch = new();
    private readonly List<SceneObject> mainCameraTagged = new();
    // Made with the scene: a lambda's delegate is otherwise made the first time its line runs, in whatever
    // quiet frame that is (the first coin picked up is the first component destroyed on its own, say).
    private readonly Predicate<Component> componentGone = static c => c.IsDestroyed;
    private readonly Predicate<SceneObject> leftTheScene = static o => o.removedFromScene;
    private readonly Predicate<SceneObject> noLongerMainCamera = static o => o.IsDestroyed || !o.IsMainCameraTagged;
    private readonly Action<Component> callAwake = static c => c.Awake();
    private readonly Action<Component> callOnEnable = static c => c.OnEnable();
    private readonly Action<Component> callOnDisable = static c => c.OnDisable();
    private readonly Action<Component> callStart = static c => c.Start();
    private readonly Action<Component> callOnDestroy = static c => c.OnDestroy();
    private readonly Action<Component> callFixedUpdate = static c => c.FixedUpdate();
    private readonly Action<Component> callEarlyUpdate = static c => c.EarlyUpdate();
    private readonly Action<Component> callUpdate = static c => c.Update();
    private readonly Action<Component> callLateUpdate = static c => c.LateUpdate();

    // Reused storage: the child and component lists of objects that have left the scene, and the objects a
    // flush removed (their lists are handed back once every OnDestroy of the flush has run).
    private readonly Stack<List<SceneObject>> freeChildLists = new();
    private readonly Stack<List<Component>> freeComponentLists = new();
    private readonly List<SceneObject> removedScratch = new();
    private readonly Stack<SceneObject> freeParts = new();
    private readonly Stack<Shape> freeShapes = new();

    /// <summary>At most this many departed parts (and as many shapes) are kept for new objects.</summary>
    internal const int MaxSpareParts = 8192;

    // Wake walks nested builds: each call uses the stretch above what its callers hold.
    private readonly List<Component> wakeComponents = new();
    private readonly List<SceneObject> wakeChildren = new();
    private int buildRootsHead;
    private int buildDepth;
    private bool componentsDirty;

    internal Scene(Runtime runtime)
    {
        Runtime = runtime;
        TimedCalls = new TimedCalls(runtime);
    }

    public Runtime Runtime { get; }
    public string Name { get; internal set; } = "";
    public TimedCalls TimedCalls { get; }
    public IReadOnlyList<SceneObject> Objects => all;
    public IReadOnlyList<SceneObject> Roots => roots;
    public int MaxObjectsAlive { get; private set; }

    /// <summary>Objects created and destroyed since the runtime started (benchmarks tell quiet frames by them).</summary>
    public long CreatedCount { get; private set; }

    public long DestroyedCount { get; private set; }

    /// <summary>Components woken and started since the runtime started: the rest of bringing objects to life.</summary>
    public long BegunCount { get; private set; }

    /// <summary>Changes whenever an object moves to another parent or place among its siblings (the interface re-sorts on it).</summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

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

    // ---- lookups ----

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

    // ---- destroy ----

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

    // ---- lifecycle plumbing ----

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void MainCameraTagged(SceneObject o)
    {
        if (!mainCameraTagged.Contains(o)) mainCameraTagged.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal List<SceneObject> RootList => roots;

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

    internal void OnComponentAdded(Component c)
    {
        c.kind = KindOf(c.GetType());
        if ((c.kind & ComponentKind.EarlyUpdate) != 0) earlyUpdaters.Add(c);
        if ((c.kind & ComponentKind.Update) != 0) updaters.Add(c);
        if ((c.kind & ComponentKind.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((c.kind & ComponentKind.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if (c is Collider col) Runtime.Physics.Register(col);
        if (c is Body) Runtime.Physics.RegisterBody(c.Owner);
        if (c is AnimationController anim) Runtime.Animation.Register(anim);
        if ((c.kind & ComponentKind.Visibility) != 0 && ++c.Owner.visibilityListeners == 1)
            Runtime.Visibility.ListenerAdded(c.Owner);
        if (c is Shape shape) Runtime.Visibility.Register(shape);
        if (c is Camera camera) Runtime.Visibility.RegisterCamera(camera);
        if (c is UiElement) Runtime.Ui.ElementAdded();
        notYetQueued++;
        pendingStart.EnsureCapacity(pendingStart.Count + notYetQueued);
        if (c.Owner.awakened)
        {
            CallAwake(c);
            if (c.Enabled && c.Owner.ActiveInHierarchy) CallEnable(c);
        }
    }

    // The counts that keep room for what components may still need, less a destroyed one.
    private void Forget(Component c)
    {
        if (!c.startQueued && !c.startCalled) notYetQueued--;
        if (c is UiElement element) Runtime.Ui.ElementGone(element);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.awakeCalled || c.IsDestroyed) return;
        if (c.Enabled && c.Owner.ActiveInHierarchy) CallEnable(c);
        else CallDisable(c);
    }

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

    private void CallAwake(Component c)
    {
        if (c.awakeCalled) return;
        c.awakeCalled = true;
        BegunCount++;
        // Making, showing, hiding and destroying may happen outside a frame (a host, a test): the component still
        // sees its own runtime's class-wide state. Frame updates run inside the frame's scope and need no more.
        using RuntimeScope scope = Runtime.Enter();
        Safe(c, "Awake", callAwake);
    }

    private void CallEnable(Component c)
    {
        if (c.enabledCalled || c.IsDestroyed) return;
        c.enabledCalled = true;
        using (Runtime.Enter()) Safe(c, "OnEnable", callOnEnable);
        if (!c.startCalled && !c.startQueued)
        {
            c.startQueued = true;
            notYetQueued--;
            pendingStart.Add(c);
        }
    }

    private void CallDisable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        using RuntimeScope scope = Runtime.Enter();
        Safe(c, "OnDisable", callOnDisable);
    }

    /// <summary>Calls Start on every component that became enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Component c = pendingStart[i];
            if (c.startCalled || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.startCalled = true;
            BegunCount++;
            Safe(c, "Start", callStart);
        }
        DropFromPendingStart(startedToo: true);
    }

    private void DropFromPendingStart(bool startedToo)
    {
        int kept = 0;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Component c = pendingStart[i];
            if (c.IsDestroyed || (startedToo && c.startCalled))
            {
                c.startQueued = false;
                continue;
            }
            pendingStart[kept++] = c;
        }
        if (kept < pendingStart.Count) pendingStart.RemoveRange(kept, pendingStart.Count - kept);
    }

    internal void RunFixedUpdates() => RunList(fixedUpdaters, "FixedUpdate", callFixedUpdate);

    internal void RunEarlyUpdates() => RunList(earlyUpdaters, "EarlyUpdate", callEarlyUpdate);

    internal void RunUpdates() => RunList(updaters, "Update", callUpdate);

    internal void RunLateUpdates() => RunList(lateUpdaters, "LateUpdate", callLateUpdate);

    private void RunList(List<Component> list, string where, Action<Component> call)
    {
        // Index loop: components added during the pass are appended and wait for their Start.
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.startCalled || !c.Enabled || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            Safe(c, where, call);
        }
    }

    internal void CompactIfNeeded()
    {
        if (!componentsDirty) return;
        componentsDirty = false;
        earlyUpdaters.RemoveAll(componentGone);
        updaters.RemoveAll(componentGone);
        lateUpdaters.RemoveAll(componentGone);
        fixedUpdaters.RemoveAll(componentGone);
        for (int i = 0; i < ownersToCompact.Count; i++) ownersToCompact[i].RemoveDestroyedComponents();
        ownersToCompact.Clear();
    }

    internal void Safe(Component c, string where, Action<Component> call)
    {
        FrameProbe? probe = Runtime.Probe;
        probe?.CallbackStarting();
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Runtime.ReportError($"{c.GetType().Name}.{where} on '{c.Owner.Name}'", e);
        }
        probe?.CallbackEnded(c, where);
    }

    private static ComponentKind KindOf(Type t)
    {
        lock (KindCache)
        {
            if (KindCache.TryGetValue(t, out ComponentKind k)) return k;
            k = ComponentKind.None;
            if (Overrides(t, nameof(Component.EarlyUpdate))) k |= ComponentKind.EarlyUpdate;
            if (Overrides(t, nameof(Component.Update))) k |= ComponentKind.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) k |= ComponentKind.LateUpdate;
            if (Overrides(t, nameof(Component.FixedUpdate))) k |= ComponentKind.FixedUpdate;
            if (Overrides(t, nameof(Component.OnBecameVisible)) || Overrides(t, nameof(Component.OnBecameInvisible)))
                k |= ComponentKind.Visibility;
            KindCache[t] = k;
            Component.ResolveRoutines(t);
            return k;
        }
    }

    internal static bool WantsVisibility(Component c) => (c.kind & ComponentKind.Visibility) != 0;

    private static bool Overrides(Type t, string method)
    {
        MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
