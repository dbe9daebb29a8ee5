using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Run;
using static LaneNinja.Game.Content.UiKit;

namespace LaneNinja.Game.Content;

/// <summary>
/// The run's on-screen layer: the HUD with its labels, bars and banners; the pause, continue, not-enough-coins,
/// end-of-run and loading panels; the count-down and the swipe tutorial. Layout in 540 x 960 reference units.
/// </summary>
public static class HudContent
{
    /// <summary>Count-down pictures, painted by the host: three, two, one, go.</summary>
    public static readonly string[] CountDownPictures = ["count3", "count2", "count1", "countGo"];

    /// <summary>Seconds the player has to take the continue offer.</summary>
    public const float ContinueSeconds = 5f;

    // The HUD's rows, top down, in reference units from the top of the screen. Everything hangs from the top
    // or the bottom edge, so a larger or differently shaped screen only spreads the rows apart.
    /// <summary>Coins, pause and distance.</summary>
    public const float TopRow = 16f;

    /// <summary>
    /// The coin counter's width and how far it swells when a coin reaches it (a share of its size, grown from its
    /// top left corner). At the swell's height it still stands clear of the pause button in the middle of the
    /// narrowest screen the layout allows (the reference width), and of the bars beneath it.
    /// </summary>
    public const float CoinsPillWidth = 176f, CoinSwell = 0.18f;

    /// <summary>The power-up bars, one row each, on the left; the multiplier label beside the first on the right.</summary>
    public const float BarsTop = 96f, BarPitch = 52f, BarHeight = 44f;

    /// <summary>The mission notice, the power-up banner and the best-distance banner, a row each under four bars.</summary>
    public const float NoticeTop = BarsTop + 4 * BarPitch + 8f, PowerUpBannerTop = NoticeTop + 80f, BestBannerTop = PowerUpBannerTop + 80f;

    /// <summary>The throw button and the control buttons stand clear of the strip an ad banner takes at the bottom of the screen.</summary>
    public const float AdStripHeight = 56f, ThrowButtonBottom = AdStripHeight + 24f;

    /// <summary>From one button to the next in the end-of-run screen's lower row.</summary>
    private const float EndRowPitch = 106f;

    public static readonly Rgba Ink = UiKit.Ink;
    public static readonly Rgba Gold = new(255, 206, 64);
    public static readonly Rgba Pill = new(16, 20, 36, 170);
    public static readonly Rgba Dim = new(8, 10, 20, 170);
    public static readonly Rgba Card = new(30, 36, 64, 240);
    public static readonly Rgba Accept = new(64, 176, 96);
    public static readonly Rgba Neutral = new(70, 96, 170);
    public static readonly Rgba Warn = new(200, 70, 60);

    public static SceneObject Build(Scene scene)
    {
        SceneObject canvas = scene.CreateObject("Canvas");
        Stretch(canvas.AddComponent<UiPanel>());

        SceneObject ingame = scene.CreateObject("IngameUI", canvas);
        Stretch(ingame.AddComponent<UiPanel>());
        AnimationController hudAnim = ingame.AddComponent<AnimationController>();
        hudAnim.Graph = HudGraph();
        Kiv_IngameUiControl hud = ingame.AddComponent<Kiv_IngameUiControl>();
        hud.InGameAnimator = hudAnim;
        ProgressBar bars = ingame.AddComponent<ProgressBar>();

        SceneObject hudPanel = Panel(scene, ingame, "HUD", Vector2.Zero, Vector2.Zero, new Rgba(0, 0, 0, 0));
        hud.HUD = hudPanel;
        BuildHud(scene, hudPanel, hud, bars);
        // The coin counter swells each time a collected coin reaches it.
        UiPunch punch = hudPanel.FindChild("CoinsPill")!.AddComponent<UiPunch>();
        punch.animator = hudAnim;
        punch.swell = CoinSwell;
        hudPanel.SetActive(false);

        hud.continueScreen = ContinuePanel(scene, ingame, hud, hudAnim);
        hud.unSufficentCoins = NotEnoughPanel(scene, ingame, hud);
        hud.GameEndMenuParent = EndPanel(scene, ingame, hud);
        // Above the other dialogs: a pause taken during the continue offer (or at the end of a run) shows its card
        // on top, where its buttons take the clicks and the focus.
        hud.ResumeMenuParent = PausePanel(scene, ingame, hud);
        hud.loadingParent = LoadingPanel(scene, canvas);

        SceneObject countDown = scene.CreateObject("CountDown", canvas);
        UiImage picture = countDown.AddComponent<UiImage>();
        picture.Size = new Vector2(40f, 40f);
        picture.Position = new Vector2(0f, -120f);
        CountDown cd = countDown.AddComponent<CountDown>();
        cd.CountDownTextures = (string[])CountDownPictures.Clone();
        cd.hudParent = hudPanel;
        countDown.SetActive(false);

        SceneObject tutorialParent = Tutorial(scene, canvas, hudPanel);
        // Both lie under the HUD's dialogs: a paused tutorial is dimmed with the rest of the run.
        countDown.SetAsFirstSibling();
        tutorialParent.SetAsFirstSibling();

        RunIntro intro = canvas.AddComponent<RunIntro>();
        intro.countDown = countDown;
        intro.tutorial = tutorialParent;
        return canvas;
    }

