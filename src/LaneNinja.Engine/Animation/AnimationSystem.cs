namespace LaneNinja.Engine;

/// <summary>Advances every live animation controller once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly List<AnimationController> controllers = new();
    // Made with the system: a lambda's delegate (or a class's static field) is otherwise made the first time
    // its line runs, in the frame after the first destroy of an animated object, whatever that frame is.
    private readonly Predicate<AnimationController> gone = static c => c.IsDestroyed;

    internal void Register(AnimationController c) => controllers.Add(c);

    internal void Update(float dt)
    {
        bool any = false;
        for (int i = 0; i < controllers.Count; i++)
        {
            AnimationController c = controllers[i];
            if (c.IsDestroyed) { any = true; continue; }
            if (c.IsActiveAndEnabled) c.Advance(dt);
        }
        if (any) controllers.RemoveAll(gone);
    }
}
