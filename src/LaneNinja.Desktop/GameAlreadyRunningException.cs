namespace LaneNinja.Desktop;

/// <summary>A second start found the store owned by a running game.</summary>
public sealed class GameAlreadyRunningException(string storePath)
    : Exception($"the game is already running with the store {storePath}; switch to it, or start with --prefs naming another store")
{
    public string StorePath { get; } = storePath;
}
