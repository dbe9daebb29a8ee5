using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>Turns a character slowly on its pedestal, so every side of it is seen.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 40f;

    protected override void Update() =>
        Owner.LocalRotation = Mathx.Euler(0f, degreesPerSecond * Time.DeltaTime, 0f) * Owner.LocalRotation;
}
