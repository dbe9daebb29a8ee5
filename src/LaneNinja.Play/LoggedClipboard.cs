using LaneNinja.Engine;
using LaneNinja.Game.Platform;

namespace LaneNinja.Play;

/// <summary>
/// The clipboard of a game without a window: what the game puts there goes to the log and to the report, where a
/// script or a test reads it. A window takes it over and passes what it is given on to the system's clipboard.
/// </summary>
public sealed class LoggedClipboard(Log log) : IClipboard
{
    public string? LastText { get; private set; }

    public bool SetText(string text)
    {
        LastText = text;
        log.Info("clipboard: " + Printable.Escape(text));
        return true;
    }
}