    /// <summary>
    /// The HUD's own controller: the continue offer counts down on "CountinueBoXMoving" and ends in "finish";
    /// collected coins punch the counter on "coinPunch".
    /// </summary>
    public static AnimationGraph HudGraph() =>
        new AnimationGraph()
            .State("Idle", 1f, loop: true)
            .State("CoinPunch", 0.25f, then: "Idle")
            .State("CountinueBoXMoving", ContinueSeconds, then: "finish")
            .State("finish", 1f)
            .On("CountinueBoXMoving", null, "CountinueBoXMoving", allowSelf: true)
            .On("coinPunch", "Idle", "CoinPunch")
            .On("coinPunch", "CoinPunch", "CoinPunch")
            .On("coinPunch", "finish", "CoinPunch");

    private static AnimationGraph BannerGraph(string show, string hide) =>
        new AnimationGraph()
            .State("Hidden", 1f, loop: true)
            .State("Shown", 1f, loop: true)
            .On(show, null, "Shown")
            .On(hide, null, "Hidden");

    /// <summary>
    /// The on-screen lane, jump and roll buttons of the button control mode, along the bottom edge beside the throw
    /// button and like it clear of the ad banner's strip.
    /// </summary>
    private static void ControlButtons(Scene scene, SceneObject hudPanel)
    {
        SceneObject row = Panel(scene, hudPanel, "ControlButtons", new Vector2(24, -ThrowButtonBottom), new Vector2(380, 104), new Rgba(0, 0, 0, 0), anchor: new(0, 1), pivot: new(0, 1));
        ControlModes modes = hudPanel.AddComponent<ControlModes>();
        modes.buttons = row;
        // Shown by the control mode when the HUD first opens.
        row.SetActive(false);
        (string name, string label)[] keys = [("LaneLeft", "<"), ("LaneRight", ">"), ("Jump", "^"), ("Down", "v")];
        for (int i = 0; i < keys.Length; i++)
        {
            SceneObject b = Button(scene, row, keys[i].name, keys[i].label, new Vector2(i * 94, 0), new Vector2(86, 86), Pill, null, anchor: new(0, 1), pivot: new(0, 1));
            UiButton button = b.GetComponent<UiButton>()!;
            button.OnPress = modes.OnPress;
            button.OnRelease = modes.OnRelease;
            // The keys they stand for steer the runner; the focus leaves them.
            button.Focusable = false;
        }
    }

