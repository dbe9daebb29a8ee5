using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Menus;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Run;

namespace LaneNinja.Game.Hud;

/// <summary>
/// The run's display: coins, multiplier and distance, mission notices, pause, and the continue offer with its
/// rising price. Its own object stays on for the whole run; it shows and hides the HUD panel.
/// </summary>
public sealed class Kiv_IngameUiControl : Component
{
    public const string FinishState = "Base Layer.finish";
    public const float DistancePerFrame = 0.4f;
    public const int ContinueStep = 500;

    private sealed class Shared
    {
        public Kiv_IngameUiControl? Static;
        public EventHandler? showLeaderBoard;
        public EventHandler? faceBookShare;
        public bool isGameEnd;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    /// <summary>Starts the continue offer's count-down on the HUD's animation.</summary>
    private const string OfferTrigger = "CountinueBoXMoving";

    public SceneObject? ResumeMenuParent;
    public SceneObject? GameEndMenuParent;
    public SceneObject? HUD;
    public SceneObject? continueScreen;
    public int inGameCoinCount;
    public float inGameDistance;
    public float continueCoins = ContinueStep;
    public UiText? coinsCountText;
    public UiText? distanceCountText;
    public UiText? missionCompletedText;
    public static Kiv_IngameUiControl? Static { get => Class.Static; set => Class.Static = value; }
    public SceneObject? magnetIndicator;
    public SceneObject? multiplierIndicator;
    public SceneObject? playerInFlyIndicator;
    public SceneObject? playerInJumpIndicator;
    public SceneObject? missionCompletedIndicator;
    public SceneObject? loadingParent;
    public SceneObject? unSufficentCoins;
    public ProgressBar? progressBarScript;
    public UiText? cointinueCost;
    public UiText? totalCoinsAtContinueScreen;
    public static event EventHandler? showLeaderBoard { add => Class.showLeaderBoard += value; remove => Class.showLeaderBoard -= value; }
    public static event EventHandler? faceBookShare { add => Class.faceBookShare += value; remove => Class.faceBookShare -= value; }
    public AnimationController? moveIndicatorAnim;
    public AnimationController? InGameAnimator;
    public curverSetter? worldCruveScript;
    public static bool isGameEnd { get => Class.isGameEnd; set => Class.isGameEnd = value; }
    public List<SceneObject> coinsScript = new();
    public int finish = AnimationController.StringToHash(FinishState);
    public int countinueCount = 1;
    public UiText? multiplierCountText;
    public int multiplierValue = 1;
    public AnimationController? powerIndicatorAnim;
    public AnimationController? highestScoreAnim;
    public UiText? powerUpIndicatorText;
    public UiText? highestScoreText;

    /// <summary>Where "Home" goes; the menu scene's name.</summary>
    public string homeScene = "MainMenu";

    private static readonly (IntKey Counter, IntKey Flag, string Notice)[] Notices =
    [
        (StoreKeys.MissionCoinsCount, StoreKeys.CollectCoins, "Collect Coins Completed"),
        (StoreKeys.MissionMagnetPowerCount, StoreKeys.MagnerPower, "Collect Magnet Power Completed"),
        (StoreKeys.MissionFlyPowerCount, StoreKeys.FlyPower, "Collect JetPack Power Completed"),
        (StoreKeys.Mission2XPowerCount, StoreKeys.TwoXPower, "Collect Coin Multiplier Power Completed"),
        (StoreKeys.MissionJumpPowerCount, StoreKeys.JumpPower, "Collect Extra Jump Power Completed"),
        (StoreKeys.MissionRollSlideCount, StoreKeys.RollSlide, "Slide and Roll Completed"),
        (StoreKeys.MissionDestroyBarrelCount, StoreKeys.Barrel, "Destroy Barrels Completed"),
        (StoreKeys.MissionDestroyPotsCount, StoreKeys.Pots, "Destroy Pots Completed"),
        (StoreKeys.MissionJumpCount, StoreKeys.JumpCount, "Jump Completed"),
    ];

