using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Progress;

/// <summary>
/// The character screen: browse the characters on their stage by dragging or with Next and Previous, buy the
/// locked ones, and go on with the one on show. The character on show is shared with the run scene, and never
/// stored.
/// </summary>
public sealed class Playerselection : Component
{
    public const float SwipeGuard = 0.3f;

    public SceneObject? buyButton;
    public SceneObject? playButton;
    public SceneObject? buyPopUp;
    public SceneObject? PlayerSelectionMenu;
    public SceneObject? MainMenuParent;
    public SceneObject? UnsufficentCoinsForPlayerselection;
    public SceneObject? loadingParent;
    public UiText? playOrBuy;
    public UiText? playerDescriptionText;
    public SceneObject? playerCamera;
    public List<Vector3> targetPlayerCamPositions = new();
    public float playerCamSpeed = 8f;
    public Vector2 startMousePosition;
    public bool touchStarted;
    public float Swipedistance = 20f;
    private sealed class Shared
    {
        public int PlayerIndex;
    }

    public static int PlayerIndex { get => PerRuntime<Shared>.Value.PlayerIndex; set => PerRuntime<Shared>.Value.PlayerIndex = value; }

    // The holder is made with the component (in the frame that builds the scene), not at the character screen's first showing.
    public Playerselection() => PerRuntime<Shared>.Prepare();
    public List<SceneObject> PlayerMeshObjs = new();
    public UiText? PlayerNameText;
    public UiText? PlayerPriceDisplayText;
    public float lastSwipeTime = float.NegativeInfinity;

    /// <summary>The level selection, where the run button leads.</summary>
    public SceneObject? levelSelectionParent;

    /// <summary>What the confirmation asks ("BUY FIRE NINJA FOR 1000 COINS?").</summary>
    public UiText? buyQuestion;

    protected override void OnEnable() => FocusOnward();

    // A keyboard or gamepad player starts on the button that goes on (Run, or Buy for a locked ninja), not on "<".
    // Asked again at the first start, which puts the first ninja on show after the first opening.
    private void FocusOnward()
    {
        if (!IsActiveAndEnabled) return;
        int i = PlayerIndex;
        bool owned = i < 0 || i >= Characters.All.Length || Characters.Owned(Prefs, i);
        SceneObject? onward = owned ? playButton : buyButton;
        if (onward?.GetComponent<UiButton>() is { } button) Runtime.Ui.Focus(button);
    }

    protected override void Start()
    {
        if (PlayerNameText is not null) PlayerNameText.Text = "Ninja";
        if (PlayerPriceDisplayText is not null) PlayerPriceDisplayText.Text = "FREE ";
        if (playOrBuy is not null) playOrBuy.Text = "Run";
        if (playerDescriptionText is not null) playerDescriptionText.Text = "WITHSTAND 1 HIT ";
        PlayerIndex = 0;
        showcarINFO();
        FocusOnward();
    }

    protected override void Update()
    {
        if (playerCamera is not null && PlayerIndex >= 0 && PlayerIndex < targetPlayerCamPositions.Count)
            playerCamera.LocalPosition = Mathx.MoveTowards(playerCamera.LocalPosition, targetPlayerCamPositions[PlayerIndex], playerCamSpeed * Time.DeltaTime);

        if (Input.PointerDown && MainMenuScreens.currentScreen == MainMenuScreens.MenuScreens.playerSelectionMenu)
        {
            startMousePosition = Input.PointerPosition;
            touchStarted = true;
        }
        if (touchStarted && Vector2.Distance(Input.PointerPosition, startMousePosition) > Swipedistance)
        {
            if (Input.PointerPosition.X < startMousePosition.X) showNextPlayer();
            else showPreviousPlayer();
            touchStarted = false;
        }
        if (Input.PointerUp) touchStarted = false;
    }

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Select":
                Click();
                PlayerSelectionMenu?.SetActive(false);
                if (Runtime.Scenes.Contains("gameplay")) Runtime.LoadSceneInBackground("gameplay");
                loadingParent?.SetActive(true);
                break;
            case "Levels":
                // The run button: the level and control come next, then the loading panel.
                Click();
                PlayerSelectionMenu?.SetActive(false);
                levelSelectionParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.LevelSelectionMenu;
                break;
            case "Previous":
                Click();
                showPreviousPlayer();
                break;
            case "Next":
                Click();
                showNextPlayer();
                break;
            case "Buy":
                Click();
                purchasePlayer();
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.UnSufficentCoinsMenu;
                break;
            case "Back":
                Click();
                PlayerSelectionMenu?.SetActive(false);
                MainMenuParent?.SetActive(true);
                break;
        }
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");

    public void showNextPlayer()
    {
        float now = Time.TimeSinceSceneLoad;
        if (now - lastSwipeTime < SwipeGuard) return;
        PlayerIndex++;
        if (PlayerIndex > PlayerMeshObjs.Count - 1) PlayerIndex = Math.Max(0, targetPlayerCamPositions.Count - 1);
        lastSwipeTime = now;
        showcarINFO();
    }

    public void showPreviousPlayer()
    {
        float now = Time.TimeSinceSceneLoad;
        if (now - lastSwipeTime < SwipeGuard) return;
        PlayerIndex = Math.Max(0, PlayerIndex - 1);
        lastSwipeTime = now;
        showcarINFO();
    }

    public void showcarINFO()
    {
        int i = PlayerIndex;
        if (i < 0 || i >= Characters.All.Length) return;
        Characters.Character c = Characters.All[i];
        if (PlayerNameText is not null) PlayerNameText.Text = c.Name;
        if (PlayerPriceDisplayText is not null) PlayerPriceDisplayText.Text = c.Price;
        if (playerDescriptionText is not null) playerDescriptionText.Text = c.Description;
        bool owned = Characters.Owned(Prefs, i);
        if (playOrBuy is not null) playOrBuy.Text = owned ? "Run" : c.BuyCaption;
        playButton?.SetActive(owned);
        buyButton?.SetActive(!owned);
    }

    public void purchasePlayer()
    {
        int i = PlayerIndex;
        if (i < 1 || i >= Characters.All.Length) return;
        Characters.Character c = Characters.All[i];
        int balance = TotalCoins.Static?.totalCoins ?? Wallet.Spendable(Prefs);
        if (balance < c.Required)
        {
            UnsufficentCoinsForPlayerselection?.SetActive(true);
        }
        else
        {
            buyPopUP.PlayerCost = c.Charge;
            if (buyQuestion is not null) buyQuestion.Text = $"BUY {c.Name.ToUpperInvariant()} FOR {c.Charge} COINS?";
            buyPopUp?.SetActive(true);
        }
        PlayerSelectionMenu?.SetActive(false);
    }
}
