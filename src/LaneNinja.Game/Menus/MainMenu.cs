/*
 * Switches the main menu's screens from the name of the pressed button. Panel branches of
 * OnButtunClick hide one panel and show another, and except for Exit they record the new screen in
 * MainMenuScreens.currentScreen, the shared value that decides where the back key leads. The daily
 * run takes two steps: AskDaily sends a request for the seed, and OnDaily later handles the reply,
 * either showing an alert or opening character selection.
 */
using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Wire;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Menus;

/// <summary>The main menu's buttons.</summary>
public sealed class MainMenu : Component
{
    /// <summary>
    /// A panel left unset is skipped while the rest of its branch still runs. MainMenuParent
    /// matters more: without it, OnDaily treats the menu as left and starts no run.
    /// </summary>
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

    /// <summary>The leaderboard screen: the boards, the player's rank and submissions.</summary>
    public SceneObject? leaderboardParent;

    /// <summary>
    /// True from the moment the daily run is asked for until OnDaily runs, so repeated presses send
    /// one request.
    /// </summary>
    private bool dailyAsked;

    /// <summary>"More" and "Review": shown only when the settings name an address for them.</summary>
    public SceneObject? moreButton, reviewButton;

    /// <summary>
    /// The address is checked once here to show or hide the buttons, but read again on each press.
    /// </summary>
    protected override void Start()
    {
        bool hasAddress = MoreGamesAddress is not null;
        moreButton?.SetActive(hasAddress);
        reviewButton?.SetActive(hasAddress);
    }

    /// <summary>The address of the page that lists the maker's games, when the settings give a web address.</summary>
    private string? MoreGamesAddress => GameSettings.WebPage(Runtime.Services.Get<GameSettings>()?.MoreGamesAddress);

    /// <summary>
    /// Names are matched exactly, including case; an unknown one does nothing, not even the click
    /// sound.
    /// </summary>
    public void OnButtunClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Play":
                RunSubmissions.Existing?.ForgetDaily();
                // The upper bound is exclusive, so the roll is 0 to 10 and the five values 6 to 10
                // out of eleven show a video.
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
            case "Leaderboard":
                Click();
                MainMenuParent?.SetActive(false);
                leaderboardParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.LeaderboardMenu;
                break;
            case "Daily":
                Click();
                AskDaily();
                break;
            // currentScreen is left as it was, so the back key still acts for the screen recorded
            // before the dialog opened.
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

    /// <summary>The day's seed comes from the backend, the same for every player; the run then starts as PLAY's does.</summary>
    private void AskDaily()
    {
        if (dailyAsked) return;
        try
        {
            // Set before sending, so that a reply arriving during the call could still clear it.
            dailyAsked = true;
            BackendRequest.Send(Runtime, HttpMethod.Get, ClientManager.apiPath + ApiPaths.Daily, null, null, OnDaily);
        }
        catch (InvalidOperationException)
        {
            // Passing the failure on as a reply clears dailyAsked and shows the same alert as a
            // failed request.
            OnDaily(BackendReply.Failed("no backend"));
        }
    }

    public void OnDaily(BackendReply reply)
    {
        dailyAsked = false;
        string? day = reply.Text(WireFields.Day);
        // Only digits with an optional leading sign that fit an int are accepted: "-42" passes,
        // while "4.2", "1,000" or a missing seed fails.
        if (day is null || !int.TryParse(reply.Text(WireFields.Seed), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
        {
            // Only "daily_off" gets its own wording; an unreadable seed is also reported as
            // offline, and the log line tells the cases apart.
            string why = reply.Text(WireFields.Error) == "daily_off" ? "This backend has no daily run" : "You are offline: the daily run needs the backend";
            Log.Info("menu: no daily run (" + (reply.Failure ?? reply.Text(WireFields.Error) ?? "no seed") + ")");
            // This comes before the check that the menu is still open, so a failure is announced
            // even on another screen.
            NotificationsManager.Instance.ShowAlert(why, ClientManager.Alert, ClientManager.Ok);
            return;
        }
        // A menu left while the seed was on its way starts nothing.
        if (MainMenuParent is not { ActiveInHierarchy: true }) return;
        // Chosen only after that check, so a late reply leaves no daily run set. From here the
        // path matches Play, without the video roll.
        RunSubmissions.Instance.PlayDaily(seed, day);
        Log.Info($"menu: the daily run of {day} plays seed {seed}");
        MainMenuParent.SetActive(false);
        PlayerSelectionmenuParent?.SetActive(true);
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.playerSelectionMenu;
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");
}