    private static void BuildHud(Scene scene, SceneObject hudPanel, Kiv_IngameUiControl hud, ProgressBar bars)
    {
        SceneObject coins = Panel(scene, hudPanel, "CoinsPill", new Vector2(16, TopRow), new Vector2(CoinsPillWidth, 56), Pill, anchor: new(0, 0), pivot: new(0, 0));
        Image(scene, coins, "CoinIcon", "coin", new Vector2(10, 0), new Vector2(40, 40), anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        // The figure takes the rest of the pill, from the icon's right edge.
        hud.coinsCountText = Text(scene, coins, "coinsCountText", "000", 34, Gold, new Vector2(-14, 0), new Vector2(CoinsPillWidth - 64, 50), UiAlign.Right, anchor: new(1, 0.5f), pivot: new(1, 0.5f));

        SceneObject dist = Panel(scene, hudPanel, "DistancePill", new Vector2(-16, TopRow), new Vector2(200, 56), Pill, anchor: new(1, 0), pivot: new(1, 0));
        hud.distanceCountText = Text(scene, dist, "distanceCountText", "000000", 34, Ink, new Vector2(-14, 0), new Vector2(180, 50), UiAlign.Right, anchor: new(1, 0.5f), pivot: new(1, 0.5f));
        hud.multiplierCountText = Text(scene, hudPanel, "multiplierCountText", "x 1", 28, Gold, new Vector2(-18, 78), new Vector2(120, 36), UiAlign.Right, anchor: new(1, 0), pivot: new(1, 0));

        // Escape and F do what these two do, so the focus leaves them and the arrow keys keep steering the runner.
        SceneObject pauseButton = Button(scene, hudPanel, "Pause", "", new Vector2(0, TopRow), new Vector2(64, 64), Pill, hud.OnButtonClick, anchor: new(0.5f, 0), pivot: new(0.5f, 0), picture: "pause");
        SceneObject throwButton = Button(scene, hudPanel, "Throw", "", new Vector2(-24, -ThrowButtonBottom), new Vector2(104, 104), Pill, null, anchor: new(1, 1), pivot: new(1, 1), picture: "shuriken");
        throwButton.GetComponent<UiButton>()!.OnPress = _ => InputController.Static?.ThrowShuriken();
        pauseButton.GetComponent<UiButton>()!.Focusable = false;
        throwButton.GetComponent<UiButton>()!.Focusable = false;
        ControlButtons(scene, hudPanel);

        (hud.magnetIndicator, bars.magnetProgressBar) = Indicator(scene, hudPanel, "magnetIndicator", "magnet", 0);
        (hud.multiplierIndicator, bars.multiplierProgressBar) = Indicator(scene, hudPanel, "multiplierIndicator", "multiplier", 1);
        (hud.playerInFlyIndicator, bars.flyModeProgressBar) = Indicator(scene, hudPanel, "playerInFlyIndicator", "jetpack", 2);
        (hud.playerInJumpIndicator, bars.jumpModeProgressbar) = Indicator(scene, hudPanel, "playerInJumpIndicator", "shoe", 3);

        // The notices come and go in rows of their own under the bars, sliding in from the sides, so nothing they
        // pass or stop over is on screen beside them.
        SceneObject notice = Panel(scene, hudPanel, "missionCompletedIndicator", new Vector2(0, NoticeTop), new Vector2(460, 64), new Rgba(40, 150, 90, 240), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        hud.missionCompletedIndicator = notice;
        hud.missionCompletedText = Text(scene, notice, "missionCompletedText", "", 28, Ink, Vector2.Zero, new Vector2(440, 60));
        AnimationGraph noticeGraph = new AnimationGraph()
            .State("Hidden", 1f, loop: true)
            .State("Shown", 1f, loop: true)
            .On("NewPosition", null, "Shown", allowSelf: true)
            .On("Previous", null, "Hidden");
        hud.moveIndicatorAnim = Slide(notice, noticeGraph, 1, new Vector2(0, NoticeTop));

        SceneObject banner = Panel(scene, hudPanel, "PowerUpBanner", new Vector2(-700, PowerUpBannerTop), new Vector2(360, 64), new Rgba(255, 196, 40, 235), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        hud.powerUpIndicatorText = Text(scene, banner, "powerUpIndicatorText", "", 34, new Rgba(40, 24, 8), Vector2.Zero, new Vector2(340, 60));
        hud.powerIndicatorAnim = Slide(banner, BannerGraph("ShowPowerUp", "HidePowerUps"), -1, new Vector2(0, PowerUpBannerTop));

        SceneObject best = Panel(scene, hudPanel, "BestBanner", new Vector2(700, BestBannerTop), new Vector2(300, 60), Card, anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        Text(scene, best, "BestLabel", "BEST", 26, Gold, new Vector2(18, 0), new Vector2(90, 50), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        hud.highestScoreText = Text(scene, best, "highestScoreText", "0", 34, Ink, new Vector2(-18, 0), new Vector2(180, 50), UiAlign.Right, anchor: new(1, 0.5f), pivot: new(1, 0.5f));
        hud.highestScoreAnim = Slide(best, BannerGraph("ShowHighestScore", "HideHighestScore"), 1, new Vector2(0, BestBannerTop));
    }

    private static (SceneObject, UiImage) Indicator(Scene scene, SceneObject parent, string name, string icon, int row)
    {
        SceneObject o = Panel(scene, parent, name, new Vector2(16, BarsTop + row * BarPitch), new Vector2(188, BarHeight), Pill, anchor: new(0, 0), pivot: new(0, 0));
        Image(scene, o, name + "Icon", icon, new Vector2(6, 0), new Vector2(36, 36), anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        Image(scene, o, name + "Track", "", new Vector2(50, 0), new Vector2(126, 14), anchor: new(0, 0.5f), pivot: new(0, 0.5f), color: new Rgba(255, 255, 255, 60));
        UiImage bar = Image(scene, o, name + "Bar", "bar", new Vector2(50, 0), new Vector2(126, 14), anchor: new(0, 0.5f), pivot: new(0, 0.5f), color: Gold)
            .GetComponent<UiImage>()!;
        o.SetActive(false);
        return (o, bar);
    }

    private static SceneObject PausePanel(Scene scene, SceneObject parent, Kiv_IngameUiControl hud)
    {
        SceneObject dim = Panel(scene, parent, "ResumeMenuParent", Vector2.Zero, Vector2.Zero, Dim);
        dim.GetComponent<UiPanel>()!.Modal = true;
        SceneObject card = Panel(scene, dim, "PauseCard", Vector2.Zero, new Vector2(380, 420), Card, roundness: 0.12f);
        Text(scene, card, "PausedTitle", "PAUSED", 52, Ink, new Vector2(0, 60), new Vector2(340, 70), anchor: new(0.5f, 0));
        Button(scene, card, "Resume", "RESUME", new Vector2(0, -40), new Vector2(280, 70), Accept, hud.OnButtonClick);
        Button(scene, card, "Restart", "RESTART", new Vector2(0, 50), new Vector2(280, 70), Neutral, hud.OnButtonClick);
        Button(scene, card, "Home", "HOME", new Vector2(0, 140), new Vector2(280, 70), Neutral, hud.OnButtonClick);
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject ContinuePanel(Scene scene, SceneObject parent, Kiv_IngameUiControl hud, AnimationController hudAnim)
    {
        SceneObject dim = Panel(scene, parent, "continueScreen", Vector2.Zero, Vector2.Zero, Dim);
        dim.GetComponent<UiPanel>()!.Modal = true;
        SceneObject card = Panel(scene, dim, "ContinueCard", Vector2.Zero, new Vector2(400, 480), Card, roundness: 0.12f);
        Text(scene, card, "ContinueTitle", "CONTINUE?", 48, Ink, new Vector2(0, 56), new Vector2(360, 64), anchor: new(0.5f, 0));
        SceneObject ringObj = Image(scene, card, "ContinueRing", "ring", new Vector2(0, -50), new Vector2(150, 150), color: Gold);
        UiText secs = Text(scene, card, "ContinueSeconds", "5", 60, Ink, new Vector2(0, -50), new Vector2(150, 80));
        ContinueTimer timer = card.AddComponent<ContinueTimer>();
        timer.animator = hudAnim;
        timer.ring = ringObj.GetComponent<UiImage>();
        timer.seconds = secs;
        SceneObject yes = Button(scene, card, "YesBtn", "", new Vector2(0, 90), new Vector2(300, 76), Accept, hud.OnButtonClick);
        Image(scene, yes, "YesCoin", "coin", new Vector2(-70, 0), new Vector2(40, 40));
        hud.cointinueCost = Text(scene, yes, "cointinueCost", "500", 38, Ink, new Vector2(30, 0), new Vector2(160, 60));
        Text(scene, card, "WalletLabel", "YOU HAVE", 22, new Rgba(200, 206, 230), new Vector2(-78, 175), new Vector2(140, 36), UiAlign.Right);
        hud.totalCoinsAtContinueScreen = Text(scene, card, "totalCoinsAtContinueScreen", "0", 28, Gold, new Vector2(78, 175), new Vector2(140, 36), UiAlign.Left);
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject NotEnoughPanel(Scene scene, SceneObject parent, Kiv_IngameUiControl hud)
    {
        SceneObject dim = Panel(scene, parent, "unSufficentCoins", Vector2.Zero, Vector2.Zero, Dim);
        dim.GetComponent<UiPanel>()!.Modal = true;
        SceneObject card = Panel(scene, dim, "NotEnoughCard", Vector2.Zero, new Vector2(400, 300), Card, roundness: 0.12f);
        Text(scene, card, "NotEnoughTitle", "NOT ENOUGH COINS", 36, Warn.Scale(1.3f), new Vector2(0, -60), new Vector2(380, 60));
        Button(scene, card, "Okay", "OKAY", new Vector2(0, 60), new Vector2(240, 70), Neutral, hud.OnButtonClick);
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject EndPanel(Scene scene, SceneObject parent, Kiv_IngameUiControl hud)
    {
        SceneObject dim = Panel(scene, parent, "GameEndMenuParent", Vector2.Zero, Vector2.Zero, Dim);
        dim.GetComponent<UiPanel>()!.Modal = true;
        SceneObject card = Panel(scene, dim, "EndCard", new Vector2(0, -40), new Vector2(440, 560), Card, roundness: 0.1f);
        Text(scene, card, "EndTitle", "RUN OVER", 54, Ink, new Vector2(0, 56), new Vector2(400, 70), anchor: new(0.5f, 0));
        GameEnd end = dim.AddComponent<GameEnd>();
        Text(scene, card, "ScoreLabel", "SCORE", 26, new Rgba(200, 206, 230), new Vector2(0, -150), new Vector2(300, 36));
        end.finalScore = Text(scene, card, "finalScore", "0", 64, Ink, new Vector2(0, -100), new Vector2(380, 70));
        Text(scene, card, "CoinsLabel", "COINS", 26, new Rgba(200, 206, 230), new Vector2(-100, -30), new Vector2(160, 36));
        end.finalCoins = Text(scene, card, "finalCoins", "0", 44, Gold, new Vector2(-100, 12), new Vector2(180, 56));
        Text(scene, card, "BestLabel", "BEST", 26, new Rgba(200, 206, 230), new Vector2(100, -30), new Vector2(160, 36));
        end.bestScore = Text(scene, card, "bestScore", "0", 44, Ink, new Vector2(100, 12), new Vector2(180, 56));
        SceneObject badge = Panel(scene, card, "newBestScore_Image", new Vector2(0, 64), new Vector2(220, 44), new Rgba(255, 196, 40), roundness: 0.5f);
        Text(scene, badge, "NewBestText", "NEW BEST!", 28, new Rgba(60, 30, 0), Vector2.Zero, new Vector2(210, 40));
        badge.SetActive(false);
        end.newBestScore_Image = badge;
        SceneObject buttons = Panel(scene, card, "buttonGroup", new Vector2(0, 190), new Vector2(420, 150), new Rgba(0, 0, 0, 0));
        Button(scene, buttons, "Restart", "PLAY AGAIN", new Vector2(0, -34), new Vector2(300, 70), Accept, hud.OnButtonClick);
        // The row under it: HOME; WATCH where the host plays runs again; LIKE only when the settings name the page it opens; SHARE and the trophy are built
        // but stay hidden while no service stands behind them, so nothing on show does nothing. The row's buttons on
        // show are centred under PLAY AGAIN.
        bool likePage = GameSettings.WebPage(scene.Runtime.Services.Get<GameSettings>()?.SocialPageAddress) is not null;
        // WATCH plays the run again, when the host can: its handler is its own, not the HUD's.
        bool watch = scene.Runtime.Services.Get<Platform.IRunWatcher>() is not null;
        WatchRun watcher = dim.AddComponent<WatchRun>();
        (string Name, string Label, string Picture, bool Shown)[] row =
        [
            ("Home", "HOME", "", true),
            (WatchRun.ButtonName, "WATCH", "", watch),
            ("FbShare", "SHARE", "", false),
            ("FbLike", "LIKE", "", likePage),
            ("LeaderBoard", "", "trophy", false),
        ];
        int shown = 0;
        foreach (var b in row) if (b.Shown) shown++;
        int slot = 0;
        foreach ((string name, string label, string picture, bool on) in row)
        {
            float x = on ? (slot++ - (shown - 1) / 2f) * EndRowPitch : 0f;
            Action<string> handler = name == WatchRun.ButtonName ? watcher.OnButtonClick : hud.OnButtonClick;
            Button(scene, buttons, name, label, new Vector2(x, 46), new Vector2(100, 56), Neutral, handler, labelSize: 22, fitGroup: "EndButtons", picture: picture)
                .SetActive(on);
        }
        end.buttonGroup = buttons;
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject LoadingPanel(Scene scene, SceneObject parent)
    {
        SceneObject panel = Panel(scene, parent, "loadingParent", Vector2.Zero, Vector2.Zero, new Rgba(14, 16, 30));
        Text(scene, panel, "LoadingText", "LOADING", 44, Ink, new Vector2(0, -30), new Vector2(400, 60));
        Image(scene, panel, "LoadingTrack", "", new Vector2(0, 40), new Vector2(320, 16), color: new Rgba(255, 255, 255, 50));
        LoadingScreen loading = panel.AddComponent<LoadingScreen>();
        loading.progress = Image(scene, panel, "LoadingBar", "bar", new Vector2(0, 40), new Vector2(320, 16), color: Gold).GetComponent<UiImage>();
        loading.sceneName = GameplayScene.Name;
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject Tutorial(Scene scene, SceneObject canvas, SceneObject hudPanel)
    {
        SceneObject tutorialParent = scene.CreateObject("TutorialParent", canvas);
        Stretch(tutorialParent.AddComponent<UiPanel>());
        UiText info = Text(scene, tutorialParent, "swipeInfo", "", 44, Ink, Vector2.Zero, new Vector2(500, 60), anchor: new(0.5f, 0.3f));
        Tutorials tutorials = tutorialParent.AddComponent<Tutorials>();
        tutorials.swipeInfo = info;
        tutorials.tutorialParent = tutorialParent;
        tutorials.hud = hudPanel;
        tutorials.swipeLeft_Obj = Hint(scene, tutorialParent, "swipeLeft_Obj", "swipeLeft");
        tutorials.swiperight_Obj = Hint(scene, tutorialParent, "swiperight_Obj", "swipeRight");
        tutorials.swipeUp_Obj = Hint(scene, tutorialParent, "swipeUp_Obj", "swipeUp");
        tutorials.swipeDown_Obj = Hint(scene, tutorialParent, "swipeDown_Obj", "swipeDown");
        tutorialParent.SetActive(false);
        return tutorialParent;
    }

    private static SceneObject Hint(Scene scene, SceneObject parent, string name, string picture)
    {
        SceneObject o = Image(scene, parent, name, picture, Vector2.Zero, new Vector2(260, 260), anchor: new(0.5f, 0.55f));
        o.SetActive(false);
        return o;
    }

    private static AnimationController Slide(SceneObject target, AnimationGraph graph, int hiddenBeyondSide, Vector2 shown)
    {
        AnimationController anim = target.AddComponent<AnimationController>();
        anim.Graph = graph;
        UiSlide slide = target.AddComponent<UiSlide>();
        slide.animator = anim;
        slide.element = target.GetComponent<UiPanel>();
        slide.hiddenBeyondSide = hiddenBeyondSide;
        slide.hiddenPosition = new Vector2(hiddenBeyondSide * 700f, shown.Y);
        slide.shownPosition = shown;
        return anim;
    }
}
