using System.Numerics;
using LaneNinja.Engine;
using Quillon;

namespace LaneNinja.Game.Account;

/// <summary>
/// The alert service: each message is shown as a short toast near the bottom of the window, one after another, so
/// two alerts in a row are both seen. The title and button text are taken and not shown, as with a phone's toast.
/// </summary>
public sealed class NotificationsManager : Singleton<NotificationsManager>
{
    /// <summary>How long one toast stays, in real seconds (a phone's short toast).</summary>
    public const float ShowSeconds = 2f;

    public const int MaxQueued = 8;

    private readonly Queue<string> waiting = new();
    private UiText? label;
    private SceneObject? toast;
    private float shownFor;

    /// <summary>The message on show now, if any.</summary>
    public string? Showing { get; private set; }

    public void ShowAlert(string alertText, string alertTitle, string alertButtonText)
    {
        string text = alertText ?? "";
        Log.Info("alert: " + text);
        // A flood of the same failure should not hold the screen for minutes.
        if (waiting.Count >= MaxQueued) return;
        waiting.Enqueue(text);
        if (Showing is null) Next();
    }

    protected override void Update()
    {
        if (Showing is null) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= ShowSeconds) Next();
    }

    private void Next()
    {
        shownFor = 0f;
        if (waiting.Count == 0)
        {
            Showing = null;
            toast?.SetActive(false);
            return;
        }
        Showing = waiting.Dequeue();
        EnsureToast();
        label!.Text = Showing;
        toast!.SetActive(true);
    }

    private void EnsureToast()
    {
        if (toast is { IsDestroyed: false } && label is { IsDestroyed: false }) return;
        toast = Scene.CreateObject("Toast", Owner);
        UiPanel p = toast.AddComponent<UiPanel>();
        p.Anchor = new Vector2(0.5f, 1f);
        p.Pivot = new Vector2(0.5f, 1f);
        p.Position = new Vector2(0f, -36f);
        p.Size = new Vector2(500f, 76f);
        p.Color = new Rgba(24, 26, 38, 250);
        p.Roundness = 0.5f;
        SceneObject t = Scene.CreateObject("ToastText", toast);
        label = t.AddComponent<UiText>();
        label.FontSize = 22f;
        label.Color = new Rgba(255, 250, 240);
        label.Align = UiAlign.Center;
        label.Size = new Vector2(480f, 70f);
        // A long message takes two lines rather than shrinking out of reading.
        label.Wrap = true;
    }
}