    // Labels are rewritten only when their figure changes, so a steady HUD costs nothing per frame.
    private int shownWallet = int.MinValue;
    private int shownCoins = int.MinValue;
    private int shownMultiplier = int.MinValue;
    private long shownDistance = long.MinValue;

    /// <summary>A multiplier doubled by a pick-up, held at the largest whole number instead of wrapping negative.</summary>
    public static int Doubled(int value) => value > int.MaxValue / 2 ? int.MaxValue : value * 2;

    /// <summary>The multiplier is now <paramref name="value"/> (a pick-up doubled it, or its power ran out).</summary>
    public void SetMultiplier(int value)
    {
        multiplierValue = value;
        if (tally is not null) tally.Multiplier = value;
    }

    /// <summary>The run has picked up <paramref name="coins"/> coins in all.</summary>
    public void SetCoins(int coins)
    {
        inGameCoinCount = coins;
        if (tally is not null) tally.Coins = coins;
    }

    /// <summary>A continue has been paid for.</summary>
    public void ContinuePaid()
    {
        if (tally is not null) tally.ContinuesPaid++;
    }

    public void SetPowerUpText(string text)
    {
        if (powerUpIndicatorText is not null) powerUpIndicatorText.Text = text;
    }

    protected override void OnEnable()
    {
        coinControl.isONMagetPower = false;
        coinsScript = Scene.FindAllWithTag("Coin");
        foreach (SceneObject c in coinsScript) c.GetComponent<coinControl>()?.resetSize();
        isGameEnd = false;
    }

    // The run's own account of its figures, which the HUD keeps up to date beside its fields; none in a scene that is no run.
    private RunTally? tally;

    protected override void Start()
    {
        multiplierValue = StoreKeys.MultiplierCountIngame.Read(Prefs);
        tally = RunTally.Live;
        if (tally is not null) tally.Multiplier = multiplierValue;
        Invoke(nameof(ShowHighestIndicatorAnim), 2f);
        Static = this;
        progressBarScript = Scene.Find("IngameUI")?.GetComponent<ProgressBar>();
        continueCoins = ContinueStep;
        worldCruveScript = Scene.FindWithTag("GameController")?.GetComponent<curverSetter>();
    }

    protected override void Update()
    {
        int wallet = Wallet.Coins(Prefs);
        if (wallet != shownWallet && totalCoinsAtContinueScreen is not null)
        {
            shownWallet = wallet;
            totalCoinsAtContinueScreen.SetNumber(wallet);
        }
        if (!isGameEnd)
        {
            CompletionNotices();
            if (inGameCoinCount != shownCoins && coinsCountText is not null)
            {
                shownCoins = inGameCoinCount;
                coinsCountText.SetNumber(inGameCoinCount, 3);
            }
            if (multiplierValue != shownMultiplier && multiplierCountText is not null)
            {
                shownMultiplier = multiplierValue;
                multiplierCountText.SetNumber(multiplierValue, 0, "x ");
            }
            // Counted only while the run is under way: neither the tutorial's or the count-down's wait before it
            // starts, nor a paused game, may earn distance.
            if (Time.TimeScale > 0f && GameController.Static is { RunStarted: true })
            {
                inGameDistance += DistancePerFrame * multiplierValue;
                if (tally is not null) tally.Distance = inGameDistance;
            }
            long rounded = (long)Math.Round(inGameDistance, MidpointRounding.ToEven);
            if (rounded != shownDistance && distanceCountText is not null)
            {
                shownDistance = rounded;
                distanceCountText.SetNumber(rounded, 6);
            }
        }
        // A continue taken earlier leaves the animation in its end state; until the new offer's trigger has been
        // taken up, that end belongs to the old offer, not to this one running out.
        if (InGameAnimator is not null && InGameAnimator.CurrentStateHash == finish && isGameEnd
            && !InGameAnimator.IsTriggerSet(OfferTrigger)) GameEnd();
        if (Input.GetKeyUp(Key.Escape))
        {
            Log.Info("Escaped pressed ");
            if (!AdHoldsTheGame) OnButtonClick(Time.TimeScale == 0f ? "Resume" : "Pause");
        }
        else if (Input.GetKeyUp(Key.GamepadStart) && !AdHoldsTheGame)
        {
            OnButtonClick(Time.TimeScale == 0f ? "Resume" : "Pause");
        }
        // A player who switches to another window finds the run paused, waiting for them; so is the continue offer,
        // which would otherwise run out while they are away.
        if (!Input.HasFocus && Time.TimeScale > 0f
            && (isGameEnd ? continueScreen is { ActiveInHierarchy: true } : HUD is { ActiveInHierarchy: true }))
            OnButtonClick("Pause");
    }

