using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>Turns a picture about the screen's normal by a fixed step each frame, as the menu's loading spinner turns.</summary>
public sealed class UiSpin : Component
{
    public SceneObject? target;
    public float degreesPerFrame = -10f;

    protected override void Update()
    {
        if (target is not null) target.LocalRotation *= Mathx.Euler(0f, 0f, degreesPerFrame);
    }
}
