namespace LaneNinja.Game.Platform;

/// <summary>The window's display mode, where the host has a window to switch.</summary>
public interface IDisplayMode
{
    bool Fullscreen { get; }

    void SetFullscreen(bool on);
}
