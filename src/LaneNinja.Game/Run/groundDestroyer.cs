/*
 * Checks every 1.5 seconds, after a first wait of 2, and destroys its object only if
 * canBeDestroyed is set and the runner is over 40 units ahead: a segment at Z 100 goes once the
 * runner passes 140.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Removes a way segment once the runner is well past it.</summary>
public sealed class groundDestroyer : Component
{
    public bool canBeDestroyed;
    public SceneObject? thisTrans;

    protected override void Awake()
    {
        thisTrans = Owner;
        InvokeRepeating(nameof(CheckStatus), 2.0f, 1.5f);
    }

    public void CheckStatus()
    {
        if (!canBeDestroyed || thisTrans is null) return;
        if (thisTrans.Position.Z + 40f < PlayerController.thisPosition.Z)
        {
            Destroy(Owner);
            canBeDestroyed = false;
        }
    }
}
