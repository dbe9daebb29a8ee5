namespace LaneNinja.Game.Platform;

/// <summary>Opens a web address in the player's browser.</summary>
public interface IWebOpener
{
    void Open(string address);

    /// <summary>
    /// Opens the address and tells whether the system managed to: false when it reported that no browser could
    /// be opened (at once, or later, when its opener gave up). An opener that cannot tell answers true.
    /// </summary>
    Task<bool> TryOpenAsync(string address)
    {
        Open(address);
        return Task.FromResult(true);
    }
}
