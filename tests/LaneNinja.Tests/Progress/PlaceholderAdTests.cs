/*
 * Checks the ad runtime that GameSetup.Install registers, with the PlaceholderAds setting on and
 * off. Each test takes IAdRuntime from the services, makes requests and steps frames by hand over
 * an empty scene. Callbacks are heard from a later frame, not from inside the request or the click
 * on CloseAd, so a frame has to run before a result is checked.
 */
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Platform;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Progress;

/// <summary>The stand-in ads: a full-screen ad holds the game still until the player closes it.</summary>
public sealed class PlaceholderAdTests
{
    [Fact]
    public void A_full_screen_ad_pauses_the_game_and_can_be_closed_only_after_its_wait()
    {
        using var rt = new Runtime(PreferenceStore.InMemory());
        GameSetup.Install(rt, new GameSettings { PlaceholderAds = true });
        rt.Scenes.Register("blank", _ => { });
        rt.LoadSceneNow("blank");
        rt.RunFrame();
        IAdRuntime ads = rt.Services.Get<IAdRuntime>()!;
        Assert.IsType<PlaceholderAdRuntime>(ads);

        ads.ShowRewardedVideo();
        rt.RunFrame();
        Assert.Equal(0f, rt.Clock.TimeScale);
        // The button refuses the click while the wait is still running.
        Assert.False(rt.Ui.Click("CloseAd"));

        // The wait is over within 185 frames (60 * 3 + 5) although the time scale is 0, so it
        // cannot be counting scaled time.
        for (int i = 0; i < 60 * 3 + 5; i++) rt.RunFrame();
        Assert.True(rt.Ui.Click("CloseAd"));
        rt.RunFrame();

        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.Null(rt.Scene.Find("AdFullScreen"));
    }

    /// <summary>
    /// The caller owns the returned runtime and disposes it.
    /// </summary>
    private static Runtime Blank(bool placeholders)
    {
        var rt = new Runtime(PreferenceStore.InMemory());
        GameSetup.Install(rt, new GameSettings { PlaceholderAds = placeholders });
        rt.Scenes.Register("blank", _ => { });
        rt.LoadSceneNow("blank");
        rt.RunFrame();
        return rt;
    }

    [Fact]
    public void Without_the_setting_every_ad_request_is_answered_with_none_on_the_next_frame_and_said_once()
    {
        using Runtime rt = Blank(placeholders: false);
        IAdRuntime ads = rt.Services.Get<IAdRuntime>()!;
        var heard = new List<string>();

        ads.ShowBanner();
        ads.ShowInterstitial(() => heard.Add("closed"));
        ads.ShowRewardedVideo(shown => heard.Add($"shown {shown}"));
        // Answers come through the frame loop, as a network's would, never from inside the request.
        Assert.Empty(heard);
        rt.RunFrame();

        Assert.Equal(["closed", "shown False"], heard);
        // Three requests, one of them a banner with no callback, share a single log line.
        Assert.Single(rt.Log.Lines, l => l.StartsWith("ads:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_placeholder_ad_reports_its_end_once_closed_and_a_second_request_hears_the_first_ones_end()
    {
        using Runtime rt = Blank(placeholders: true);
        IAdRuntime ads = rt.Services.Get<IAdRuntime>()!;
        var heard = new List<string>();

        ads.ShowRewardedVideo(shown => heard.Add($"video {shown}"));
        // Requested while the video is still up, it gets no ad of its own: one close ends both,
        // and the callbacks come in request order.
        ads.ShowInterstitial(() => heard.Add("interstitial closed"));
        for (int i = 0; i < 60 * 3 + 5; i++) rt.RunFrame();
        Assert.Empty(heard);

        Assert.True(rt.Ui.Click("CloseAd"));
        Assert.Empty(heard);
        rt.RunFrame();
        Assert.Equal(["video True", "interstitial closed"], heard);
        Assert.Null(rt.Scene.Find("AdFullScreen"));
    }

    [Fact]
    public void A_rewarded_video_that_goes_with_its_scene_reports_not_shown()
    {
        using Runtime rt = Blank(placeholders: true);
        // Starts as null so that a callback that never came fails the final check, since
        // Assert.False does not accept null.
        bool? shown = null;
        rt.Services.Get<IAdRuntime>()!.ShowRewardedVideo(s => shown = s);
        rt.RunFrame();

        // Loading the scene again takes the ad's object away without a click on CloseAd.
        rt.LoadSceneNow("blank");
        rt.RunFrame();

        Assert.False(shown);
    }
}
