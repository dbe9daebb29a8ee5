using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Menus;

/// <summary>
/// The bot's hand in the menu: it presses the buttons a player would to start a run (character, level, control
/// mode), now and then buys an upgrade or a character it can afford and looks at the missions. Once it has played
/// the menu, the run's bot goes "Home" after each run instead of restarting.
/// </summary>
public sealed class MenuAutopilot : Component
{
    /// <summary>Seconds between two presses: longer than the character screen's guard.</summary>
    public float actEvery = 0.4f;
    public float storeChance = 0.3f;
    public float missionsChance = 0.2f;
    public float buyCharacterChance = 0.5f;

    public int runsStarted, upgradesBought, charactersBought, missionsOpened;

    /// <summary>Coins spent on upgrades and characters, at the prices the screens asked.</summary>
    public long coinsSpent;

    // Storage the bot's presses use, made with the bot (in the frame that builds the menu), so that neither
    // its start nor a press makes any: room for the menu's panels, the names of the level buttons, the
    // characters it can choose among.
    private const int PanelRoom = 32;
    private readonly string[] levelButtons = ["Level1", "Level2", "Level3"];
    private readonly Dictionary<string, SceneObject> panels = new(PanelRoom, StringComparer.Ordinal);
    private readonly List<int> owned = new(Characters.All.Length);
    private readonly List<int> affordable = new(Characters.All.Length);
    private float lastAct;
    private int wantCharacter = -1;
    private bool shopped;

    private sealed class Shared
    {
        public bool playsMenus;
        public long coinsSpent;
    }

    /// <summary>Set once the bot has played the menu in this runtime; the run's bot then returns "Home".</summary>
    public static bool PlaysMenus { get => PerRuntime<Shared>.Value.playsMenus; set => PerRuntime<Shared>.Value.playsMenus = value; }

    /// <summary>Every coin the bot has spent in the menus of this runtime, across menu scenes.</summary>
    public static long TotalSpent { get => PerRuntime<Shared>.Value.coinsSpent; internal set => PerRuntime<Shared>.Value.coinsSpent = value; }

    /// <summary>What the bot has spent in the menus of <paramref name="runtime"/>.</summary>
    public static long TotalSpentIn(Runtime runtime) => runtime.ClassWide.Get<Shared>().coinsSpent;

    protected override void Start()
    {
        IReadOnlyList<SceneObject> objects = Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!o.IsDestroyed && o.Name.EndsWith("Parent", StringComparison.Ordinal) || o.Name == "UnsufficentCoinsForPlayerselectionMenu")
                panels.TryAdd(o.Name, o);
        }
        lastAct = Time.TimeSinceSceneLoad;
    }

    private bool Shown(string panel) => panels.TryGetValue(panel, out SceneObject? o) && o.ActiveInHierarchy;

    private void Click(string button) => Runtime.Ui.Click(button);

    private void Spend(long coins)
    {
        coinsSpent += coins;
        TotalSpent += coins;
    }

    protected override void Update()
    {
        PlaysMenus = true;
        float now = Time.TimeSinceSceneLoad;
        if (now - lastAct < actEvery) return;
        lastAct = now;
        int wallet = TotalCoins.Static?.totalCoins ?? Wallet.Spendable(Prefs);

        if (Shown("LoadingMenuParent")) return;
        if (Shown("ByPopupMenuParent"))
        {
            Spend(buyPopUP.PlayerCost);
            charactersBought++;
            Click("YES");
        }
        else if (Shown("UnsufficentCoinsForPlayerselectionMenu")) Click("ok");
        else if (Shown("UnSufficentCoinsMenuParent")) Click("Ok");
        else if (Shown("InnAppMenuParent")) Click("Back");
        else if (Shown("missionsParent")) Click("Close");
        else if (Shown("exitParent")) Click("No");
        else if (Shown("StoreMenuParent")) Shop(wallet);
        else if (Shown("ControlselectionMenuParent"))
        {
            runsStarted++;
            Click(Random.Value < 0.5f ? ControlSelection.ButtonMode : ControlSelection.AccelarationMode);
        }
        else if (Shown("LevelSelectionMenuParent")) Click(levelButtons[Random.Range(1, 4) - 1]);
        else if (Shown("PlayerSelectionParent")) ChooseCharacter(wallet);
        else if (Shown("MainMenuParent"))
        {
            float r = Random.Value;
            if (r < missionsChance)
            {
                missionsOpened++;
                Click("Missions");
            }
            else if (r < missionsChance + storeChance) Click("Store");
            else Click("Play");
        }
    }

    private void Shop(int wallet)
    {
        if (shopped)
        {
            shopped = false;
            Click("Back");
            return;
        }
        shopped = true;
        int first = Random.Range(0, StoreMenu.All.Length);
        for (int i = 0; i < StoreMenu.All.Length; i++)
        {
            StoreMenu.Upgrade u = StoreMenu.All[(first + i) % StoreMenu.All.Length];
            int price = u.PriceKey.Read(Prefs);
            if (u.LevelKey.Read(Prefs) >= StoreMenu.MaxLevel || price > wallet) continue;
            Spend(price);
            upgradesBought++;
            Click(u.Button);
            return;
        }
    }

    private void ChooseCharacter(int wallet)
    {
        if (wantCharacter < 0)
        {
            owned.Clear();
            affordable.Clear();
            for (int i = 0; i < Characters.All.Length; i++)
            {
                if (Characters.Owned(Prefs, i)) owned.Add(i);
                else if (Characters.All[i].Required <= wallet) affordable.Add(i);
            }
            wantCharacter = affordable.Count > 0 && Random.Value < buyCharacterChance
                ? affordable[Random.Range(0, affordable.Count)]
                : owned[Random.Range(0, owned.Count)];
        }
        int at = Playerselection.PlayerIndex;
        if (at < wantCharacter) Click("Next");
        else if (at > wantCharacter) Click("Previous");
        else
        {
            Click(Characters.Owned(Prefs, at) ? "Levels" : "Buy");
            wantCharacter = -1;
        }
    }
}
