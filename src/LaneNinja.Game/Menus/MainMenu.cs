using LaneNinja.Engine;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Menus;

/// <summary>The main menu's buttons.</summary>
public sealed class MainMenu : Component
{
    public SceneObject? MainMenuParent;
    public SceneObject? CreditsMenuParent;
    public SceneObject? StoreMunuParent;
    public SceneObject? PlayerSelectionmenuParent;
    public SceneObject? missionsParent;
    public SceneObject? exitParent;
    public SceneObject? totalCoinsParent;
    public SceneObject? exitButton;

    /// <summary>The settings panel (volumes, fullscreen).</summary>
    public SceneObject? settingsParent;

    /// <summary>The account screen: sign-in, the account's id and points.</summary>
    public SceneObject? accountParent;

    /// <summary>"More" and "Review": shown only when the settings name an address for them.</summary>
    public SceneObject? moreButton, reviewButton;

    protected override void Start()
    {
        bool hasAddress = MoreGamesAddress is not null;
        moreButton?.SetActive(hasAddress);
        reviewButton?.SetActive(hasAddress);
    }

    /// <summary>The address of the page that lists the maker's games, when the settings give a web address.</summary>
    private string? MoreGamesAddress => GameSettings.WebPage(Runtime.Services.Get<GameSettings>()?.MoreGamesAddress);

    public void OnButtunClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Play":
                if (Random.Range(0, 11) >= 6) AdsManager.Instance.ShowRewardedVideo();
                Click();
                MainMenuParent?.SetActive(false);
                PlayerSelectionmenuParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.playerSelectionMenu;
                break;
            case "Store":
                PlayerSelectionmenuParent?.SetActive(false);
                StoreMunuParent?.SetActive(true);
                MainMenuParent?.SetActive(false);
                Click();
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.StoreMenu;
                break;
            case "Missions":
                missionsParent?.SetActive(true);
                MainMenuParent?.SetActive(false);
                Click();
                // Back from the missions behaves as back from the store: to the main menu.
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.StoreMenu;
                break;
            case "Credits":
                Click();
                MainMenuParent?.SetActive(false);
                CreditsMenuParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.CredtsMenu;
                break;
            case "Settings":
                Click();
                MainMenuParent?.SetActive(false);
                settingsParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.SettingsMenu;
                break;
            case "Account":
                Click();
                MainMenuParent?.SetActive(false);
                accountParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.AccountMenu;
                break;
            case "Exit":
                Click();
                exitParent?.SetActive(true);
                MainMenuParent?.SetActive(false);
                totalCoinsParent?.SetActive(false);
                break;
            case "More" or "Review":
                if (MoreGamesAddress is { } address)
                {
                    if (Runtime.Services.Get<IWebOpener>() is { } web) web.Open(address);
                    else Log.Info("menu: no browser to open " + address);
                }
                Click();
                break;
        }
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");
}
