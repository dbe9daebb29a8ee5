using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;

namespace LaneNinja.Game.Hud;

/// <summary>
/// A short line at the foot of the screen, shown once when progress stops reaching the disk. The store keeps
/// everything and retries on its own; the player only needs to know not to trust a quit just now. It outlives
/// scene loads while it shows, and runs on unscaled time so a paused run does not keep it up.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Message = "Progress cannot be saved right now - still trying";
    public const float ShowSeconds = 6f;

    private double shownAt = double.NaN;

    /// <summary>Makes the notice in the current scene. Called once a session, from the store's report.</summary>
    public static SaveNotice Show(Runtime runtime)
    {
        Scene scene = runtime.Scene;
        SceneObject strip = UiKit.Panel(scene, null, "SaveNotice", new Vector2(0f, -150f), new Vector2(500f, 40f),
            new Rgba(20, 20, 28, 200), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        strip.SurvivesLoad = true;
        UiKit.Text(scene, strip, "SaveNoticeText", Message, 20f, UiKit.Ink, Vector2.Zero, new Vector2(490f, 36f));
        return strip.AddComponent<SaveNotice>();
    }

    protected override void Update()
    {
        if (double.IsNaN(shownAt)) shownAt = Time.UnscaledTime;
        if (Time.UnscaledTime - shownAt >= ShowSeconds) Destroy(Owner);
    }
}
