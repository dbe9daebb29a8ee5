using LaneNinja.Game.Platform;

namespace LaneNinja.Tests;

/// <summary>A browser that only notes the addresses it is asked to open.</summary>
internal sealed class RecordingWeb : IWebOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string address) => Opened.Add(address);
}
