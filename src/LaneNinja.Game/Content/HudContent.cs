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

    /// <summary>Seconds the player has to take the continue offer, counted by its ring once the card is in place.</summary>
    public const float ContinueSeconds = 5f;

    // The crash's beat at the head of the offer's clip: the runner falls, the camera shakes and the blow flashes
    // and bursts over the runner; the card starts down only once the fall has been seen, and is in place in well
    // under a second, when the ring starts to count.
    /// <summary>How long the camera shakes and the impact's flash and burst last.</summary>
    public const float ImpactSeconds = 0.4f;

    /// <summary>When the card starts to slide in, and how long it takes to arrive.</summary>
    public const float CardArrivesAt = 0.6f, CardInSeconds = 0.3f;

    /// <summary>The beat before the count-down: from the crash until the card is in place.</summary>
    public const float CrashBeatSeconds = CardArrivesAt + CardInSeconds;

    /// <summary>The whole of the offer's clip: the crash's beat, then the time to take the offer.</summary>
    public const float ContinueClipSeconds = CrashBeatSeconds + ContinueSeconds;

    /// <summary>
    /// The offer's cards (the continue card and the not-enough-coins card) hang from the top of the screen down to
    /// this: above the runner, who lies in the lower half of every window, so the fall stays in view.
    /// </summary>
    public const float OfferCardTop = 36f, OfferCardHeight = 400f;

    // The HUD's rows, top down, in reference units from the top of the screen. Everything hangs from the top
    // or the bottom edge, so a larger or differently shaped screen only spreads the rows apart. Under the top row
    // everything is in the band above the far end of the lanes: the lanes 60 units ahead reach no higher than
    // about a quarter of the screen's height, wherever the world's bend swings them.
    /// <summary>Coins, pause and distance.</summary>
    public const float TopRow = 16f;

    /// <summary>
    /// The coin counter's width and how far it swells when a coin reaches it (a share of its size, grown from its
    /// top left corner). At the swell's height it still stands clear of the pause button in the middle of the
    /// narrowest screen the layout allows (the reference width), and of the bars beneath it.
    /// </summary>
    public const float CoinsPillWidth = 176f, CoinSwell = 0.18f;

    /// <summary>The power-up bars, side by side in one row from the left; the multiplier label at the row's right end.</summary>
    public const float BarsTop = 90f, BarPitch = 104f, BarWidth = 98f, BarHeight = 36f;

    /// <summary>The multiplier label's width, right of the bars.</summary>
    public const float MultiplierWidth = 84f;

    /// <summary>
    /// The announcements: the power-up banner (left) and the best-distance banner (right) share a row under the bars,
    /// and the mission notice has the row under them.
    /// </summary>
    public const float BannerTop = BarsTop + BarHeight + 8f, BannerHeight = 44f, BannerWidth = 250f;

    public const float NoticeTop = BannerTop + BannerHeight + 8f, NoticeHeight = 44f, NoticeWidth = 508f;

    /// <summary>The throw button and the control buttons stand clear of the strip an ad banner takes at the bottom of the screen.</summary>
    public const float AdStripHeight = 56f, ThrowButtonBottom = AdStripHeight + 24f;

    /// <summary>The end-of-run screen's lower row: its buttons' widest, the room between two, and the width they share.</summary>
    private const float EndButtonWidth = 100f, EndButtonGap = 6f, EndRowWidth = 420f;

    /// <summary>
    /// The layer's palette. A fourth number is the alpha: 170 of 255 lets the run show through the
    /// pills and the dimmed background, and 240 makes the cards nearly solid.
    /// </summary>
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
    /// The HUD's own controller: the continue offer plays on "CountinueBoXMoving" (the crash's beat, then the
    /// count-down) and ends in "finish"; collected coins punch the counter on "coinPunch".
    /// </summary>
    public static AnimationGraph HudGraph() =>
        new AnimationGraph()
            .State("Idle", 1f, loop: true)
            .State("CoinPunch", 0.25f, then: "Idle")
            .State("CountinueBoXMoving", ContinueClipSeconds, then: "finish")
            .State("finish", 1f)
            .On("CountinueBoXMoving", null, "CountinueBoXMoving", allowSelf: true)
            .On("coinPunch", "Idle", "CoinPunch")
            .On("coinPunch", "CoinPunch", "CoinPunch")
            .On("coinPunch", "finish", "CoinPunch");

    /// <summary>
    /// Makes a two-state graph for a banner that is shown and hidden by the two given triggers.
    /// Neither transition names a state to come from, so a trigger works whichever state the banner
    /// is in.
    /// </summary>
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
        // Anchored to the lower left corner, with its lower edge 80 units above the bottom (56 for
        // the strip plus 24). At the reference width it ends at 404, and the throw button begins
        // at 412.
        SceneObject row = Panel(scene, hudPanel, "ControlButtons", new Vector2(24, -ThrowButtonBottom), new Vector2(380, 104), new Rgba(0, 0, 0, 0), anchor: new(0, 1), pivot: new(0, 1));
        // Sits on the HUD panel instead of the row, since the row itself is switched off below.
        ControlModes modes = hudPanel.AddComponent<ControlModes>();
        modes.buttons = row;
        // Shown by the control mode when the HUD first opens.
        row.SetActive(false);
        (string name, string label)[] keys = [("LaneLeft", "<"), ("LaneRight", ">"), ("Jump", "^"), ("Down", "v")];
        // The buttons are 86 wide at steps of 94, so 8 units lie between them and the fourth ends
        // at 368, inside the row's 380.
        for (int i = 0; i < keys.Length; i++)
        {
            SceneObject b = Button(scene, row, keys[i].name, keys[i].label, new Vector2(i * 94, 0), new Vector2(86, 86), Pill, null, anchor: new(0, 1), pivot: new(0, 1));
            UiButton button = b.GetComponent<UiButton>()!;
            // Press and release are reported separately, and no click handler is given, so a move
            // can begin when the finger goes down.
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
        hud.multiplierCountText = Text(scene, hudPanel, "multiplierCountText", "x 1", 28, Gold, new Vector2(-18, BarsTop), new Vector2(MultiplierWidth, BarHeight), UiAlign.Right, anchor: new(1, 0), pivot: new(1, 0));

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

        // The announcements come and go in rows of their own under the bars, above the far end of the lanes, sliding
        // in from the sides along their rows, so nothing they pass or stop over is on screen beside them and the way
        // ahead is never hidden.
        SceneObject notice = Panel(scene, hudPanel, "missionCompletedIndicator", new Vector2(0, NoticeTop), new Vector2(NoticeWidth, NoticeHeight), new Rgba(40, 150, 90, 240), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        hud.missionCompletedIndicator = notice;
        hud.missionCompletedText = Text(scene, notice, "missionCompletedText", "", 24, Ink, Vector2.Zero, new Vector2(NoticeWidth - 16, NoticeHeight - 4));
        AnimationGraph noticeGraph = new AnimationGraph()
            .State("Hidden", 1f, loop: true)
            .State("Shown", 1f, loop: true)
            .On("NewPosition", null, "Shown", allowSelf: true)
            .On("Previous", null, "Hidden");
        hud.moveIndicatorAnim = Slide(notice, noticeGraph, 1, new Vector2(0, NoticeTop));

        // Side by side, each on its own half of the row: the power-up from the left, the best distance from the right.
        float half = BannerWidth / 2 + 4f;
        SceneObject banner = Panel(scene, hudPanel, "PowerUpBanner", new Vector2(-700, BannerTop), new Vector2(BannerWidth, BannerHeight), new Rgba(255, 196, 40, 235), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        hud.powerUpIndicatorText = Text(scene, banner, "powerUpIndicatorText", "", 28, new Rgba(40, 24, 8), Vector2.Zero, new Vector2(BannerWidth - 12, BannerHeight - 4));
        hud.powerIndicatorAnim = Slide(banner, BannerGraph("ShowPowerUp", "HidePowerUps"), -1, new Vector2(-half, BannerTop));

        SceneObject best = Panel(scene, hudPanel, "BestBanner", new Vector2(700, BannerTop), new Vector2(BannerWidth, BannerHeight), Card, anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        Text(scene, best, "BestLabel", "BEST", 24, Gold, new Vector2(16, 0), new Vector2(80, BannerHeight - 6), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        hud.highestScoreText = Text(scene, best, "highestScoreText", "0", 30, Ink, new Vector2(-16, 0), new Vector2(140, BannerHeight - 6), UiAlign.Right, anchor: new(1, 0.5f), pivot: new(1, 0.5f));
        hud.highestScoreAnim = Slide(best, BannerGraph("ShowHighestScore", "HideHighestScore"), 1, new Vector2(half, BannerTop));
    }

    private static (SceneObject, UiImage) Indicator(Scene scene, SceneObject parent, string name, string icon, int slot)
    {
        SceneObject o = Panel(scene, parent, name, new Vector2(16 + slot * BarPitch, BarsTop), new Vector2(BarWidth, BarHeight), Pill, anchor: new(0, 0), pivot: new(0, 0));
        Image(scene, o, name + "Icon", icon, new Vector2(4, 0), new Vector2(30, 30), anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        const float track = BarWidth - 46f;
        Image(scene, o, name + "Track", "", new Vector2(38, 0), new Vector2(track, 12), anchor: new(0, 0.5f), pivot: new(0, 0.5f), color: new Rgba(255, 255, 255, 60));
        UiImage bar = Image(scene, o, name + "Bar", "bar", new Vector2(38, 0), new Vector2(track, 12), anchor: new(0, 0.5f), pivot: new(0, 0.5f), color: Gold)
            .GetComponent<UiImage>()!;
        o.SetActive(false);
        return (o, bar);
    }

    /// <summary>
    /// The pause dialog: a dimmed layer with a card on it. The dimmed layer is the root that gets
    /// returned, so switching it on or off takes the card along.
    /// </summary>
    private static SceneObject PausePanel(Scene scene, SceneObject parent, Kiv_IngameUiControl hud)
    {
        SceneObject dim = Panel(scene, parent, "ResumeMenuParent", Vector2.Zero, Vector2.Zero, Dim);
        dim.GetComponent<UiPanel>()!.Modal = true;
        SceneObject card = Panel(scene, dim, "PauseCard", Vector2.Zero, new Vector2(380, 420), Card, roundness: 0.12f);
        Text(scene, card, "PausedTitle", "PAUSED", 52, Ink, new Vector2(0, 60), new Vector2(340, 70), anchor: new(0.5f, 0));
        // The buttons are 70 high at steps of 90, which leaves 20 units between them. They share
        // their click handler with the other dialogs, and Restart and Home appear again on the end
        // panel under the same names.
        Button(scene, card, "Resume", "RESUME", new Vector2(0, -40), new Vector2(280, 70), Accept, hud.OnButtonClick);
        Button(scene, card, "Restart", "RESTART", new Vector2(0, 50), new Vector2(280, 70), Neutral, hud.OnButtonClick);
        Button(scene, card, "Home", "HOME", new Vector2(0, 140), new Vector2(280, 70), Neutral, hud.OnButtonClick);
        dim.SetActive(false);
        return dim;
    }

    /// <summary>The offer's shade at its darkest: light enough that the fallen runner shows through beneath the card.</summary>
    public static readonly Rgba OfferShade = new(8, 10, 20, 110);

    /// <summary>A continue the wallet cannot pay: the button in a plain colour, the price greyed.</summary>
    public static readonly Rgba ShortButton = new(74, 80, 104);
    public static readonly Rgba ShortPrice = new(160, 164, 178);

    private static SceneObject ContinuePanel(Scene scene, SceneObject parent, Kiv_IngameUiControl hud, AnimationController hudAnim)
    {
        SceneObject dim = Panel(scene, parent, "continueScreen", Vector2.Zero, Vector2.Zero, OfferShade.WithAlpha(0));
        dim.GetComponent<UiPanel>()!.Modal = true;
        // The blow: a flash over everything and a burst over the runner, under the card.
        SceneObject flash = Panel(scene, dim, "ImpactFlash", Vector2.Zero, Vector2.Zero, new Rgba(255, 246, 226, 0));
        SceneObject burst = Image(scene, dim, "ImpactBurst", "burst", Vector2.Zero, new Vector2(120, 120), anchor: Vector2.Zero);

        SceneObject card = Panel(scene, dim, "ContinueCard", new Vector2(0, -OfferCardHeight - 40), new Vector2(400, OfferCardHeight), Card,
            anchor: new(0.5f, 0), pivot: new(0.5f, 0), roundness: 0.12f);
        Text(scene, card, "ContinueTitle", "CONTINUE?", 44, Ink, new Vector2(0, 22), new Vector2(360, 60), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        SceneObject ringObj = Image(scene, card, "ContinueRing", "ring", new Vector2(0, 92), new Vector2(130, 130), color: Gold, anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        UiText secs = Text(scene, card, "ContinueSeconds", "5", 56, Ink, new Vector2(0, 117), new Vector2(130, 80), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        ContinueTimer timer = card.AddComponent<ContinueTimer>();
        timer.animator = hudAnim;
        timer.ring = ringObj.GetComponent<UiImage>();
        timer.seconds = secs;
        timer.beatSeconds = CrashBeatSeconds;
        timer.tick = SoundBank.Tick;
        timer.lastTick = SoundBank.LastTick;
        SceneObject yes = Button(scene, card, "YesBtn", "", new Vector2(0, 238), new Vector2(300, 76), Accept, hud.OnButtonClick, anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        SceneObject coin = Image(scene, yes, "YesCoin", "coin", new Vector2(-70, 0), new Vector2(40, 40));
        hud.cointinueCost = Text(scene, yes, "cointinueCost", "500", 38, Ink, new Vector2(30, 0), new Vector2(160, 60));
        // Shown only while the wallet is short of the price; the button still leads on, to the end of the run.
        SceneObject shortNote = Text(scene, card, "NotEnoughNote", "not enough coins", 22, Warn.Scale(1.35f), new Vector2(0, 322), new Vector2(360, 30),
            anchor: new(0.5f, 0), pivot: new(0.5f, 0)).Owner;
        shortNote.SetActive(false);
        Text(scene, card, "WalletLabel", "YOU HAVE", 22, new Rgba(200, 206, 230), new Vector2(-78, 356), new Vector2(140, 32), UiAlign.Right, anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        hud.totalCoinsAtContinueScreen = Text(scene, card, "totalCoinsAtContinueScreen", "0", 28, Gold, new Vector2(78, 356), new Vector2(140, 32), UiAlign.Left,
            anchor: new(0.5f, 0), pivot: new(0.5f, 0));

        ContinuePrice price = card.AddComponent<ContinuePrice>();
        price.hud = hud;
        price.button = yes.GetComponent<UiPanel>();
        price.price = hud.cointinueCost;
        price.coin = coin.GetComponent<UiImage>();
        price.shortNote = shortNote;
        price.payableButton = Accept;
        price.shortButton = ShortButton;
        price.payablePrice = Ink;
        price.shortPrice = ShortPrice;

        ContinueOffer offer = dim.AddComponent<ContinueOffer>();
        offer.animator = hudAnim;
        offer.shade = dim.GetComponent<UiPanel>();
        offer.shadeColor = OfferShade;
        offer.card = card.GetComponent<UiPanel>();
        offer.cardPosition = new Vector2(0, OfferCardTop);
        offer.cardArrivesAt = CardArrivesAt;
        offer.cardInSeconds = CardInSeconds;
        offer.flash = flash.GetComponent<UiPanel>();
        offer.flashColor = new Rgba(255, 246, 226, 90);
        offer.flashSeconds = ImpactSeconds * 0.5f;
        offer.burst = burst.GetComponent<UiImage>();
        offer.burstSize = new Vector2(120, 120);
        offer.burstSeconds = ImpactSeconds;
        offer.runner = scene.FindWithTag("Player");
        offer.camera = Camera.Main(scene);
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject NotEnoughPanel(Scene scene, SceneObject parent, Kiv_IngameUiControl hud)
    {
        // Where the continue card stood, over the same light shade: the runner stays in view until the run ends.
        SceneObject dim = Panel(scene, parent, "unSufficentCoins", Vector2.Zero, Vector2.Zero, OfferShade);
        dim.GetComponent<UiPanel>()!.Modal = true;
        SceneObject card = Panel(scene, dim, "NotEnoughCard", new Vector2(0, OfferCardTop), new Vector2(400, 280), Card, anchor: new(0.5f, 0), pivot: new(0.5f, 0), roundness: 0.12f);
        NoticeCardContent(scene, card, "NOT ENOUGH COINS", "coins come from runs and missions: this run ends here", "Okay", "OKAY", hud.OnButtonClick, Accept);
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
        // The row under it: HOME; WATCH where the host plays runs again; SHARE where the host has a clipboard for the run's link; LIKE only when
        // the settings name the page it opens; the trophy opens the leaderboard screen. The row's buttons on show are centred under PLAY AGAIN,
        // narrower when five must fit the card.
        bool likePage = GameSettings.WebPage(scene.Runtime.Services.Get<GameSettings>()?.SocialPageAddress) is not null;
        // WATCH plays the run again, when the host can: its handler is its own, not the HUD's.
        bool watch = scene.Runtime.Services.Get<Platform.IRunWatcher>() is not null;
        WatchRun watcher = dim.AddComponent<WatchRun>();
        // SHARE keeps the HUD's handler, which raises its share notification; the link is copied by the listener to it.
        bool share = scene.Runtime.Services.Get<Platform.IClipboard>() is not null;
        ShareRun sharer = dim.AddComponent<ShareRun>();
        (string Name, string Label, string Picture, bool Shown)[] row =
        [
            ("Home", "HOME", "", true),
            (WatchRun.ButtonName, "WATCH", "", watch),
            (ShareRun.ButtonName, ShareRun.ShareLabel, "", share),
            ("FbLike", "LIKE", "", likePage),
            ("LeaderBoard", "", "trophy", true),
        ];
        int shown = 0;
        foreach (var b in row) if (b.Shown) shown++;
        int slot = 0;
        float width = MathF.Min(EndButtonWidth, (EndRowWidth + EndButtonGap) / Math.Max(shown, 1) - EndButtonGap);
        foreach ((string name, string label, string picture, bool on) in row)
        {
            float x = on ? (slot++ - (shown - 1) / 2f) * (width + EndButtonGap) : 0f;
            Action<string> handler = name == WatchRun.ButtonName ? watcher.OnButtonClick : hud.OnButtonClick;
            Button(scene, buttons, name, label, new Vector2(x, 46), new Vector2(width, 56), Neutral, handler, labelSize: 22, fitGroup: "EndButtons", picture: picture)
                .SetActive(on);
        }
        end.buttonGroup = buttons;
        sharer.label = buttons.FindChild(ShareRun.ButtonName + "Button")?.FindChild(ShareRun.ButtonName + "Label")?.GetComponent<UiText>();
        // What SHARE did, or waits for, on a plate under the card: over the fallen runner, never over the card's figures.
        SceneObject plate = Panel(scene, card, "ShareNote", new Vector2(0, 12), new Vector2(440, 84), Card, anchor: new(0.5f, 1), pivot: new(0.5f, 0), roundness: 0.3f);
        UiText note = Text(scene, plate, "ShareNoteText", "", 20, Ink, Vector2.Zero, new Vector2(416, 76));
        note.Wrap = true;
        sharer.note = note;
        sharer.notePlate = plate;
        plate.SetActive(false);
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject LoadingPanel(Scene scene, SceneObject parent)
    {
        // The same panel as the menu's loading screen: the run reloads under the look the first run was loaded with.
        SceneObject panel = Panel(scene, parent, "loadingParent", Vector2.Zero, Vector2.Zero, LoadingBackdrop);
        (SceneObject spinner, UiImage ring, UiText label) = LoadingLook(scene, panel, "LoadingSpinner", "LoadingText", Gold);
        LoadingScreen loading = panel.AddComponent<LoadingScreen>();
        loading.progress = ring;
        loading.sceneName = GameplayScene.Name;
        panel.AddComponent<UiSpin>().target = spinner;
        panel.AddComponent<Menus.loadingText>().loading = label;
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
        // Each swipe's picture with the keys that do the same beside it: on a keyboard the step goes on with a key.
        tutorials.swipeLeft_Obj = Hint(scene, tutorialParent, "swipeLeft_Obj", "swipeLeft", "keyLeft", "keyA");
        tutorials.swiperight_Obj = Hint(scene, tutorialParent, "swiperight_Obj", "swipeRight", "keyRight", "keyD");
        tutorials.swipeUp_Obj = Hint(scene, tutorialParent, "swipeUp_Obj", "swipeUp", "keyUp", "keyW", "keySpace");
        tutorials.swipeDown_Obj = Hint(scene, tutorialParent, "swipeDown_Obj", "swipeDown", "keyDown", "keyS");
        tutorialParent.SetActive(false);
        return tutorialParent;
    }

    private static SceneObject Hint(Scene scene, SceneObject parent, string name, string picture, params string[] keys)
    {
        SceneObject o = Image(scene, parent, name, picture, Vector2.Zero, new Vector2(260, 260), anchor: new(0.5f, 0.55f));
        // Over the picture, between it and the instruction, a plate with "or" and the keys, so they read against the
        // road and stay clear of the runner below.
        const float cap = 52f, gap = cap * 0.16f;
        float caps = -gap;
        foreach (string k in keys) caps += KeyWidth(k, cap) + gap;
        // "or" at the left, then the caps: 14 in, 34 for the word, 12 apart, the caps, 14 in again.
        SceneObject plate = Panel(scene, o, name + "Keys", new Vector2(0, -6), new Vector2(caps + 74f, 70), Pill, anchor: new(0.5f, 0), pivot: new(0.5f, 1), roundness: 0.4f);
        Text(scene, plate, name + "Or", "or", 24, Soft, new Vector2(14, 0), new Vector2(34, 40), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        KeyCaps(scene, plate, name + "Key", new Vector2(23, -2), cap, new(0.5f, 0.5f), keys);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Gives a panel its own animator and a slide between two places, and returns the animator so
    /// the HUD can trigger it. The target must already have its UiPanel, because the slide moves
    /// that element. hiddenBeyondSide is -1 for the left and 1 for the right.
    /// </summary>
    private static AnimationController Slide(SceneObject target, AnimationGraph graph, int hiddenBeyondSide, Vector2 shown)
    {
        AnimationController anim = target.AddComponent<AnimationController>();
        anim.Graph = graph;
        UiSlide slide = target.AddComponent<UiSlide>();
        slide.animator = anim;
        slide.element = target.GetComponent<UiPanel>();
        slide.hiddenBeyondSide = hiddenBeyondSide;
        // Both places share one height, so the movement is purely sideways. At 700 from the centre
        // even the widest notice, 460 across, has its near edge at 470, well past the 270 where a
        // 540-wide screen ends.
        slide.hiddenPosition = new Vector2(hiddenBeyondSide * 700f, shown.Y);
        slide.shownPosition = shown;
        return anim;
    }
}
