using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Platform;

/// <summary>
/// Stand-in ads to see the flow on a desktop: a banner strip at the bottom and a full-screen ad that the player
/// can close after a few seconds. While a full-screen ad is up the game is paused beneath it, as on a phone.
/// </summary>
public sealed class PlaceholderAdRuntime(Log log) : IAdRuntime
{
    public const float CloseAfterSeconds = 3f;

    public void ShowBanner()
    {
        Scene? scene = Runtime.Current?.Scene;
        if (scene is null || scene.Find("AdBanner") is not null) return;
        SceneObject banner = scene.CreateObject("AdBanner");
        UiPanel strip = banner.AddComponent<UiPanel>();
        strip.Anchor = new Vector2(0.5f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        strip.Size = new Vector2(540f, 56f);
        strip.Color = new Rgba(250, 250, 250, 235);
        UiText text = scene.CreateObject("AdBannerText", banner).AddComponent<UiText>();
        text.Text = "AD  ·  a banner would be here";
        text.FontSize = 22f;
        text.Size = new Vector2(520f, 50f);
        text.Color = new Rgba(70, 70, 80);
        text.Shadow = false;
        log.Info("ads: placeholder banner shown");
    }

    public void HideBanner()
    {
        Scene? scene = Runtime.Current?.Scene;
        SceneObject? banner = scene?.Find("AdBanner");
        if (banner is not null) scene!.Destroy(banner);
    }

    public void ShowInterstitial() => FullScreen("interstitial");

    public void ShowRewardedVideo() => FullScreen("rewarded video");

    private void FullScreen(string kind)
    {
        Scene? scene = Runtime.Current?.Scene;
        if (scene is null || scene.Find("AdFullScreen") is not null) return;
        SceneObject ad = scene.CreateObject("AdFullScreen");
        UiPanel back = ad.AddComponent<UiPanel>();
        back.Size = Vector2.Zero;
        back.Color = new Rgba(24, 26, 40, 250);
        UiText title = scene.CreateObject("AdTitle", ad).AddComponent<UiText>();
        title.Text = kind == "rewarded video" ? "REWARDED VIDEO" : "ADVERTISEMENT";
        title.FontSize = 46f;
        title.Size = new Vector2(500f, 70f);
        title.Position = new Vector2(0f, -60f);
        UiText wait = scene.CreateObject("AdWait", ad).AddComponent<UiText>();
        wait.FontSize = 28f;
        wait.Size = new Vector2(500f, 50f);
        wait.Position = new Vector2(0f, 20f);
        wait.Color = new Rgba(190, 196, 220);
        SceneObject closeObj = scene.CreateObject("AdClose", ad);
        UiPanel closeBack = closeObj.AddComponent<UiPanel>();
        closeBack.Size = new Vector2(220f, 64f);
        closeBack.Position = new Vector2(0f, 140f);
        closeBack.Color = new Rgba(70, 96, 170);
        closeBack.Roundness = 0.4f;
        UiButton close = closeObj.AddComponent<UiButton>();
        close.ButtonName = "CloseAd";
        close.Size = closeBack.Size;
        close.Position = closeBack.Position;
        UiText closeText = scene.CreateObject("AdCloseText", closeObj).AddComponent<UiText>();
        closeText.Text = "CLOSE";
        closeText.FontSize = 30f;
        closeText.Size = closeBack.Size;
        PlaceholderAdView view = ad.AddComponent<PlaceholderAdView>();
        view.wait = wait;
        view.closeButton = closeObj;
        close.OnClick = _ => view.Close();
        closeObj.SetActive(false);
        log.Info($"ads: placeholder {kind} shown");
    }
}
