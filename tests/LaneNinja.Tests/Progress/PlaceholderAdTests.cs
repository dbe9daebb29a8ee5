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
        var rt = new Runtime(PreferenceStore.InMemory());
        GameSetup.Install(rt, new GameSettings { PlaceholderAds = true });
        rt.Scenes.Register("blank", _ => { });
        rt.LoadSceneNow("blank");
        rt.RunFrame();
        IAdRuntime ads = rt.Services.Get<IAdRuntime>()!;
        Assert.IsType<PlaceholderAdRuntime>(ads);

        ads.ShowRewardedVideo();
        rt.RunFrame();
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.False(rt.Ui.Click("CloseAd"));

        for (int i = 0; i < 60 * 3 + 5; i++) rt.RunFrame();
        Assert.True(rt.Ui.Click("CloseAd"));
        rt.RunFrame();

        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.Null(rt.Scene.Find("AdFullScreen"));
    }

    [Fact]
    public void Without_the_setting_every_ad_request_is_answered_with_none_and_said_once()
    {
        var rt = new Runtime(PreferenceStore.InMemory());
        GameSetup.Install(rt);
        IAdRuntime ads = rt.Services.Get<IAdRuntime>()!;

        ads.ShowBanner();
        ads.ShowInterstitial();
        ads.ShowRewardedVideo();

        Assert.Single(rt.Log.Lines, l => l.StartsWith("ads:", StringComparison.Ordinal));
    }
}
