using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>
/// The run's announcements (the power-up banner, the best-distance banner and the mission notice) never hide the way
/// ahead: on portrait and landscape windows, sliding in and in place, none of their rectangles meets the screen
/// area of the three lanes from the runner to 60 units ahead, seen from every lane, with the camera at rest, backed
/// off for the chaser and up in the jet pack's view, and however far the world's bend has swung the way.
/// </summary>
public sealed class AnnouncementPlacementTests
{
    private const float Ahead = 60f;

    public static TheoryData<int, int> Windows() => new() { { 540, 960 }, { 720, 1280 }, { 1280, 720 }, { 1920, 1080 }, { 800, 600 }, { 2560, 600 } };

    // The bend as it swings: straight at the start and while the offer or a pause holds it, half way, and full,
    // either way.
    private static readonly Vector2[] Bends = [Vector2.Zero, new(9f, -6f), new(-9f, -6f), new(18f, -12f), new(-18f, -12f)];

    private enum View { Rest, Chase, Flight }

    private static UiRect[] Announcements(RunHarness f) =>
    [
        f.Named("PowerUpBanner").GetComponent<UiElement>()!.ScreenRect,
        f.Named("BestBanner").GetComponent<UiElement>()!.ScreenRect,
        f.Named("missionCompletedIndicator").GetComponent<UiElement>()!.ScreenRect,
    ];

    private static void AssertClear(RunHarness f, List<Vector2[]> lanes, string when)
    {
        string[] names = ["power-up banner", "best banner", "mission notice"];
        UiRect[] rects = Announcements(f);
        for (int i = 0; i < rects.Length; i++)
            foreach (Vector2[] q in lanes)
                Assert.False(ScreenProjection.Overlaps(q, rects[i]),
                    $"{when}: the {names[i]} {rects[i]} hides the lanes at [{string.Join(", ", q.Select(p => $"({p.X:0},{p.Y:0})"))}]");
    }

    private static List<Vector2[]> LanesAhead(RunHarness f, Vector2 bend, int width, int height)
    {
        Camera camera = Camera.Main(f.Scene)!;
        float z = f.Player.Owner.Position.Z;
        float half = RunTuning.LaneSpacing / 2f;
        return ScreenProjection.Lanes(camera, RunTuning.Lanes[0] - half, RunTuning.Lanes[^1] + half, 0f, z, z + Ahead, bend, width, height);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_banners_and_the_mission_notice_stay_clear_of_the_lanes_ahead(int width, int height)
    {
        using RunHarness f = RunHarness.ClearRun(prefs: p => p.SetFloat("BestDistance", 1234f));
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        f.StartRun();
        using var scope = f.Runtime.Enter();
        // The camera's swoop in has settled.
        f.RunFor(2f);
        Kiv_IngameUiControl hud = f.Hud;
        PlayerController p = f.Player;
        int checkedViews = 0;
        foreach (View view in Enum.GetValues<View>())
        {
            if (view == View.Chase) PlayerEnemyController.Static!.currentEnemyState = PlayerEnemyStates.chasing;
            if (view == View.Flight)
            {
                PlayerEnemyController.Static!.currentEnemyState = PlayerEnemyStates.Idle;
                p.CurrentState = PlayerStates.fly;
            }
            // From the middle lane, the left one and the right one.
            foreach (int move in new[] { 0, -1, 2 })
            {
                for (int m = 0; m < Math.Abs(move); m++)
                {
                    if (move < 0) p.LeftSideMoving();
                    else p.RightSideMoving();
                    f.RunFor(0.4f);
                }
                f.RunFor(view == View.Flight ? 3f : 1.5f);
                if (view == View.Flight) Assert.Equal(PlayerCamera.Cam.flyModeCam, PlayerCamera.Static!.currentCam);

                // Every announcement comes in at once, and each frame of their slide is checked, then their place.
                hud.SetPowerUpText(" Score Multiplier");
                hud.ShowPowerIndicatorAnim();
                hud.ShowHighestIndicatorAnim();
                hud.moveIndicatorAnim!.SetTrigger("NewPosition");
                // They stay up until the test takes them down.
                hud.CancelInvoke(nameof(Kiv_IngameUiControl.HidePowerIndicatorAnim));
                hud.CancelInvoke(nameof(Kiv_IngameUiControl.HideHighestIndicatorAnim));
                for (int frame = 0; frame < 40; frame++)
                {
                    f.Frame();
                    foreach (Vector2 bend in Bends)
                        AssertClear(f, LanesAhead(f, bend, width, height), $"{view}, lane {p.currentLane}, bend {bend}, frame {frame}");
                }
                // In place, wholly on screen.
                foreach (UiRect r in Announcements(f))
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{view}: an announcement at {r} is not in place on a {width} x {height} screen");
                checkedViews++;
                hud.HidePowerIndicatorAnim();
                hud.HideHighestIndicatorAnim();
                hud.MissionIndicatorMove_Start();
                f.RunFor(0.5f);
            }
        }
        Assert.Equal(9, checkedViews);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void As_the_HUD_opens_no_announcement_that_was_not_made_crosses_the_screen(int width, int height)
    {
        // No best distance yet is still announced two seconds in; until then nothing is, and the mission notice not at all.
        using RunHarness f = RunHarness.ClearRun();
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        f.StartRun();
        for (int frame = 0; frame < 30; frame++)
        {
            UiRect r = f.Named("missionCompletedIndicator").GetComponent<UiElement>()!.ScreenRect;
            Assert.True(r.Right <= 0 || r.X >= width, $"frame {frame} of the run: the unannounced mission notice shows at {r}");
            f.Frame();
        }
    }
}