    private void CompletionNotices()
    {
        foreach ((IntKey counter, IntKey flag, string notice) in Notices)
        {
            if (counter.Read(Prefs) > 0 || flag.Read(Prefs) != 1) continue;
            if (missionCompletedText is not null) missionCompletedText.Text = notice;
            moveIndicatorAnim?.SetTrigger("NewPosition");
            Invoke(nameof(MissionIndicatorMove_Start), 4f);
            flag.Write(Prefs, 2);
            return;
        }
    }

    public void MissionIndicatorMove_Start() => moveIndicatorAnim?.SetTrigger("Previous");

    /// <summary>A full-screen ad is up: it keeps the run paused beneath it until it closes.</summary>
    private static bool AdHoldsTheGame => AdsManager.Existing?.FullScreenAdUp ?? false;

    // "Restart" asked for an ad and waits for it to close before the run reloads.
    private bool restartAfterAd;
    // Made with the component (in the frame that builds the scene), so neither its start nor pressing Restart
    // makes a delegate.
    private readonly Action restartWhenAdCloses;

    public Kiv_IngameUiControl() => restartWhenAdCloses = RestartWhenAdCloses;

    // Declared so that the class's static fields (the notices' table) are made before its first instance, in the
    // frame that builds the scene, rather than at the first frame update that reads them.
    static Kiv_IngameUiControl() { }

    private void RestartWhenAdCloses()
    {
        if (IsDestroyed) return;
        restartAfterAd = false;
        Restart(null);
    }

    public void OnButtonClick(string ButtonName)
    {
        SoundController? sound = SoundController.Static;
        // Nothing beneath a full-screen ad reaches the run: above all, nothing may set its clock going again.
        if (AdHoldsTheGame || restartAfterAd)
        {
            Log.Info($"button {ButtonName} ignored: a full-screen ad is up");
            return;
        }
        switch (ButtonName)
        {
            case "Pause":
                Time.TimeScale = 0f;
                HUD?.SetActive(false);
                ResumeMenuParent?.SetActive(true);
                if (worldCruveScript is not null) worldCruveScript.Enabled = false;
                sound?.playSoundFromName("Click");
                break;
            case "Resume":
                Time.TimeScale = 1f;
                ResumeMenuParent?.SetActive(false);
                // Paused during the continue offer (or at the end of the run), the game goes back to that screen:
                // the HUD stays hidden and the world's bend stays off until the offer is taken.
                if (!isGameEnd)
                {
                    HUD?.SetActive(true);
                    if (worldCruveScript is not null) worldCruveScript.Enabled = true;
                }
                sound?.playSoundFromName("Click");
                break;
            case "Home":
                if (Runtime.Scenes.Contains(homeScene)) Runtime.LoadSceneInBackground(homeScene);
                else Log.Info($"no scene named {homeScene} to go home to");
                ResumeMenuParent?.SetActive(false);
                sound?.playSoundFromName("Click");
                break;
            case "Restart":
                if (Random.Range(0, 11) >= 6)
                {
                    // The run reloads once the ad has closed; reloading at once would take the ad with the old scene.
                    restartAfterAd = true;
                    sound?.playSoundFromName("Click");
                    AdsManager.Instance.ShowInterstitialAd(restartWhenAdCloses);
                    break;
                }
                Restart(sound);
                break;
            case "YesBtn":
                AcceptContinue();
                break;
            case "Okay":
                unSufficentCoins?.SetActive(false);
                GameEnd();
                break;
            case "FbShare":
                Class.faceBookShare?.Invoke(null, EventArgs.Empty);
                break;
            case "FbLike":
                // The page comes from the settings; without one the button is not on show.
                if (GameSettings.WebPage(Runtime.Services.Get<GameSettings>()?.SocialPageAddress) is { } page)
                {
                    if (Runtime.Services.Get<Platform.IWebOpener>() is { } web) web.Open(page);
                    else Log.Info("no browser to open " + page);
                }
                sound?.playSoundFromName("Click");
                break;
            case "LeaderBoard":
                Class.showLeaderBoard?.Invoke(null, EventArgs.Empty);
                // The trophy opens the menu on its leaderboard screen.
                if (Runtime.Scenes.Contains(homeScene))
                {
                    Menus.LeaderboardMenu.openAtMenuStart = true;
                    Runtime.LoadSceneInBackground(homeScene);
                }
                ResumeMenuParent?.SetActive(false);
                sound?.playSoundFromName("Click");
                break;
        }
    }

