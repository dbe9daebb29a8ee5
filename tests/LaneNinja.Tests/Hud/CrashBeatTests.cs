using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>
/// The crash is seen before the continue offer asks anything: for its first moments only the fall, a shake of the
/// camera and the blow are on screen; then the card slides in and comes to rest above the fallen runner, who stays in
/// view; the ring counts its whole time only from then on.
/// </summary>
public sealed class CrashBeatTests
{
    public static TheoryData<int, int> Windows() => new() { { 540, 960 }, { 720, 1280 }, { 1280, 720 }, { 1920, 1080 }, { 800, 600 } };

    private static RunHarness Crashed(int width, int height, int wallet, out SceneObject obstacle, out long crashFrame)
    {
        RunHarness f = RunHarness.ClearRun(prefs: p => p.SetInt("TotalCoins", wallet));
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        f.StartRun();
        f.RunFor(2f);
        obstacle = f.ObstacleAhead();
        if (!f.RunUntil(() => f.Player.CurrentState != PlayerStates.PlayerAlive, 30)) throw new InvalidOperationException("no crash");
        crashFrame = f.Runtime.Clock.FrameCount;
        return f;
    }

    private static UiRect Rect(RunHarness f, string name) => f.Named(name).GetComponent<UiElement>()!.ScreenRect;

    private static UiRect OnScreen(RunHarness f, Aabb box, int width, int height, string what)
    {
        UiRect? r = ScreenProjection.Box(Camera.Main(f.Scene)!, box, width, height);
        Assert.True(r is not null, $"{what} is behind the camera");
        UiRect s = r!.Value;
        Assert.True(s.Right > 0 && s.X < width && s.Bottom > 0 && s.Y < height, $"{what} at {s} is off the {width} x {height} screen");
        return s;
    }

