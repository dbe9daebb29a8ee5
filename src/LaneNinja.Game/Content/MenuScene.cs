using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Content;

/// <summary>
/// A plain menu scene "Mainmenu" for the run's "Home" button: the title, the wallet, the best distance and a
/// button that starts the next run through the loading panel.
/// </summary>
public static class MenuScene
{
    public const string Name = "Mainmenu";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        SceneObject canvas = scene.CreateObject("Canvas");
        UiPanel back = canvas.AddComponent<UiPanel>();
        back.Size = Vector2.Zero;
        back.Color = new Rgba(28, 36, 70);

        SceneObject menu = scene.CreateObject("MainMenuParent", canvas);
        menu.AddComponent<UiPanel>().Size = Vector2.Zero;
        Label(scene, menu, "Title", "LANENINJA", 72, new Rgba(255, 250, 240), new Vector2(0, -250));
        Label(scene, menu, "Tagline", "run  ·  dodge  ·  throw", 26, new Rgba(200, 206, 230), new Vector2(0, -185));

        SceneObject wallet = scene.CreateObject("WalletPill", menu);
        UiPanel pill = wallet.AddComponent<UiPanel>();
        pill.Size = new Vector2(240, 60);
        pill.Position = new Vector2(0, -40);
        pill.Color = new Rgba(16, 20, 36, 200);
        pill.Roundness = 0.5f;
        SceneObject coinIcon = scene.CreateObject("CoinIcon", wallet);
        UiImage icon = coinIcon.AddComponent<UiImage>();
        icon.Picture = "coin";
        icon.Size = new Vector2(40, 40);
        icon.Anchor = new Vector2(0, 0.5f);
        icon.Pivot = new Vector2(0, 0.5f);
        icon.Position = new Vector2(12, 0);
        UiText coins = Label(scene, wallet, "TotalCoinstext", "0", 34, new Rgba(255, 206, 64), new Vector2(20, 0));

        UiText best = Label(scene, menu, "BestDistance", "", 28, new Rgba(255, 250, 240), new Vector2(0, 40));
        menu.AddComponent<MenuIntro>().bestLabel = best;

        SceneObject play = scene.CreateObject("PlayButton", menu);
        UiPanel playBack = play.AddComponent<UiPanel>();
        playBack.Size = new Vector2(300, 90);
        playBack.Position = new Vector2(0, 180);
        playBack.Color = new Rgba(64, 176, 96);
        playBack.Roundness = 0.4f;
        UiButton playButton = play.AddComponent<UiButton>();
        playButton.ButtonName = "Play";
        playButton.Size = playBack.Size;
        playButton.Position = playBack.Position;
        Label(scene, play, "PlayLabel", "PLAY", 46, new Rgba(255, 250, 240), Vector2.Zero);

        SceneObject loading = scene.CreateObject("LoadingMenuParent", canvas);
        UiPanel loadBack = loading.AddComponent<UiPanel>();
        loadBack.Size = Vector2.Zero;
        loadBack.Color = new Rgba(14, 16, 30);
        Label(scene, loading, "LoadingText", "LOADING", 44, new Rgba(255, 250, 240), Vector2.Zero);
        LoadingScreen screen = loading.AddComponent<LoadingScreen>();
        screen.sceneName = GameplayScene.Name;
        loading.SetActive(false);

        TotalCoins wallet2 = canvas.AddComponent<TotalCoins>();
        wallet2.TotalCoinstext = coins;
        wallet2.MainMenuParent = menu;
        wallet2.LoadingMenuParent = loading;
        playButton.OnClick = _ =>
        {
            SoundController.Static?.playSoundFromName("Click");
            wallet2.DeActive();
            loading.SetActive(true);
        };

        SceneObject soundObj = scene.CreateObject("SoundController");
        SoundController sound = soundObj.AddComponent<SoundController>();
        foreach (AudioClip clip in SoundBank.Named())
        {
            sound.Clips.Add(clip);
            sound.ClipsName.Add(clip.Name);
        }
        sound.audioSources.Add(scene.CreateObject("Channel1", soundObj).AddComponent<AudioSource>());
        sound.audioSources.Add(scene.CreateObject("Channel2", soundObj).AddComponent<AudioSource>());
    }

    private static UiText Label(Scene scene, SceneObject parent, string name, string text, float size, Rgba color, Vector2 at)
    {
        UiText t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Position = at;
        t.Size = new Vector2(500, size * 1.4f);
        return t;
    }
}
