using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// Tells objects when they come into or leave the view of any enabled camera. Only shapes on objects with a
/// component that listens are tracked, and the test runs headless too, so clean-up rules behave the same
/// without a window. Cameras and listening shapes are registered as they are added, so a frame never searches
/// the scene for them.
/// </summary>
public sealed class VisibilityTracker
{
    public const string MainCameraTag = "MainCamera";

    private readonly Runtime runtime;

    /// <summary>Shapes on objects that have a listener, in the order the shapes were added.</summary>
    private readonly List<Shape> tracked = new();

    private readonly List<Camera> cameras = new();
    // Made with the tracker, not the first time a shape or camera goes (see Scene's componentGone).
    private readonly Predicate<Shape> shapeGone = static s => s.IsDestroyed;
    private readonly Predicate<Camera> cameraGone = static c => c.IsDestroyed;
    private Vector4[] planes = new Vector4[6 * 2];
    private long nextSequence;

    /// <summary>The shape being looked at during <see cref="Update"/>, or -1 outside it.</summary>
    private int cursor = -1;

    internal VisibilityTracker(Runtime runtime) => this.runtime = runtime;

    internal void Register(Shape shape)
    {
        shape.sequence = ++nextSequence;
        if (shape.Owner.visibilityListeners > 0) Track(shape);
    }

    internal void RegisterCamera(Camera camera) => cameras.Add(camera);

    /// <summary>The object got its first listener: its shapes start being followed.</summary>
    internal void ListenerAdded(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shape s && !s.IsDestroyed) Track(s);
    }

    /// <summary>The object's last listener is gone: its shapes are no longer followed.</summary>
    internal void ListenerGone(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shape { tracked: true } s) continue;
            int at = IndexOf(s.sequence);
            if (at < tracked.Count && tracked[at] == s)
            {
                tracked.RemoveAt(at);
                if (cursor >= at) cursor--;
            }
            s.tracked = false;
        }
    }

    private void Track(Shape s)
    {
        if (s.tracked) return;
        s.tracked = true;
        int at = tracked.Count > 0 && tracked[^1].sequence > s.sequence ? IndexOf(s.sequence) : tracked.Count;
        tracked.Insert(at, s);
        // A shape slotted in before the one being looked at waits for the next frame, as it would have had it
        // been in the list all along.
        if (cursor >= at) cursor++;
    }

    private int IndexOf(long sequence)
    {
        int lo = 0, hi = tracked.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (tracked[mid].sequence < sequence) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal void Update()
    {
        float aspect = runtime.Screen.Aspect;
        int viewing = CollectViews(aspect);
        bool removed = false;
        for (cursor = 0; cursor < tracked.Count; cursor++)
        {
            Shape s = tracked[cursor];
            if (s.IsDestroyed) { removed = true; continue; }
            bool seen = false;
            if (s.IsActiveAndEnabled)
            {
                Aabb b = s.Bounds;
                for (int v = 0; v < viewing && !seen; v++)
                    seen = Camera.Inside(planes.AsSpan(6 * v, 6), b);
            }
            if (seen == s.IsVisibleToCamera) continue;
            s.IsVisibleToCamera = seen;
            Notify(s.Owner, seen);
        }
        cursor = -1;
        if (removed)
        {
            for (int i = 0; i < tracked.Count; i++)
                if (tracked[i].IsDestroyed) tracked[i].tracked = false;
            tracked.RemoveAll(shapeGone);
        }
    }

    /// <summary>The view planes of every enabled main camera; returns how many.</summary>
    private int CollectViews(float aspect)
    {
        int n = 0;
        bool removed = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            if (c.IsDestroyed) { removed = true; continue; }
            SceneObject o = c.Owner;
            if (!o.ActiveInHierarchy || !o.IsMainCameraTagged || !c.IsActiveAndEnabled) continue;
            // Only an object's first camera counts as its view.
            if (!ReferenceEquals(o.GetComponent<Camera>(), c)) continue;
            if (planes.Length < 6 * (n + 1)) Array.Resize(ref planes, planes.Length * 2);
            Camera.FrustumPlanes(c.View * c.Projection(aspect), planes.AsSpan(6 * n, 6));
            n++;
        }
        if (removed) cameras.RemoveAll(cameraGone);
        return n;
    }

    private void Notify(SceneObject o, bool visible)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!Scene.WantsVisibility(c) || c.IsDestroyed || !c.awakeCalled) continue;
            try
            {
                if (visible) c.OnBecameVisible();
                else c.OnBecameInvisible();
            }
            catch (Exception e)
            {
                runtime.ReportError($"{c.GetType().Name}.{(visible ? "OnBecameVisible" : "OnBecameInvisible")} on '{o.Name}'", e);
            }
        }
    }
}
