using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;
using Quillon;

namespace LaneNinja.Game.Account;

/// <summary>
/// The account screen of its scene: the loader (with its input blocker), the update popup, the sign-in, sign-out
/// and profile buttons, the profile panel and the labels for the account's id and points.
/// </summary>
#pragma warning disable IDE1006 // names as the account layer has them
public sealed class UIManager : Singleton<UIManager>
{
    public SceneObject? loaderContainer;
    /// <summary>
    /// Separate from the loader's picture, so a loader can be shown without blocking input.
    /// InputBlocked looks at this object alone.
    /// </summary>
    public SceneObject? loaderInputDisabler;
    public SceneObject? updateContainer;
    public SceneObject? updateCloseButton;
    public SceneObject? facebookLoginButton;
    public SceneObject? googleLoginButton;
    public SceneObject? logoutButton;
    public SceneObject? profileButton;
    public SceneObject? profileContanier;
    public UiText? coinText;
    public UiText? idText;

    /// <summary>Further labels of this game's screen: who is signed in, and the profile panel's lines.</summary>
    public UiText? statusText, profileNameText, profileEmailText, profileIdText;

    /// <summary>The profile panel's picture, loaded from the account's picture address where it has one.</summary>
    public UiImage? profilePicture;

    /// <summary>The loader's picture, turned while it is up.</summary>
    public SceneObject? loaderSpinner;

    /// <summary>
    /// Shown in the loader's place while a sign-in waits on the browser: a page should have opened, this address
    /// opens it by hand, and CANCEL gives up.
    /// </summary>
    public SceneObject? browserWaitContainer, browserWaitSpinner;
    public UiText? browserAddressText;

    /// <summary>A line under the account's status that stays until the next sign-in: why the last one could not start.</summary>
    public UiText? accountNoteText;

    public const string BrowserNotOpenedNote = "THE BROWSER COULD NOT BE OPENED";

    /// <summary>The update popup's UPDATE (shown when the settings give the update page) and QUIT (shown when forced).</summary>
    public SceneObject? updateButton, updateQuitButton;

    public UiText? updateHintText;

    public const string UpdateHintWithPage = "update the game to keep your account working";
    public const string UpdateHintWithoutPage = "get the new version where you got this one, then start it instead of this one";

    /// <summary>While the loader blocks input, no key or click reaches the screens beneath.</summary>
    public static bool InputBlocked => Existing is { loaderInputDisabler: { ActiveInHierarchy: true } };

    private UserData Record => UserData.Shared;

    private static bool SignedIn => UserAuthenticator.SignedIn;

    /// <summary>
    /// Brings the labels and buttons in line with the shared record, which may have been filled
    /// before this screen existed.
    /// </summary>
    protected override void Start()
    {
        UpdateUserButtons();
        UpdateUserCoins();
        UpdateUserID();
    }

    protected override void Update()
    {
        if (loaderSpinner is { ActiveInHierarchy: true }) loaderSpinner.LocalRotation *= Mathx.Euler(0f, 0f, -8f);
        if (browserWaitSpinner is { ActiveInHierarchy: true }) browserWaitSpinner.LocalRotation *= Mathx.Euler(0f, 0f, -8f);
    }

    public void UpdateUserButtons()
    {
        // All four buttons are needed: if one is missing, the status text and the profile panel
        // are left as they are too.
        if (facebookLoginButton is null || googleLoginButton is null || logoutButton is null || profileButton is null) return;
        bool signedIn = SignedIn;
        facebookLoginButton.SetActive(!signedIn);
        googleLoginButton.SetActive(!signedIn);
        logoutButton.SetActive(signedIn);
        profileButton.SetActive(signedIn);
        if (statusText is not null) statusText.Text = signedIn ? "SIGNED IN AS " + Record.name : "NOT SIGNED IN";
        // Signing out closes an open profile panel here, since CloseProfile refuses to act without
        // a sign-in.
        if (!signedIn) profileContanier?.SetActive(false);
    }

