using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Platform;
using static LaneNinja.Game.Content.UiKit;

namespace LaneNinja.Game.Content;

/// <summary>
/// The account screen of the menu (sign-in buttons, the account's id and points, sign-out, profile), with the
/// layers every menu screen shares: the update popup, the loader that blocks input, and the alerts' toast.
/// </summary>
internal static class AccountScreen
{
    private static readonly Rgba Clear = new(0, 0, 0, 0);
    private static readonly Rgba FacebookBlue = new(59, 89, 152);
    private static readonly Rgba GoogleRed = new(200, 70, 60);
    private static readonly Rgba WallColor = new(120, 82, 170);

    /// <summary>Builds the account screen (hidden) with its loader, and its UIManager; the popup goes above every panel.</summary>
    public static SceneObject Build(Scene scene, SceneObject canvas, Action<string> back)
    {
        SceneObject account = Panel(scene, canvas, "accountParent", Vector2.Zero, Vector2.Zero, Clear);
        // On the canvas, which is always on, so that it starts with the scene and is found while the screen is hidden.
        UIManager ui = canvas.AddComponent<UIManager>();
        ScreenTitle(scene, account, "AccountTitle", "ACCOUNT");
        ui.statusText = Text(scene, account, "AccountStatus", "NOT SIGNED IN", 24, Soft, new Vector2(0, -286), new Vector2(520, 36));
        ui.accountNoteText = Text(scene, account, "AccountNote", "", 18, HudContent.Gold, new Vector2(0, -254), new Vector2(520, 24));

        SceneObject card = Panel(scene, account, "AccountCard", new Vector2(0, -146), new Vector2(480, 170), HudContent.Card);
        Text(scene, card, "IdLabel", "ID", 22, Soft, new Vector2(24, -40), new Vector2(120, 40), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        ui.idText = Text(scene, card, "idText", "", 26, Ink, new Vector2(130, -40), new Vector2(330, 40), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        Text(scene, card, "PointsLabel", "POINTS", 22, Soft, new Vector2(24, 30), new Vector2(120, 40), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        ui.coinText = Text(scene, card, "coinText", "", 34, HudContent.Gold, new Vector2(130, 30), new Vector2(200, 50), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        Smaller(Button(scene, card, "RefreshCoins", "REFRESH", new Vector2(-16, 30), new Vector2(140, 56), HudContent.Neutral, ui.OnButtonClick, anchor: new(1, 0.5f), pivot: new(1, 0.5f)), 24);

        ui.facebookLoginButton = Smaller(Button(scene, account, "FacebookLogin", "SIGN IN WITH FACEBOOK", new Vector2(0, 20), new Vector2(440, 90), FacebookBlue, ui.OnButtonClick), 28, "SignIn");
        ui.googleLoginButton = Smaller(Button(scene, account, "GoogleLogin", "SIGN IN WITH GOOGLE", new Vector2(0, 130), new Vector2(440, 90), GoogleRed, ui.OnButtonClick), 28, "SignIn");
        ui.profileButton = Button(scene, account, "OpenProfile", "PROFILE", new Vector2(0, 20), new Vector2(320, 90), HudContent.Accept, ui.OnButtonClick);
        ui.logoutButton = Button(scene, account, "LogOut", "SIGN OUT", new Vector2(0, 130), new Vector2(320, 90), HudContent.Warn, ui.OnButtonClick);
        Text(scene, account, "AccountHint", "points come from the offer walls, not from runs", 19, Soft, new Vector2(0, 194), new Vector2(520, 30));
        OfferWallButtons(scene, account);
        BackButton(scene, account, "Back", back, HudContent.Neutral);
        // Without a keyring a sign-in lasts until the game closes; the player should know before signing in.
        if (scene.Runtime.Services.Get<Platform.ISecretStore>() is null)
            Text(scene, account, "KeyringNote", "no keyring here: you will sign in again next start", 17, Soft, new Vector2(0, 392), new Vector2(520, 28));

        SceneObject profile = Panel(scene, account, "profileContanier", Vector2.Zero, Vector2.Zero, HudContent.Dim);
        profile.GetComponent<UiPanel>()!.Modal = true;
        SceneObject profileCard = Panel(scene, profile, "ProfileCard", Vector2.Zero, new Vector2(470, 420), HudContent.Card);
        Text(scene, profileCard, "ProfileTitle", "PROFILE", 34, Ink, new Vector2(0, -170), new Vector2(440, 50));
        SceneObject picture = Image(scene, profileCard, "ProfilePicture", "shuriken", new Vector2(0, -80), new Vector2(110, 110));
        ui.profilePicture = picture.GetComponent<UiImage>();
        ui.profileNameText = Text(scene, profileCard, "ProfileName", "", 28, Ink, new Vector2(0, 10), new Vector2(440, 44));
        ui.profileEmailText = Text(scene, profileCard, "ProfileEmail", "", 22, Soft, new Vector2(0, 55), new Vector2(440, 36));
        ui.profileIdText = Text(scene, profileCard, "ProfileId", "", 22, Soft, new Vector2(0, 95), new Vector2(440, 36));
        Button(scene, profileCard, "CloseProfile", "CLOSE", new Vector2(0, 160), new Vector2(200, 70), HudContent.Neutral, ui.OnButtonClick);
        ui.profileContanier = profile;
        profile.SetActive(false);

        // The loader holds the account screen while a sign-in runs; the menu beneath stays free, so a sign-in at
        // start-up (or one the player left in the browser) never holds the main menu.
        SceneObject blocker = Panel(scene, account, "loaderInputDisabler", Vector2.Zero, Vector2.Zero, new Rgba(0, 0, 0, 120));
        blocker.GetComponent<UiPanel>()!.Modal = true;
        ui.loaderInputDisabler = blocker;
        blocker.SetActive(false);
        SceneObject loader = Panel(scene, account, "loaderContainer", new Vector2(0, 0), new Vector2(260, 200), HudContent.Card);
        SceneObject spinner = Image(scene, loader, "LoaderSpinner", "spinner", new Vector2(0, -20), new Vector2(90, 90), color: HudContent.Gold);
        ui.loaderSpinner = spinner;
        Text(scene, loader, "LoaderText", "PLEASE WAIT", 24, Ink, new Vector2(0, 60), new Vector2(240, 36));
        ui.loaderContainer = loader;
        loader.SetActive(false);

        // In the loader's place while the sign-in waits on the browser, above the blocker so that CANCEL can be pressed.
        // Opaque: the sign-in buttons beneath must not read through the address.
        SceneObject browserWait = Panel(scene, account, "browserWaitContainer", Vector2.Zero, new Vector2(480, 380), new Rgba(30, 36, 64));
        Text(scene, browserWait, "BrowserWaitTitle", "A BROWSER PAGE SHOULD HAVE OPENED", 24, Ink, new Vector2(0, -150), new Vector2(450, 40));
        Text(scene, browserWait, "BrowserWaitHint", "sign in there and come back. If no page opened, open this address in your browser:", 20, Soft,
            new Vector2(0, -85), new Vector2(440, 70)).Wrap = true;
        ui.browserAddressText = Text(scene, browserWait, "BrowserAddress", "", 24, HudContent.Gold, new Vector2(0, -10), new Vector2(450, 40));
        ui.browserWaitSpinner = Image(scene, browserWait, "BrowserWaitSpinner", "spinner", new Vector2(0, 60), new Vector2(60, 60), color: HudContent.Gold);
        Button(scene, browserWait, "CancelSignIn", "CANCEL", new Vector2(0, 140), new Vector2(200, 70), HudContent.Neutral, ui.OnButtonClick);
        ui.browserWaitContainer = browserWait;
        browserWait.SetActive(false);

        return account;
    }

    /// <summary>
    /// Restyles the label found under the button and returns the same button, so the call can wrap
    /// Button inside an assignment. A button without a text comes back unchanged. Leaving out
    /// fitGroup sets the label's group to null rather than keeping an earlier one.
    /// </summary>
    private static SceneObject Smaller(SceneObject button, float fontSize, string? fitGroup = null)
    {
        if (button.GetComponentInChildren<UiText>() is { } label)
        {
            label.FontSize = fontSize;
            label.FitGroup = fitGroup;
        }
        return button;
    }

    /// <summary>The four offer walls, in a row; each asks for a sign-in first.</summary>
    private static void OfferWallButtons(Scene scene, SceneObject account)
    {
        (string Name, string Label, Action Open)[] walls =
        [
            ("TapjoyOfferwall", "TAPJOY", () => AdsManager.Instance.OpenTapjoyOfferwall()),
            ("AdgemOfferwall", "ADGEM", () => AdsManager.Instance.OpenAdgemOfferwall()),
            ("IronsourceOfferwall", "IRONSOURCE", () => AdsManager.Instance.OpenIronsourceOfferwall()),
            ("OffertoroOfferwall", "OFFERTORO", () => AdsManager.Instance.OpenOffertororwall()),
        ];
        // Centres step by 122 from -183: -183, -61, 61, 183. At 116 wide that leaves gaps of 6 and
        // keeps the row symmetrical; a fifth wall would need a new start and step.
        for (int i = 0; i < walls.Length; i++)
        {
            // The local gives each click handler its own action. A handler that captured i would
            // share the loop's single variable, find it at 4 when clicked, and index past the
            // array.
            Action open = walls[i].Open;
            Smaller(Button(scene, account, walls[i].Name, walls[i].Label, new Vector2(-183 + 122 * i, 244), new Vector2(116, 60), WallColor, _ => open()), 17, "OfferWalls");
        }
    }

    /// <summary>The layers above every panel: the update popup and the toast.</summary>
    public static void BuildOverlays(Scene scene, SceneObject canvas, SceneObject account)
    {
        UIManager ui = canvas.GetComponent<UIManager>()!;
        SceneObject update = Panel(scene, canvas, "updateContainer", Vector2.Zero, Vector2.Zero, HudContent.Dim);
        update.GetComponent<UiPanel>()!.Modal = true;
        SceneObject updateCard = Panel(scene, update, "UpdateCard", Vector2.Zero, new Vector2(460, 300), HudContent.Card);
        Text(scene, updateCard, "UpdateTitle", "A NEW VERSION IS OUT", 30, Ink, new Vector2(0, -90), new Vector2(420, 50));
        ui.updateHintText = Text(scene, updateCard, "UpdateHint", UIManager.UpdateHintWithPage, 20, Soft, new Vector2(0, -30), new Vector2(420, 64));
        ui.updateHintText.Wrap = true;
        ui.updateButton = Button(scene, updateCard, "Update", "UPDATE", new Vector2(0, 40), new Vector2(220, 70), HudContent.Accept, ui.OnButtonClick);
        // LATER for an update that may wait, QUIT for one that may not: never both, so they share a place.
        ui.updateCloseButton = Button(scene, updateCard, "CloseUpdate", "LATER", new Vector2(0, 115), new Vector2(180, 56), HudContent.Neutral, ui.OnButtonClick);
        ui.updateCloseButton.SetActive(false);
        ui.updateQuitButton = Button(scene, updateCard, "QuitForUpdate", "QUIT", new Vector2(0, 115), new Vector2(180, 56), HudContent.Warn, ui.OnButtonClick);
        ui.updateQuitButton.SetActive(false);
        ui.updateContainer = update;
        update.SetActive(false);

        // Alerts show above everything of the menu.
        SceneObject alerts = Panel(scene, canvas, "NotificationsManager", Vector2.Zero, Vector2.Zero, Clear);
        alerts.AddComponent<NotificationsManager>();
    }

    /// <summary>The account's services, made once per runtime when the host has a backend for them.</summary>
    public static void EnsureServices(Scene scene)
    {
        if (scene.Runtime.Services.Get<IAccountBackend>() is null) return;
        if (ClientManager.Existing is null)
        {
            SceneObject client = scene.CreateObject("ClientManager");
            client.AddComponent<DeviceInfoController>();
            client.AddComponent<ClientManager>();
        }
        if (RunSubmissions.Existing is null) scene.CreateObject("RunSubmissions").AddComponent<RunSubmissions>();
        if (UserAuthenticator.Existing is null) scene.CreateObject("UserAuthenticator").AddComponent<UserAuthenticator>();
        if (FirebaseController.Existing is null) scene.CreateObject("FirebaseController").AddComponent<FirebaseController>();
    }
}
