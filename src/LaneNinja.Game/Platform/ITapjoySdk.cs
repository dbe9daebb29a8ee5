namespace LaneNinja.Game.Platform;

/// <summary>
/// The Tapjoy SDK as the game uses it. It reads its own connection settings; its events arrive on the main thread.
/// </summary>
public interface ITapjoySdk
{
    bool IsConnected { get; }

    void Connect();

    ITapjoyPlacement CreatePlacement(string name);

    void SetUserID(string id);

    event Action? ConnectSucceeded;

    event Action? ConnectFailed;

    event Action<ITapjoyPlacement>? ContentReady;

    event Action<ITapjoyPlacement, string>? RequestFailed;

    event Action<ITapjoyPlacement>? ContentDismissed;
}
