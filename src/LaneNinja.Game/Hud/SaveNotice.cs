using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;

namespace LaneNinja.Game.Hud;

/// <summary>
/// A short line near the foot of the screen, shown once when progress stops reaching the disk. The store keeps
/// everything and retries on its own; the player only needs to know not to count on a quit just now. The notice
/// outlives scene loads while it shows (its line is made again on top of a newly loaded scene), and runs on
/// unscaled time so a paused run does not keep it up.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Message = "Progress cannot be saved right now - still trying";
    public const float ShowSeconds = 6f;

    private SceneObject? line;
    private double shownAt = double.NaN;

    /// <summary>Starts the notice. Called once a session, when the store reports that saving fails.</summary>
    public static SaveNotice Show(Runtime runtime)
    {
        SceneObject holder = runtime.Scene.CreateObject("SaveNotice");
        holder.SurvivesLoad = true;
        SaveNotice notice = holder.AddComponent<SaveNotice>();
        notice.MakeLine();
        return notice;
    }

    protected override void Update()
    {
        if (double.IsNaN(shownAt)) shownAt = Time.UnscaledTime;
        if (Time.UnscaledTime - shownAt >= ShowSeconds)
        {
            Destroy(line);
            Destroy(Owner);
            return;
        }
        // A scene load took the line with the old scene's interface; the new scene's is drawn over anything older.
        if (line is null || line.IsDestroyed) MakeLine();
    }

    private void MakeLine()
    {
        Scene scene = Owner.Scene;
        line = UiKit.Panel(scene, null, "SaveNoticeLine", new Vector2(0f, -150f), new Vector2(520f, 60f),
            new Rgba(20, 20, 28, 200), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        UiKit.Text(scene, line, "SaveNoticeText", Message, 20f, UiKit.Ink, Vector2.Zero, new Vector2(510f, 56f)).Wrap = true;
    }
}
