using LaneNinja.Game.Platform;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>Developer screenshots of the window, saved in the user's pictures folder.</summary>
internal sealed class WindowScreenCapture : IScreenCapture
{
    public void SetWindowSize(int width, int height)
    {
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Raylib.SetWindowSize(width, height);
    }

    public string? Save(string fileName)
    {
        // Only a bare file name is taken: the game names its screenshots, it never chooses where they go.
        string path = Path.Combine(PlayerFolders.PicturesFolder(), Path.GetFileName(fileName));
        return Screenshot.Save(path) ? path : null;
    }
}
