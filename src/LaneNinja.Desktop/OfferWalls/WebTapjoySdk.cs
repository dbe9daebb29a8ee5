using LaneNinja.Engine;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop.OfferWalls;

/// <summary>
/// Tapjoy on the desktop: connected once its wall is configured and answers; a placement's content is ready when
/// the wall answers again, and showing it opens the wall in the browser, after which the content is spent (dismissed).
/// </summary>
public sealed class WebTapjoySdk(WebWall wall, Runtime runtime) : ITapjoySdk
{
    private readonly WebWall wall = wall;
    private readonly Runtime runtime = runtime;
    private bool connecting;
    private string userId = "";

    public bool IsConnected { get; private set; }

    public event Action? ConnectSucceeded;

    public event Action? ConnectFailed;

    public event Action<ITapjoyPlacement>? ContentReady;

    public event Action<ITapjoyPlacement, string>? RequestFailed;

    public event Action<ITapjoyPlacement>? ContentDismissed;

    public void Connect()
    {
        if (IsConnected || connecting) return;
        connecting = true;
        // One delegate for every attempt: the game retries a failed connection every few seconds.
        wall.Probe(userId, connectAnswered ??= ConnectAnswered);
    }

    private Action<bool>? connectAnswered;

    private void ConnectAnswered(bool ok)
    {
        connecting = false;
        IsConnected = ok;
        if (ok) ConnectSucceeded?.Invoke();
        else ConnectFailed?.Invoke();
    }

    public ITapjoyPlacement CreatePlacement(string name) => new Placement(name, this);

    public void SetUserID(string id) => userId = id ?? "";

    private sealed class Placement(string name, WebTapjoySdk sdk) : ITapjoyPlacement
    {
        private bool requesting;

        public string Name { get; } = name;

        public bool IsContentReady { get; private set; }

        // One delegate for every request: the game asks again every few seconds after a failure.
        private Action<bool>? answered;

        public void RequestContent()
        {
            if (requesting) return;
            requesting = true;
            sdk.wall.Probe(sdk.userId, answered ??= Answered);
        }

        private void Answered(bool ok)
        {
            requesting = false;
            IsContentReady = ok;
            if (ok) sdk.ContentReady?.Invoke(this);
            else sdk.RequestFailed?.Invoke(this, sdk.wall.Configured ? "the wall did not answer" : "no wall is configured");
        }

        public void ShowContent()
        {
            if (!IsContentReady) return;
            IsContentReady = false;
            if (sdk.wall.Open(sdk.userId)) sdk.runtime.MainThread.Post(() => sdk.ContentDismissed?.Invoke(this));
        }
    }
}
