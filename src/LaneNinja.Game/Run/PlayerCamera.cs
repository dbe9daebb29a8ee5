using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>The follow camera: trails the runner with its own smoothing per axis and rises while flying.</summary>
public sealed class PlayerCamera : Component
{
    public enum Cam
    {
        StartingCam = 0,
        NormalCam = 1,
        flyModeCam = 2,
        none = 3,
    }

    private sealed class Shared
    {
        public PlayerCamera? Static;
    }

    public static PlayerCamera? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }

    // The holder is made with the component (in the frame that builds the scene), not at its first start.
    public PlayerCamera() => PerRuntime<Shared>.Prepare();

    public SceneObject? targetTrans;
    public SceneObject? thisTransform;
    public Vector3 offset;
    public Vector3 flyModeOffset;
    public float camChangeSpeedX;
    public float camChangeSpeedY;
    public float camChangeSpeedZ;
    public float flyCamChangeY;
    public float camPositionX;
    public float camPositionY;
    public float camPositionZ;
    public Cam currentCam = Cam.NormalCam;

    protected override void Start() => Static = this;

    protected override void FixedUpdate()
    {
        if (currentCam is not (Cam.NormalCam or Cam.flyModeCam)) return;
        // Without a target there is nothing to follow or smooth towards.
        if (targetTrans is null || targetTrans.IsDestroyed) return;
        Vector3 t = targetTrans.Position;
        float e = PlayerEnemyController.Static?.CamZPosition ?? -8f;
        camPositionX = Mathx.Lerp(camPositionX, t.X, camChangeSpeedX);
        if (currentCam == Cam.NormalCam)
        {
            camPositionY = Mathx.Lerp(camPositionY, t.Y + offset.Y, camChangeSpeedY);
            camPositionZ = Mathx.Lerp(camPositionZ, t.Z + e, camChangeSpeedZ);
            if (thisTransform is not null) thisTransform.Position = new Vector3(camPositionX, camPositionY, camPositionZ);
        }
        else
        {
            camPositionY = Mathx.Lerp(camPositionY, t.Y + offset.Y, flyCamChangeY);
            camPositionZ = Mathx.Lerp(camPositionZ, t.Z - flyModeOffset.Z, camChangeSpeedZ);
            if (thisTransform is not null)
                thisTransform.Position = new Vector3(camPositionX, camPositionY + flyModeOffset.Y, t.Z - flyModeOffset.Z);
        }
    }
}
