using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, shown/hidden, a place in the hierarchy, a transform and components.
/// Destroyed objects stay reachable until the end of the frame; test <see cref="IsAlive"/> before use.
/// </summary>
public sealed class SceneObject
{
    // Shared empty lists until the first child or component arrives; the real lists come from the scene's
    // reused storage and go back to it when the object leaves the scene. The shared ones are never written to.
    private static readonly List<SceneObject> NoChildren = new(0);
    private static readonly List<Component> NoComponents = new(0);

    private List<SceneObject> children = NoChildren;
    private List<Component> components = NoComponents;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;
    private string tag = "Untagged";
    internal bool activeInHierarchy = true;
    internal bool awakened;

    /// <summary>Set once a destroyed object has been taken out of the scene's list.</summary>
    internal bool removedFromScene;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    /// <summary>
    /// Back to the state of an object just made, under a new name and place in the order of creation: a departed
    /// decoration part taken up by the scene for a new object (see <see cref="Scene.ReuseStorage"/>).
    /// </summary>
    internal void Revive(string name, long sequence)
    {
        Name = name;
        Sequence = sequence;
        localPosition = default;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
        activeSelf = true;
        tag = "Untagged";
        IsMainCameraTagged = false;
        activeInHierarchy = true;
        awakened = false;
        removedFromScene = false;
        visibilityListeners = 0;
        Layer = 0;
        SurvivesLoad = false;
        IsDestroyed = false;
        Parent = null;
        TemplateName = null;
        staleBelow = true;
    }

    /// <summary>Kept for a new object: it lets go of the departed tree it hung in.</summary>
    internal void Retire() => Parent = null;

    /// <summary>
    /// A departed part whose storage can serve a new object: a plain drawn piece (one shape, no children, nothing
    /// listening, no volume) somewhere below the root of a template's tree, which nothing outside the tree names.
    /// </summary>
    internal Shape? TakeReusableShape()
    {
        if (Parent is null || children.Count != 0 || components.Count != 1 || visibilityListeners != 0 || IsMainCameraTagged)
            return null;
        if (components[0] is not Shape shape || shape.GetType() != typeof(Shape) || shape.tracked) return null;
        SceneObject root = this;
        while (root.Parent is not null) root = root.Parent;
        if (root.TemplateName is null || !root.IsDestroyed) return null;
        return shape;
    }

    public Scene Scene { get; }
    public Runtime Runtime => Scene.Runtime;
    public string Name { get; set; }
    public string Tag
    {
        get => tag;
        set
        {
            tag = value;
            bool camera = string.Equals(value, VisibilityTracker.MainCameraTag, StringComparison.Ordinal);
            if (camera && !IsMainCameraTagged) Scene.MainCameraTagged(this);
            IsMainCameraTagged = camera;
        }
    }

    /// <summary>Place in the order of creation, which is the order of the scene's list of objects.</summary>
    internal long Sequence { get; set; }

    /// <summary>Tagged as the main camera (kept as a flag so that no frame compares tags).</summary>
    internal bool IsMainCameraTagged { get; private set; }

    /// <summary>Components on this object that listen for visibility events.</summary>
    internal int visibilityListeners;

    public int Layer { get; set; }

    /// <summary>Objects marked so are kept when another scene loads.</summary>
    public bool SurvivesLoad { get; set; }

    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    // The lists themselves, for the engine's loops (an index over a List allocates no enumerator).
    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;

