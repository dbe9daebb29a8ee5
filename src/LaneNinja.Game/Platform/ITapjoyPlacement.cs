namespace LaneNinja.Game.Platform;

/// <summary>A Tapjoy placement: a named spot whose content (the wall) is requested, then shown once ready.</summary>
public interface ITapjoyPlacement
{
    string Name { get; }

    bool IsContentReady { get; }

    void RequestContent();

    void ShowContent();
}
