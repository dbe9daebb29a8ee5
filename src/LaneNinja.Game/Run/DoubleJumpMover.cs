using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Run;

/// <summary>A jump pad: the runner touching it is launched into a high jump. Each pad works once.</summary>
public sealed class DoubleJumpMover : Component
{
    public AnimationController? DoubleJumpTriggerAnim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.TagContains("Player") && !other.Owner.TagContains("coinTrigger")) return;
        DoubleJumpTriggerAnim?.SetTrigger("DoubleJumpTrigger");
        PlayerController.doubleJump = true;
        if (InputController.Static is not null) InputController.Static.isJump = true;
        SoundController.Static?.playSoundFromName("jumpTrigger");
        Collider? own = Owner.GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
    }
}
