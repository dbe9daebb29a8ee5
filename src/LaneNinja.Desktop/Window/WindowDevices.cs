using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Where the window's loop reads input and sends sound: the drawing library's devices, or a test's stand-ins
/// (the loop around them is the one that plays either way).
/// </summary>
internal sealed class WindowDevices
{
    public static readonly WindowDevices Library = new(() => new RaylibInputSource(), log => RaylibAudio.TryOpen(log));

    public WindowDevices(Func<IWindowInputSource> input, Func<Log, IAudioDevice?> audio)
    {
        Input = input;
        Audio = audio;
    }

    /// <summary>Made once the window is open.</summary>
    public Func<IWindowInputSource> Input { get; }

    /// <summary>Opened once the window is open; null when the machine has no sound (the game runs silent).</summary>
    public Func<Log, IAudioDevice?> Audio { get; }
}
