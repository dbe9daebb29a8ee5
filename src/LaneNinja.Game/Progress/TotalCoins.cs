using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Progress;

/// <summary>
/// The menu's coin wallet: the spendable balance that purchases are tested against, the deductions, and the
/// wallet label. Mission rewards are paid into the wallet itself, so the balance is the wallet and a purchase can
/// never take it below zero.
/// </summary>
public sealed class TotalCoins : Component
{
    public const int DeveloperCoins = 10000;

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
    private sealed class Shared
    {
        public TotalCoins? Static;
    }

    public static TotalCoins? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }
    public UiText? TotalCoinstext;
    public int totalCoins;

    protected override void Start()
    {
        UpdateCoins();
        Static = this;
    }

    protected override void Update()
    {
        // Developer shortcuts only: a stray key on a desktop keyboard must not hand out coins or wipe progress.
        if (Runtime.Services.Get<GameSettings>() is not { DeveloperKeys: true }) return;
        if (Input.GetKeyDown(Key.P)) AddCoins(DeveloperCoins);
        if (Input.GetKeyDown(Key.Q)) ClearCoins();
    }

    public void UpdateCoins()
    {
        totalCoins = Wallet.Spendable(Prefs);
        TotalCoinstext?.SetNumber(Wallet.Coins(Prefs));
    }

    public void AddCoins(int AddingCoins)
    {
        Wallet.Add(Prefs, AddingCoins);
        UpdateCoins();
    }

    public void SubtractCoins(int SubtractingCoins)
    {
        Wallet.Subtract(Prefs, SubtractingCoins);
        UpdateCoins();
    }

    public int getCoinCount() => Wallet.Coins(Prefs);

    public void ClearCoins()
    {
        StoreKeys.WipeProgress(Prefs);
        UpdateCoins();
    }

    public void OnButtonClic(string ButtonName)
    {
        if (ButtonName != "BuyCoins") return;
        DeActive();
        InnAppMenuParent?.SetActive(true);
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.InnAppmenu;
        SoundController.Static?.playSoundFromName("Click");
    }

    /// <summary>
    /// The menu's panels beyond the eleven above (missions, settings, the account screen): the coin display shows over them too, so
    /// "BuyCoins" must hide them as well or the coin screen would open on top of one.
    /// </summary>
    public List<SceneObject> otherPanels = new();

    public void DeActive()
    {
        MenuPanels.Hide(MainMenuParent, LoadingMenuParent, PlayerSelectionParent, ControlselectionMenuParent, CredtsMenuParent,
            ByPopupMenuParent, UnSufficentCoinsMenuParent, LevelSelectionMenuParent, StoreMenuParent, InnAppMenuParent,
            UnsufficentCoinsForPlayerselectionMenu);
        MenuPanels.Hide(otherPanels);
    }
}
