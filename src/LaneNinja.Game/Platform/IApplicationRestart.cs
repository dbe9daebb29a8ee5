namespace LaneNinja.Game.Platform;

/// <summary>A host that can restart the application after an interactive sign-in. The desktop has none.</summary>
public interface IApplicationRestart
{
    void Restart();
}
