namespace LaneNinja.Engine;

/// <summary>Advances every live animation controller once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly List<AnimationController> controllers = new();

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
        if (any) controllers.RemoveAll(static c => c.IsDestroyed);
    }
}
