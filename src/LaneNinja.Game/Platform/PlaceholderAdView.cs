using LaneNinja.Engine;

namespace LaneNinja.Game.Platform;

/// <summary>A full-screen stand-in ad: holds the game still, and offers its close button after a few seconds.</summary>
public sealed class PlaceholderAdView : Component
{
    public UiText? wait;
    public SceneObject? closeButton;

    private float shown;
    private float timeScaleBefore = 1f;
    private bool closed;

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
        Destroy(Owner);
    }
}
