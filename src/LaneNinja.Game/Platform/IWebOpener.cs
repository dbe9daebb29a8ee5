namespace LaneNinja.Game.Platform;

/// <summary>Opens a web address in the player's browser.</summary>
public interface IWebOpener
{
    void Open(string address);
}
