using System.Numerics;
using LaneNinja.Engine;
using static LaneNinja.Game.Content.UiKit;

namespace LaneNinja.Game.Platform;

/// <summary>
/// Stand-in ads to see the flow on a desktop: a banner strip at the bottom and a full-screen ad that the player
/// can close after a few seconds. While a full-screen ad is up the game is paused beneath it, as on a phone.
/// </summary>
public sealed class PlaceholderAdRuntime(Runtime runtime) : IAdRuntime
{
    public const float CloseAfterSeconds = 3f;

    private PlaceholderAdView? fullScreen;

    public bool FullScreenShowing => fullScreen is { IsDestroyed: false };

    public void ShowBanner()
    {
        Scene scene = runtime.Scene;
        if (scene.Find("AdBanner") is not null) return;
        SceneObject banner = Panel(scene, null, "AdBanner", Vector2.Zero, new Vector2(540f, Content.HudContent.AdStripHeight), new Rgba(250, 250, 250, 235),
            anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f), roundness: 0f);
        Text(scene, banner, "AdBannerText", "AD - a banner would be here", 22f, new Rgba(70, 70, 80), Vector2.Zero, new Vector2(520f, 50f)).Shadow = false;
        runtime.Log.Info("ads: placeholder banner shown");
    }

    public void HideBanner()
    {
        Scene scene = runtime.Scene;
        SceneObject? banner = scene.Find("AdBanner");
        if (banner is not null) scene.Destroy(banner);
    }

    public void ShowInterstitial(Action? closed = null) =>
        FullScreen("interstitial", closed is null ? null : _ => closed());

    public void ShowRewardedVideo(Action<bool>? finished = null) => FullScreen("rewarded video", finished);

    private void FullScreen(string kind, Action<bool>? done)
    {
        Scene scene = runtime.Scene;
        // One full-screen ad at a time: a second request hears the end of the one already up.
        if (scene.Find("AdFullScreen")?.GetComponent<PlaceholderAdView>() is { } up)
        {
            up.WhenDone(done is null ? null : _ => done(false));
            return;
        }
        SceneObject ad = Panel(scene, null, "AdFullScreen", Vector2.Zero, Vector2.Zero, new Rgba(24, 26, 40, 250));
        ad.GetComponent<UiPanel>()!.Modal = true;
        Text(scene, ad, "AdTitle", kind == "rewarded video" ? "REWARDED VIDEO" : "ADVERTISEMENT", 46f, Ink, new Vector2(0f, -60f), new Vector2(500f, 70f));
        UiText wait = Text(scene, ad, "AdWait", "", 28f, new Rgba(190, 196, 220), new Vector2(0f, 20f), new Vector2(500f, 50f));
        PlaceholderAdView view = ad.AddComponent<PlaceholderAdView>();
        fullScreen = view;
        SceneObject close = Button(scene, ad, "CloseAd", "CLOSE", new Vector2(0f, 140f), new Vector2(220f, 64f), new Rgba(70, 96, 170), _ => view.Close());
        view.wait = wait;
        view.closeButton = close;
        view.WhenDone(done);
        close.SetActive(false);
        runtime.Log.Info($"ads: placeholder {kind} shown");
    }
}