    public void UpdateUserCoins()
    {
        if (coinText is null) return;
        coinText.Text = Record.currencyBalance.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateUserID()
    {
        if (idText is null) return;
        idText.Text = Record.id;
    }

    /// <summary>
    /// Passing false leaves the blocker as it stands, so it does not lift a block set by an earlier
    /// call. DisableLoader clears both.
    /// </summary>
    public void EnableLoader(bool inputDisable)
    {
        if (inputDisable) loaderInputDisabler?.SetActive(true);
        loaderContainer?.SetActive(true);
    }

    public void DisableLoader()
    {
        loaderInputDisabler?.SetActive(false);
        loaderContainer?.SetActive(false);
        browserWaitContainer?.SetActive(false);
    }

    /// <summary>The sign-in now waits on the browser: the loader gives way to the card that says so.</summary>
    public void ShowBrowserWait(string address)
    {
        if (browserWaitContainer is null) return;
        if (browserAddressText is not null) browserAddressText.Text = address;
        loaderContainer?.SetActive(false);
        browserWaitContainer.SetActive(true);
    }

    public void SayBrowserNotOpened(bool say)
    {
        if (accountNoteText is not null) accountNoteText.Text = say ? BrowserNotOpenedNote : "";
    }

    public void ShowUpdatePopup(bool forceUpdate)
    {
        // UPDATE only where there is a page to open; without one the popup says where to look, and a forced
        // update always leaves the way out.
        bool page = ClientManager.Endpoints?.UpdateAddress is { Length: > 0 };
        updateButton?.SetActive(page);
        if (updateHintText is not null) updateHintText.Text = page ? UpdateHintWithPage : UpdateHintWithoutPage;
        updateQuitButton?.SetActive(forceUpdate);
        if (!forceUpdate) updateCloseButton?.SetActive(true);
        updateContainer?.SetActive(true);
    }

    public void FacebookLogin() => UserAuthenticator.Instance.FacebookLogin();

    public void GoogleLogin() => UserAuthenticator.Instance.GoogleLogin();

    public void LogOut() => UserAuthenticator.Instance.LogOut();

    public void OpenProfile()
    {
        if (!SignedIn)
        {
            ClientManager.Notify("Please, Login First");
            return;
        }
        if (profileNameText is not null) profileNameText.Text = Record.name;
        if (profileEmailText is not null) profileEmailText.Text = Record.email;
        if (profileIdText is not null) profileIdText.Text = "ID " + Record.id;
        // Without a picture address the element keeps what it shows. Opening the panel again takes
        // a picture already fetched from the loader's cache.
        if (profilePicture is not null && Record.avatarUrl.Length > 0) ImageLoader.Instance.LoadImageFromURL(profilePicture, Record.avatarUrl);
        profileContanier?.SetActive(true);
    }

    public void CloseProfile()
    {
        if (!SignedIn)
        {
            ClientManager.Notify("Please, Login First");
            return;
        }
        profileContanier?.SetActive(false);
    }

    /// <summary>
    /// The new balance arrives later through SetUserData, which rewrites the labels. A failed reply
    /// goes through LoginFailed there and clears the signed-in flag.
    /// </summary>
    public void RefreshCoins()
    {
        if (!SignedIn)
        {
            ClientManager.Notify("Please, Login First");
            return;
        }
        UserAuthenticator.Instance.GetUserData();
    }

    /// <summary>Hands a web address to the system's browser; only http and https addresses.</summary>
    public void OpenURL(string url)
    {
        if (Runtime.Services.Get<IWebOpener>() is { } web) web.Open(url);
        else Log.Info("account: no browser to open a page");
    }

    public void ClosePanel(SceneObject panel) => panel?.SetActive(false);

    public void CloseButton() => Runtime.Quit();

    /// <summary>The account screen's buttons by name.</summary>
    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "FacebookLogin": Click(); FacebookLogin(); break;
            case "GoogleLogin": Click(); GoogleLogin(); break;
            case "LogOut": Click(); LogOut(); break;
            case "OpenProfile": Click(); OpenProfile(); break;
            case "CloseProfile": Click(); CloseProfile(); break;
            case "RefreshCoins": Click(); RefreshCoins(); break;
            case "CancelSignIn": Click(); UserAuthenticator.Existing?.CancelBrowserSignIn(); break;
            case "CloseUpdate":
                Click();
                if (updateContainer is not null) ClosePanel(updateContainer);
                break;
            case "Update":
                Click();
                if (ClientManager.Endpoints?.UpdateAddress is { Length: > 0 } page) OpenURL(page);
                break;
            case "QuitForUpdate": Click(); CloseButton(); break;
        }
    }

    /// <summary>
    /// Silent where no sound controller exists, so the buttons work without one.
    /// </summary>
    private static void Click() => Menus.SoundController.Static?.playSoundFromName("Click");
}
#pragma warning restore IDE1006
