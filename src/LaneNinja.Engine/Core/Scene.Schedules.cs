using System.Reflection;

namespace LaneNinja.Engine;

// The components' schedules: the lists of what each kind of update calls, the wait for Start, the
// lifecycle calls themselves and the clean-up of lists that destroyed components leave gaps in.
public sealed partial class Scene
{
    private static readonly Dictionary<Type, ComponentKind> KindCache = new();

    private readonly List<Component> earlyUpdaters = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> pendingStart = new();
    // Components added and not yet waiting for their Start (nor destroyed): the wait list has room for them all,
    // made as they are added, so a panel shown for the first time queues its components without growing it.
    private int notYetQueued;

    private readonly List<SceneObject> ownersToCompact = new();

    private bool componentsDirty;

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
