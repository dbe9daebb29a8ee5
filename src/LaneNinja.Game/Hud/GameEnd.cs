/*
 * Settles a finished run and plays its results. Start reads the run's coins and distance from the
 * in-game HUD, saves them through the wallet and store, and sets the targets; Update then moves
 * currentState from distance to coins to best score to buttons, and finally to none. Saving is
 * done before the counting begins, so the animation affects only the labels. The two static events
 * are kept in a holder per runtime.
 */
using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Hud;

/// <summary>
/// The end-of-run screen: banks the run's coins, keeps the best distance, then counts the figures up one after
/// the other and shows the buttons.
/// </summary>
public sealed class GameEnd : Component
{
    /// <summary>
    /// The share of the remaining gap closed in each Update: toward 100 the figure goes 20, 36,
    /// 48.8 and so on.
    /// </summary>
    public const float Approach = 0.2f;

    public float TargetCoisCount;
    public float toreachCoins;
    public float toreachDistance;
    public float toreachBestScore;
    public float valueForDistance;
    public float valueForCoins;
    public UiText? finalScore;
    public UiText? bestScore;
    public UiText? finalCoins;
    public SceneObject? newBestScore_Image;
    public SceneObject? buttonGroup;
    private sealed class Shared
    {
        public EventHandler? showAds;
        public EventHandler? silentScoreUpload;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    // The holder is made with the component, not at the end screen's first start.
    public GameEnd() => PerRuntime<Shared>.Prepare();

    public static event EventHandler? showAds { add => Class.showAds += value; remove => Class.showAds -= value; }
    public static event EventHandler? silentScoreUpload { add => Class.silentScoreUpload += value; remove => Class.silentScoreUpload -= value; }
    public endMenuStates currentState = endMenuStates.none;

    private static Kiv_IngameUiControl? Hud => Kiv_IngameUiControl.Static;

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static long Whole(float v) => (long)Math.Round(v, MidpointRounding.ToEven);

    private static void Show(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    // The figures count up every frame: the label formats them into its own buffer rather than a new string.
    private static void Show(UiText? label, long number) => label?.SetNumber(number);

    protected override void Start()
    {
        // These three calls set the targets that Update counts toward, so they must come before
        // the state leaves none.
        TotalCoins();
        FinalScoreCount();
        BestScore();
        buttonGroup?.SetActive(false);
        currentState = endMenuStates.DistanceCount;
        Show(finalCoins, "0");
        Show(finalScore, "0");
        Scene.DestroyAllWithTag("Destroy", 1f);
    }

    /// <summary>
    /// Adds to the stored wallet, so a second call would bank the same coins again. Without a HUD
    /// the count is 0.
    /// </summary>
    public void TotalCoins()
    {
        TargetCoisCount = Hud?.inGameCoinCount ?? 0;
        toreachCoins = TargetCoisCount;
        Wallet.Add(Prefs, Wallet.WholeCoins(TargetCoisCount));
    }

    public void FinalScoreCount() => toreachDistance = Hud?.inGameDistance ?? 0f;

    public void BestScore()
    {
        float best = StoreKeys.BestDistance.Read(Prefs);
        toreachBestScore = (float)Math.Round(best, MidpointRounding.ToEven);
        float run = Hud?.inGameDistance ?? 0f;
        // Only a strictly longer run is a record; equalling the best changes nothing. With 1200
        // stored and a run of 1350, the picture appears, 1350 is written, and the read below
        // returns the new value for the label.
        if (best < run)
        {
            newBestScore_Image?.SetActive(true);
            toreachBestScore = run;
            StoreKeys.BestDistance.Write(Prefs, run);
        }
        Show(bestScore, Whole(StoreKeys.BestDistance.Read(Prefs)));
        // Raised whether or not the record was beaten.
        Class.silentScoreUpload?.Invoke(null, EventArgs.Empty);
    }

    protected override void Update()
    {
        switch (currentState)
        {
            case endMenuStates.DistanceCount:
                valueForDistance = Mathx.Lerp(valueForDistance, toreachDistance, Approach);
                Show(finalScore, Whole(valueForDistance));
                // The approach never quite lands on its target, so the last step is a jump once
                // less than 1 remains. For a target of 100 that takes 21 updates; a target of 0
                // finishes in the first.
                if (toreachDistance - valueForDistance < 1f)
                {
                    Show(finalScore, Whole(toreachDistance));
                    currentState = endMenuStates.coinCount;
                }
                break;
            case endMenuStates.coinCount:
                valueForCoins = Mathx.Lerp(valueForCoins, toreachCoins, Approach);
                Show(finalCoins, Whole(valueForCoins));
                if (toreachCoins - valueForCoins < 1f)
                {
                    Show(finalCoins, Whole(toreachCoins));
                    currentState = endMenuStates.BestScoreCount;
                }
                break;
            case endMenuStates.BestScoreCount:
                Show(bestScore, Whole(toreachBestScore));
                currentState = endMenuStates.showButtons;
                break;
            case endMenuStates.showButtons:
                showButtons();
                // Leaving this state at once makes the buttons appear, and the ad event get
                // scheduled, a single time.
                currentState = endMenuStates.none;
                break;
        }
    }

    public void showButtons()
    {
        if (SoundController.Static?.coinsCount is AudioSource counting) counting.Enabled = false;
        buttonGroup?.SetActive(true);
        // Raises showAds 1.4 seconds after the buttons appear.
        Invoke(nameof(showadd), 1.4f);
    }

    public void showadd() => Class.showAds?.Invoke(null, EventArgs.Empty);

    public void ChangeScoreCount(int newScoreCount) => Show(finalScore, newScoreCount.ToString(CultureInfo.InvariantCulture));
}
