namespace LaneNinja.Engine;

/// <summary>
/// Marks an object as moving under code control, so that its volumes are tested against the others for trigger
/// contacts (static volumes are never tested against each other).
/// </summary>
public sealed class Body : Component
{
}
