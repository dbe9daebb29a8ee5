namespace LaneNinja.Game.Platform;

/// <summary>The system clipboard, where the host has one: the game only ever puts text there, never reads it.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the system would not take it.</summary>
    bool SetText(string text);

    /// <summary>What the game last put on the clipboard (for the report), or null before it put anything.</summary>
    string? LastText { get; }
}