    /// <summary>Optional link back to the template this object was made from (for reports and debugging).</summary>
    public string? TemplateName { get; internal set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public bool TagContains(string text) => Tag.Contains(text, StringComparison.Ordinal);

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            TransformChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            TransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            TransformChanged();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    /// <summary>Turns a direction from this object's local space into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates about a local axis by the given degrees.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * Mathx.Deg2Rad);

    // ---- cached world bounds ----

    /// <summary>
    /// Set while every bounds cache in this subtree is already marked stale, so that an object moved many times
    /// a frame walks its subtree once. Whenever it is set, it is set on every descendant too; a cache that is
    /// refreshed clears it on its owner and up the chain.
    /// </summary>
    private bool staleBelow = true;

    /// <summary>The world transform of this object, and so of its whole subtree, has changed.</summary>
    internal void TransformChanged()
    {
        if (staleBelow) return;
        staleBelow = true;
        for (int i = 0; i < components.Count; i++) components[i].OnTransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].TransformChanged();
    }

    /// <summary>A component of this object has cached bounds for the current transform.</summary>
    internal void BoundsRefreshed()
    {
        for (SceneObject? o = this; o is not null && o.staleBelow; o = o.Parent) o.staleBelow = false;
    }

    // ---- hierarchy ----

    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == this || (parent is not null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot be parented under itself or its own child");
        if (parent == Parent) return;
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Parent?.children.Remove(this);
        if (Parent is null) Scene.RemoveRoot(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else parent.AddChild(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        TransformChanged();
        Scene.HierarchyChanged();
        Scene.RefreshActive(this, parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Place among its siblings (or among the scene's roots); later siblings draw over earlier ones.</summary>
    public int SiblingIndex => Parent is null ? Scene.RootList.IndexOf(this) : Parent.children.IndexOf(this);

    /// <summary>Moves the object to <paramref name="index"/> among its siblings (clamped), keeping their order otherwise.</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed) return;
        List<SceneObject> list = Parent is null ? Scene.RootList : Parent.children;
        int at = list.IndexOf(this);
        if (at < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == at) return;
        list.RemoveAt(at);
        list.Insert(index, this);
        Scene.HierarchyChanged();
    }

    /// <summary>Draws the object over all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private bool IsDescendantOf(SceneObject other)
    {
        for (SceneObject? p = Parent; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject c in children)
        {
            if (c.Name == name) return c;
            SceneObject? deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---- active state ----

    public void SetActive(bool active)
    {
        if (IsDestroyed || activeSelf == active) return;
        activeSelf = active;
        Scene.RefreshActive(this, Parent?.ActiveInHierarchy ?? true);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() =>
        AddComponent(typeof(T) == typeof(Shape) && Scene.TakeSpareShape() is { } spare ? (T)(Component)spare : new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner is not null) throw new InvalidOperationException("component already attached");
        component.Owner = this;
        if (ReferenceEquals(components, NoComponents)) components = Scene.RentComponentList();
        components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (SceneObject c in children)
        {
            T? found = c.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (SceneObject c in children) c.GetComponentsInChildren(into);
    }

    internal void RemoveDestroyedComponents()
    {
        int kept = 0;
        bool lostListener = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                if (Scene.WantsVisibility(c))
                {
                    visibilityListeners--;
                    lostListener = true;
                }
                continue;
            }
            components[kept++] = c;
        }
        if (kept < components.Count) components.RemoveRange(kept, components.Count - kept);
        if (lostListener && visibilityListeners == 0) Scene.Runtime.Visibility.ListenerGone(this);
    }

    internal void SetParentInternal(SceneObject parent)
    {
        Parent = parent;
        parent.AddChild(this);
    }

    private void AddChild(SceneObject child)
    {
        if (ReferenceEquals(children, NoChildren)) children = Scene.RentChildList();
        children.Add(child);
    }

    /// <summary>
    /// Hands this object's lists back to the scene once it has left it. A destroyed object keeps no children and
    /// no components after that (its components were all destroyed, so lookups found none of them anyway).
    /// </summary>
    internal void ReleaseStorage()
    {
        if (!ReferenceEquals(children, NoChildren))
        {
            Scene.ReturnChildList(children);
            children = NoChildren;
        }
        if (!ReferenceEquals(components, NoComponents))
        {
            Scene.ReturnComponentList(components);
            components = NoComponents;
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
