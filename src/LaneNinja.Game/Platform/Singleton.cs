using LaneNinja.Engine;

namespace Quillon;

/// <summary>
/// A scene service with one instance per class, reached through <see cref="Instance"/>: the registered one, else
/// one found in the scene, else a new one on an object of its own. A second copy destroys its object when it is
/// created, so the first keeps its state. Each scene brings its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    protected virtual bool Persistent => false;

    public static T Instance
    {
        get
        {
            if (IsLive(instance)) return instance!;
            Runtime runtime = Runtime.Current ?? throw new InvalidOperationException("no engine is running");
            T? found = runtime.Scene.FindComponent<T>();
            if (found is not null && !found.IsDestroyed)
            {
                instance = found;
                return found;
            }
            SceneObject o = runtime.Scene.CreateObject(typeof(T).Name);
            // Adding the component registers it, as any newly created service does.
            return o.AddComponent(CreateInstance());
        }
    }

    /// <summary>The registered instance when it is alive, without finding or creating one.</summary>
    public static T? Existing => IsLive(instance) ? instance : null;

    private static T CreateInstance() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    private static bool IsLive(T? t) =>
        t is not null && !t.IsDestroyed && !t.Owner.IsDestroyed && t.Owner.Scene.Runtime == Runtime.Current;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = (T)this;
        if (Persistent) Owner.SurvivesLoad = true;
        OnRegistered();
    }

    /// <summary>Runs once when this object becomes the registered instance.</summary>
    protected virtual void OnRegistered() { }
}
