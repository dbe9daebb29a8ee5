using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;
using static LaneNinja.Game.Content.UiKit;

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
        SceneObject canvas = Panel(scene, null, "Canvas", Vector2.Zero, Vector2.Zero, new Rgba(28, 36, 70));

        SceneObject menu = Panel(scene, canvas, "MainMenuParent", Vector2.Zero, Vector2.Zero, new Rgba(0, 0, 0, 0));
        Text(scene, menu, "Title", "LANENINJA", 72, Ink, new Vector2(0, -250), new Vector2(500, 100));
        Text(scene, menu, "Tagline", "run - dodge - throw", 26, new Rgba(200, 206, 230), new Vector2(0, -185), new Vector2(500, 40));

        SceneObject wallet = Panel(scene, menu, "WalletPill", new Vector2(0, -40), new Vector2(240, 60), new Rgba(16, 20, 36, 200), roundness: 0.5f);
        Image(scene, wallet, "CoinIcon", "coin", new Vector2(12, 0), new Vector2(40, 40), anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        UiText coins = Text(scene, wallet, "TotalCoinstext", "0", 34, HudContent.Gold, new Vector2(20, 0), new Vector2(160, 50));

        UiText best = Text(scene, menu, "BestDistance", "", 28, Ink, new Vector2(0, 40), new Vector2(500, 40));
        menu.AddComponent<MenuIntro>().bestLabel = best;

        SceneObject loading = Panel(scene, canvas, "LoadingMenuParent", Vector2.Zero, Vector2.Zero, new Rgba(14, 16, 30));
        Text(scene, loading, "LoadingText", "LOADING", 44, Ink, Vector2.Zero, new Vector2(400, 60));
        loading.AddComponent<LoadingScreen>().sceneName = GameplayScene.Name;
        loading.SetActive(false);

        TotalCoins wallet2 = canvas.AddComponent<TotalCoins>();
        wallet2.TotalCoinstext = coins;
        wallet2.MainMenuParent = menu;
        wallet2.LoadingMenuParent = loading;
        Button(scene, menu, "Play", "PLAY", new Vector2(0, 180), new Vector2(300, 90), HudContent.Accept, _ =>
        {
            SoundController.Static?.playSoundFromName("Click");
            wallet2.DeActive();
            loading.SetActive(true);
        });

        GameplayScene.NamedSounds(scene);
    }
}
