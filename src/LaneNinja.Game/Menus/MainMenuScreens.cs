using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>
/// The menu's screens: which one is current (shared by every menu screen and read by the back key), the panels,
/// and the back key (Escape, or a gamepad's B) that leads from each screen to the one before it.
/// </summary>
public sealed class MainMenuScreens : Component
{
    public enum MenuScreens
    {
        mainmenu = 0,
        playerSelectionMenu = 1,
        ControlselectionMenu = 2,
        CredtsMenu = 3,
        ByPopupMenu = 4,
        UnSufficentCoinsMenu = 5,
        LevelSelectionMenu = 6,
        StoreMenu = 7,
        InnAppmenu = 8,
        Missions = 9,
        /// <summary>The settings panel; back leads to the main menu.</summary>
        SettingsMenu = 10,
        /// <summary>The account screen; back leads to the main menu.</summary>
        AccountMenu = 11,
        /// <summary>The leaderboard screen; back leads to the main menu.</summary>
        LeaderboardMenu = 12,
    }

    private sealed class Shared
    {
        public MenuScreens currentScreen;
    }

    public static MenuScreens currentScreen { get => PerRuntime<Shared>.Value.currentScreen; set => PerRuntime<Shared>.Value.currentScreen = value; }

    public SceneObject? MainMenuParent;
    public SceneObject? LoadingMenuParent;
    public SceneObject? PlayerSelectionParent;
    public SceneObject? ControlselectionMenuParent;
    public SceneObject? CredtsMenuParent;
    public SceneObject? ByPopupMenuParent;
    public SceneObject? UnSufficentCoinsMenuParent;
    public SceneObject? LevelSelectionMenuParent;
    public SceneObject? StoreMenuParent;
    public SceneObject? InnAppMenuParent;
    public SceneObject? UnsufficentCoinsForPlayerselectionMenu;
    public SceneObject? TotalCoinsParent;
    public SceneObject? missionsParent;

    /// <summary>Panels of this game beyond the classic set (settings, the quit dialog): hidden with the rest.</summary>
    public List<SceneObject> otherPanels = new();

    /// <summary>The leaderboard screen, which the end-of-run trophy opens the menu on.</summary>
    public SceneObject? leaderboardParent;

    protected override void Start()
    {
        currentScreen = MenuScreens.mainmenu;
        DeActive();
        if (LeaderboardMenu.openAtMenuStart && leaderboardParent is not null)
        {
            LeaderboardMenu.openAtMenuStart = false;
            leaderboardParent.SetActive(true);
            currentScreen = MenuScreens.LeaderboardMenu;
            return;
        }
        MainMenuParent?.SetActive(true);
    }

    protected override void Update()
    {
        if (LeaderboardMenu.sharedRun != 0) OpenSharedRun();
        if (!BackKey.Pressed(Input)) return;
        // While the account's loader holds the screen, the back key waits too; but a sign-in waiting on the browser
        // (a page the player closed or never finished) is given up, which frees the screen.
        if (Account.UIManager.InputBlocked)
        {
            Account.UserAuthenticator.Existing?.CancelBrowserSignIn();
            return;
        }
        // Once the run is on its way there is nowhere to go back to.
        if (LoadingMenuParent is { ActiveSelf: true }) return;
        switch (currentScreen)
        {
            case MenuScreens.mainmenu:
                Runtime.Quit();
                break;
            case MenuScreens.ControlselectionMenu:
                DeActive();
                LevelSelectionMenuParent?.SetActive(true);
                currentScreen = MenuScreens.LevelSelectionMenu;
                TotalCoinsParent?.SetActive(true);
                break;
            case MenuScreens.ByPopupMenu:
                DeActive();
                PlayerSelectionParent?.SetActive(true);
                break;
            case MenuScreens.LevelSelectionMenu:
                DeActive();
                PlayerSelectionParent?.SetActive(true);
                currentScreen = MenuScreens.playerSelectionMenu;
                break;
            default:
                DeActive();
                MainMenuParent?.SetActive(true);
                // The coin display comes back with the main menu, whatever hid it on the way.
                TotalCoinsParent?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// A run's link opens the leaderboard screen on that run from whatever screen is up, but never while the run is on
    /// its way (the link waits for the menu's next showing), while the account's loader holds the screen, or before the
    /// game knows where its backend is (a link that started the game comes before the backend inside it is up).
    /// </summary>
    private void OpenSharedRun()
    {
        if (leaderboardParent is null || leaderboardParent.ActiveSelf) return;
        if (LoadingMenuParent is { ActiveSelf: true } || Account.UIManager.InputBlocked || Account.ClientManager.BackendPending) return;
        DeActive();
        TotalCoinsParent?.SetActive(true);
        leaderboardParent.SetActive(true);
        currentScreen = MenuScreens.LeaderboardMenu;
    }

    /// <summary>Hides every panel but the coin display, whose visibility stays as it is.</summary>
    public void DeActive()
    {
        MenuPanels.Hide(MainMenuParent, LoadingMenuParent, PlayerSelectionParent, ControlselectionMenuParent, CredtsMenuParent,
            ByPopupMenuParent, UnSufficentCoinsMenuParent, LevelSelectionMenuParent, StoreMenuParent, InnAppMenuParent,
            UnsufficentCoinsForPlayerselectionMenu, missionsParent);
        MenuPanels.Hide(otherPanels);
    }
}
