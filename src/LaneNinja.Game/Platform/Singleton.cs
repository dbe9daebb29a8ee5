using LaneNinja.Engine;

namespace Quillon;

/// <summary>
/// A scene service with one instance per class, reached through <see cref="Instance"/>: the registered one, else
/// one found in the scene, else a new one on an object of its own. A second copy destroys its object when it is
/// created, so the first keeps its state. Each runtime holds its own instance, and each scene brings its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private sealed class Shared
    {
        public T? instance;
    }

    private static T? instance
    {
        get => PerRuntime<Shared>.Value.instance;
        set => PerRuntime<Shared>.Value.instance = value;
    }

    protected virtual bool Persistent => false;

    public static T Instance
    {
        get
        {
            Runtime runtime = Runtime.Current ?? throw Runtime.OutsideScope(typeof(T).Name + ".Instance");
            T? held = instance;
            if (IsLive(held)) return held!;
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
    /// <exception cref="InvalidOperationException">Asked outside a runtime's scope, where "none" would be a guess.</exception>
    public static T? Existing
    {
        get
        {
            T? held = instance;
            return IsLive(held) ? held : null;
        }
    }

    private static T CreateInstance() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    private static bool IsLive(T? t) => t is not null && !t.IsDestroyed && !t.Owner.IsDestroyed;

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
