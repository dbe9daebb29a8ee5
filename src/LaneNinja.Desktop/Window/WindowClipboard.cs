using LaneNinja.Game.Platform;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// The system's clipboard, through the window: the drawing library owns the selection on X11 (and serves it to other
/// programs while the window is open) and uses the system's own clipboard on Windows and macOS. What is put there
/// also reaches the session's own clipboard, so the log and the report say it as they do headless.
/// </summary>
internal sealed class WindowClipboard(IClipboard session) : IClipboard
{
    public string? LastText => session.LastText;

    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return session.SetText(text);
    }
}
