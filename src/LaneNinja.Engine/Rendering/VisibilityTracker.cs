namespace LaneNinja.Engine;

/// <summary>
/// Tells objects when they come into or leave the view of any enabled camera. Only objects with a component
/// that listens are tracked, and the test runs headless too, so clean-up rules behave the same without a window.
/// </summary>
public sealed class VisibilityTracker
{
    private readonly Runtime runtime;
    private readonly List<Shape> tracked = new();
    private readonly List<Camera> cameras = new();

    internal VisibilityTracker(Runtime runtime) => this.runtime = runtime;

    internal void Register(Shape shape) => tracked.Add(shape);

    internal void Update()
    {
        cameras.Clear();
        IReadOnlyList<SceneObject> objects = runtime.Scene.Objects;
        for (int k = 0; k < objects.Count; k++)
        {
            SceneObject o = objects[k];
            if (!o.ActiveInHierarchy || !o.CompareTag("MainCamera")) continue;
            Camera? c = o.GetComponent<Camera>();
            if (c is not null && c.IsActiveAndEnabled) cameras.Add(c);
        }
        float aspect = runtime.Screen.Aspect;
        bool removed = false;
        for (int i = 0; i < tracked.Count; i++)
        {
            Shape s = tracked[i];
            if (s.IsDestroyed) { removed = true; continue; }
            if (!HasListener(s.Owner)) continue;
            bool seen = false;
            if (s.IsActiveAndEnabled)
            {
                Aabb b = s.Bounds;
                foreach (Camera c in cameras)
                    if (c.SeesBox(b, aspect)) { seen = true; break; }
            }
            if (seen == s.IsVisibleToCamera) continue;
            s.IsVisibleToCamera = seen;
            Notify(s.Owner, seen);
        }
        if (removed) tracked.RemoveAll(static s => s.IsDestroyed);
    }

    private static bool HasListener(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Scene.WantsVisibility(comps[i])) return true;
        return false;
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
