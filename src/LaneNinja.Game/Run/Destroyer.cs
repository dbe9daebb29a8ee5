using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Removes a prop six seconds after it has left the view, once it has been seen.</summary>
public sealed class Destroyer : Component
{
    public bool isObjDestoy;

    protected override void OnBecameVisible() => isObjDestoy = true;

    protected override void OnBecameInvisible()
    {
        if (isObjDestoy) Destroy(Owner, 6.0f);
    }
}