    private static bool Meet(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(Windows))]
    public void Five_frames_after_the_crash_the_runner_and_the_obstacle_show_and_the_card_is_not_yet_there(int width, int height)
    {
        using RunHarness f = Crashed(width, height, 0, out SceneObject obstacle, out long crashFrame);
        Assert.True(f.Hud.continueScreen!.ActiveSelf);
        // The frame drawn five frames after the crash (the interface is laid out as drawn at the start of a frame).
        while (f.Runtime.Clock.FrameCount < crashFrame + 5) f.Frame();

        UiRect card = Rect(f, "ContinueCard");
        Assert.True(card.Bottom <= 0f, $"the card at {card} is already in view");
        Assert.Equal(0, f.Hud.continueScreen.GetComponent<UiPanel>()!.Color.A);
        OnScreen(f, f.Player.Owner.FindChild("NinjaFigure")!.GetComponent<Shape>()!.Bounds, width, height, "the runner");
        OnScreen(f, obstacle.GetComponent<BoxVolume>()!.Bounds, width, height, "the obstacle");
        // The blow is marked over the runner.
        Assert.True(f.Named("ImpactBurst").GetComponent<UiImage>()!.IsShown);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_card_slides_down_into_place_above_the_fallen_runner_and_the_shade_stays_light(int width, int height)
    {
        using RunHarness f = Crashed(width, height, 5000, out _, out _);
        float crashed = f.Now;
        UiRect card = default;
        float lastBottom = float.MinValue;
        bool moving = false;
        while (f.Now < crashed + HudContent.CrashBeatSeconds + 0.1f)
        {
            f.Frame();
            card = Rect(f, "ContinueCard");
            if (f.Now < crashed + HudContent.CardArrivesAt) Assert.True(card.Bottom <= 0f, $"at {f.Now - crashed:0.00} s the card at {card} is in view");
            // Down, never back up.
            Assert.True(card.Bottom >= lastBottom - 1e-3f);
            moving |= card.Bottom > 0f && card.Y < 0f;
            lastBottom = card.Bottom;
        }
        f.Frames(2);
        Assert.True(moving, "the card appeared without sliding in");
        card = Rect(f, "ContinueCard");
        Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= width && card.Bottom <= height, $"the card at {card} is not wholly in view");
        UiRect runner = OnScreen(f, f.Player.Owner.FindChild("NinjaFigure")!.GetComponent<Shape>()!.Bounds, width, height, "the fallen runner");
        Assert.False(Meet(card, runner), $"the card {card} covers the fallen runner {runner}");
        // Nor does the not-enough-coins card that may take its place.
        f.Hud.UnsufficeCoins();
        f.Frames(2);
        Assert.False(Meet(Rect(f, "NotEnoughCard"), runner));
        Assert.InRange(f.Hud.unSufficentCoins!.GetComponent<UiPanel>()!.Color.A, 1, 130);
    }

    [Fact]
    public void The_ring_stays_full_through_the_beat_then_counts_the_whole_offer_and_runs_out_with_the_clip()
    {
        using RunHarness f = Crashed(540, 960, 5000, out _, out _);
        float crashed = f.Now;
        UiImage ring = f.Named("ContinueRing").GetComponent<UiImage>()!;
        UiText seconds = f.Named("ContinueSeconds").GetComponent<UiText>()!;
        // From the frame of the crash on (the ring once showed an empty "0" there, left from the offer before).
        while (f.Now < crashed + HudContent.CrashBeatSeconds - 0.02f)
        {
            Assert.Equal(1f, ring.FillAmount);
            Assert.Equal("5", seconds.Text);
            f.Frame();
        }
        f.RunUntil(crashed + HudContent.CrashBeatSeconds + HudContent.ContinueSeconds / 2f);
        Assert.InRange(ring.FillAmount, 0.45f, 0.55f);
        Assert.Equal("3", seconds.Text);
        f.RunUntil(crashed + HudContent.ContinueClipSeconds - 0.05f);
        Assert.Equal("1", seconds.Text);
        Assert.True(f.Hud.continueScreen!.ActiveSelf);
        f.RunFor(0.1f);
        Assert.True(f.Hud.GameEndMenuParent!.ActiveSelf);
    }

    [Fact]
    public void The_crash_shakes_a_link_of_the_camera_rig_briefly_the_same_way_each_time_and_the_follow_camera_keeps_its_place()
    {
        using RunHarness f = Crashed(540, 960, 10000, out _, out _);
        using var scope = f.Runtime.Enter();
        SceneObject shake = f.Named("CameraShake");
        PlayerCamera follow = PlayerCamera.Static!;
        Assert.Same(shake, Camera.Main(f.Scene)!.Owner.Parent);

        List<Vector3> Beat()
        {
            var offsets = new List<Vector3>();
            float from = f.Now;
            while (f.Now < from + HudContent.CrashBeatSeconds)
            {
                f.Frame();
                offsets.Add(shake.LocalPosition);
                // The follow camera stands where its own rule puts it, shake or none.
                Assert.Equal(new Vector3(follow.camPositionX, follow.camPositionY, follow.camPositionZ), follow.thisTransform!.Position);
            }
            return offsets;
        }

        List<Vector3> first = Beat();
        Assert.Contains(first, o => o.Length() > 0.1f);
        Assert.Equal(Vector3.Zero, first[^1]);
        float stillAfter = HudContent.ImpactSeconds;
        Assert.All(first.Skip((int)MathF.Ceiling(stillAfter / GameClock.FrameSeconds) + 1), o => Assert.Equal(Vector3.Zero, o));

        // Taken, run on, and a second crash: the same shake, frame for frame.
        f.Click("YesBtn");
        Assert.True(f.RunUntil(() => f.Player.CurrentState == PlayerStates.PlayerAlive, 120));
        f.RunFor(1f);
        f.ObstacleAhead();
        Assert.True(f.RunUntil(() => f.Player.CurrentState != PlayerStates.PlayerAlive, 30));
        List<Vector3> second = Beat();
        Assert.Equal(first.Take(20), second.Take(20));
    }
}
