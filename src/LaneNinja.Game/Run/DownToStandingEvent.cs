using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Receives the roll animation's "back on its feet" event; nothing needs to happen then.</summary>
public sealed class DownToStandingEvent : Component
{
    public void playerisNowOutOfBendDown() { }
}
