namespace LaneNinja.Game.Platform;

/// <summary>
/// The operating system's secret store (a keyring), where a provider's refresh token may be kept between starts.
/// Never a file in the clear: without such a store nothing is kept. Calls may block; make them off the game's thread.
/// </summary>
public interface ISecretStore
{
    string? Get(string name);

    /// <summary>False when the secret could not be stored.</summary>
    bool Set(string name, string secret);

    void Delete(string name);

    /// <summary>Forgets every secret this game ever kept here, whatever its name.</summary>
    void DeleteAll();
}
