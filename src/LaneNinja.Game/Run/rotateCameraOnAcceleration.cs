using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Swings the view with the device's sideways tilt.</summary>
public sealed class rotateCameraOnAcceleration : Component
{
    public float target;

    protected override void Update()
    {
        float a = Input.Acceleration.X;
        target = Mathx.Lerp(target, 5f * a, 0.1f * Time.DeltaTime);
        Owner.LocalRotation = Mathx.Euler(-target, 5f * target, 0f);
    }
}
