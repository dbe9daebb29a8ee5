using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>The window's sound output: plays the game's clips, and once a pass keeps its voices going.</summary>
internal interface IAudioDevice : IAudioOutput, IDisposable
{
    /// <summary>Once a pass of the window's loop: restarts looping voices and forgets finished sounds.</summary>
    void Update();
}
