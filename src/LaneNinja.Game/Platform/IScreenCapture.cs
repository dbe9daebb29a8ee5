namespace LaneNinja.Game.Platform;

/// <summary>Screen capture and window size, where the host has a screen.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for a window of this size (not full screen).</summary>
    void SetWindowSize(int width, int height);

    /// <summary>Saves what is on screen as a PNG under <paramref name="fileName"/> in the screenshot folder; the full path, or null.</summary>
    string? Save(string fileName);
}
