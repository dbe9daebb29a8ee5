using LaneNinja.Engine;

namespace LaneNinja.Game.Platform;

/// <summary>
/// A full-screen stand-in ad: holds the game still, and offers its close button after a few seconds. Whoever asked
/// for it hears, through the main-thread queue, whether it was closed by the player (shown through) or went away
/// with its scene.
/// </summary>
public sealed class PlaceholderAdView : Component
{
    public UiText? wait;
    public SceneObject? closeButton;

    private float shown;
    private float timeScaleBefore = 1f;
    private bool closed;
    private bool reported;
    private Action<bool>? done;

    /// <summary>Adds a listener for the end of this ad.</summary>
    public void WhenDone(Action<bool>? listener)
    {
        if (listener is null) return;
        if (reported) Runtime.MainThread.Post(() => listener(closed));
        else done += listener;
    }

    protected override void Awake()
    {
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        float left = PlaceholderAdRuntime.CloseAfterSeconds - shown;
        if (left > 0f)
        {
            if (wait is not null) wait.Text = "You can close this in " + MathF.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        if (wait is not null) wait.Text = "";
        closeButton?.SetActive(true);
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        // Whatever paused the game beneath the ad keeps it paused; otherwise it runs on as before.
        if (Time.TimeScale == 0f) Time.TimeScale = timeScaleBefore;
        Report();
        Destroy(Owner);
    }

    // Closed or not, the ad is over once it is gone, so its listeners always hear of it.
    protected override void OnDestroy() => Report();

    private void Report()
    {
        if (reported) return;
        reported = true;
        Action<bool>? listeners = done;
        done = null;
        bool through = closed;
        if (listeners is not null) Runtime.MainThread.Post(() => listeners(through));
    }
}
