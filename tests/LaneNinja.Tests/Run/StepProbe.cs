using LaneNinja.Engine;

namespace LaneNinja.Tests.Run;

/// <summary>
/// Calls back after every physics step. Added after the scene is built, it runs after the scene's own
/// physics-step components, so it sees each step's results.
/// </summary>
public sealed class StepProbe : Component
{
    public Action? OnStep;

    public int Steps { get; private set; }

    protected override void FixedUpdate()
    {
        Steps++;
        OnStep?.Invoke();
    }
}