    private void Restart(SoundController? sound)
    {
        Time.TimeScale = 1f;
        if (GameEndMenuParent is not null) GameEndMenuParent.LocalScale = System.Numerics.Vector3.Zero;
        continueScreen?.SetActive(false);
        ResumeMenuParent?.SetActive(false);
        loadingParent?.SetActive(true);
        sound?.playSoundFromName("Click");
    }

    private void AcceptContinue()
    {
        AdsManager.Instance.ShowRewardedVideo();
        Kiv_IngameUiControl self = Static ?? this;
        if (Wallet.CanAfford(Prefs, self.continueCoins))
        {
            Scene.FindWithTag("Player")?.GetComponent<PlayerController>()?.RespwanPlayer();
            Log.Info("Call Respwan method from Player Controller");
            continueScreen?.SetActive(false);
            isGameEnd = false;
            HUD?.SetActive(true);
            if (tally is not null) tally.Ending = RunEnding.Running;
        }
        else
        {
            UnsufficeCoins();
        }
    }

    public void ContinueScreen()
    {
        isGameEnd = true;
        if (tally is not null) tally.Ending = RunEnding.ContinueOffered;
        InGameAnimator?.SetTrigger(OfferTrigger);
        continueScreen?.SetActive(true);
        HUD?.SetActive(false);
        continueCoins = countinueCount * (float)ContinueStep;
        cointinueCost?.SetNumber((long)continueCoins);
        countinueCount++;
        if (worldCruveScript is not null) worldCruveScript.Enabled = false;
    }

    public void UnsufficeCoins()
    {
        continueScreen?.SetActive(false);
        unSufficentCoins?.SetActive(true);
    }

    /// <summary>The end-of-run screen is up.</summary>
    public void RunIsOver()
    {
        if (tally is not null) tally.Ending = RunEnding.Over;
    }

    public void GameEnd()
    {
        RunIsOver();
        GameEndMenuParent?.SetActive(true);
        HUD?.SetActive(false);
        continueScreen?.SetActive(false);
        // The offer may run out while its not-enough-coins panel is still up: the end of the run takes its place
        // instead of opening beneath it.
        unSufficentCoins?.SetActive(false);
    }

    public void ShowPowerIndicatorAnim()
    {
        powerIndicatorAnim?.SetTrigger("ShowPowerUp");
        Invoke(nameof(HidePowerIndicatorAnim), 3f);
    }

    public void HidePowerIndicatorAnim()
    {
        if (powerIndicatorAnim is not null && !powerIndicatorAnim.IsDestroyed) powerIndicatorAnim.SetTrigger("HidePowerUps");
    }

    public void ShowHighestIndicatorAnim()
    {
        highestScoreAnim?.SetTrigger("ShowHighestScore");
        if (highestScoreText is not null)
            highestScoreText.SetNumber((long)Math.Round(StoreKeys.BestDistance.Read(Prefs), MidpointRounding.ToEven));
        Invoke(nameof(HideHighestIndicatorAnim), 3f);
    }

    public void HideHighestIndicatorAnim() => highestScoreAnim?.SetTrigger("HideHighestScore");
}
