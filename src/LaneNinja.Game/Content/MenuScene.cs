/*
 * Builds the menu by hand: Build first lays out the 3D stage through Stage, then creates one panel
 * per screen under a single canvas, each with a component that handles its buttons. The order of
 * creation matters, because later siblings are drawn over earlier ones. Many components refer to
 * panels created after them, so most cross references are filled in by a wiring block near the
 * end. After that the screens are hidden, leaving the main menu, the backdrop and the coin display
 * active. LeaderboardScreen, KeysCard, LackCard and BoardRow build the pieces that are larger or
 * repeated, and Register makes Build reachable by name.
 */
using System.Globalization;
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Progress;
using static LaneNinja.Game.Content.UiKit;

namespace LaneNinja.Game.Content;

/// <summary>
/// The menu scene "Mainmenu": the main menu and every screen reached from it, over a stage on which the
/// characters stand for the character screen.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The key Register files the builder under, so a lookup in the scene registry has to use
    /// exactly this string.
    /// </summary>
    public const string Name = "Mainmenu";

    /// <summary>Where the characters stand on the stage, one unit of x per character apart times this.</summary>
    public const float StageSpacing = 3.2f;

    /// <summary>
    /// Alpha 0 makes a panel a pure container: its children are drawn, but the panel itself tints
    /// nothing. The screens use it so that only Backdrop lies between their contents and the stage.
    /// </summary>
    private static readonly Rgba Clear = new(0, 0, 0, 0);
    private static readonly Rgba Shade = new(10, 12, 26, 200);
    /// <summary>
    /// Each lamp of an upgrade is two images on the same spot: this one stays visible as the unlit
    /// base, and LampOn covers it once its object is switched on.
    /// </summary>
    private static readonly Rgba LampOff = new(60, 66, 96);
    private static readonly Rgba LampOn = new(255, 206, 64);

    /// <summary>
    /// Passes Build as a delegate and runs nothing itself, so no menu object exists until the
    /// registry invokes it for a scene.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    /// <summary>
    /// Runs top to bottom in three phases: create the stage and panels, wire the components to each
    /// other, then hide the panels. A reference can only be assigned once its target exists, so a
    /// new screen needs its panel created before the wiring block and its links added there.
    /// </summary>
    public static void Build(Scene scene)
    {
        PreferenceStore prefs = scene.Runtime.Prefs;
        // Both lists are filled by the same loop in Stage, so index i means the same character in
        // figures and in camStops. Playerselection receives both further down and depends on that
        // pairing.
        SceneObject camera = Stage(scene, out List<SceneObject> figures, out List<Vector3> camStops);

        // The root of the whole menu, with no parent. A size of zero stands for a panel that
        // covers everything, which is how the screens, Backdrop and the dimmed pop-up backgrounds
        // are made.
        SceneObject canvas = Panel(scene, null, "Canvas", Vector2.Zero, Vector2.Zero, Clear);
        // One shade over the stage for every screen but the character screen, under everything else.
        SceneObject backdrop = Panel(scene, canvas, "Backdrop", Vector2.Zero, Vector2.Zero, Shade);
        canvas.AddComponent<MenuIntro>();
        canvas.AddComponent<AdsManager>();
        // The ad runtime and the offer-wall launchers the account screen's wall buttons reach.
        canvas.AddComponent<AdsRuntimeInitializer>();
        canvas.AddComponent<TapJoyManager>();
        canvas.AddComponent<AdgemManager>();
        canvas.AddComponent<IronSourceManager>();
        canvas.AddComponent<OffertoroManager>();
        // MainMenuScreens and TotalCoins sit on the canvas and not on a screen because the canvas
        // stays active while screens are switched off. Their panel fields are still empty here and
        // are set in the wiring block.
        MainMenuScreens screens = canvas.AddComponent<MainMenuScreens>();
        TotalCoins wallet = canvas.AddComponent<TotalCoins>();

        // ---- main menu ----
        SceneObject main = Panel(scene, canvas, "MainMenuParent", Vector2.Zero, Vector2.Zero, Clear);
        // Positions are offsets from the centre of the parent unless an anchor is given, with y
        // growing downwards: -300 is above the middle and the QUIT row at 246 is below it.
        Text(scene, main, "Title", "LANENINJA", 72, Ink, new Vector2(0, -300), new Vector2(520, 100));
        Text(scene, main, "Tagline", "run - dodge - throw", 26, Soft, new Vector2(0, -238), new Vector2(500, 40));
        UiText best = Text(scene, main, "BestDistance", "", 26, Soft, new Vector2(0, -190), new Vector2(500, 40));
        // Relies on MenuIntro having been added to the canvas above; without it GetComponent would
        // give null and the assignment would throw.
        canvas.GetComponent<MenuIntro>()!.bestLabel = best;
        MainMenu mainMenu = main.AddComponent<MainMenu>();
        // All the main menu's buttons share one handler that takes a string, so the object name,
        // here "Play", is what tells them apart. Renaming an object changes the menu's behaviour,
        // while changing its label does not.
        Button(scene, main, "Play", "PLAY", new Vector2(0, -100), new Vector2(320, 90), HudContent.Accept, mainMenu.OnButtunClick);
        // The six buttons form two columns at x -121 and 121. At a width of 230 they span -236 to
        // -6 and 6 to 236, and rows 82 apart with a height of 70 leave the same gap of 12
        // vertically.
        Button(scene, main, "Store", "UPGRADES", new Vector2(-121, 0), new Vector2(230, 70), HudContent.Neutral, mainMenu.OnButtunClick, fitGroup: "MainMenu");
        Button(scene, main, "Missions", "MISSIONS", new Vector2(121, 0), new Vector2(230, 70), HudContent.Neutral, mainMenu.OnButtunClick, fitGroup: "MainMenu");
        Button(scene, main, "Daily", "DAILY RUN", new Vector2(-121, 82), new Vector2(230, 70), HudContent.Neutral, mainMenu.OnButtunClick, fitGroup: "MainMenu");
        Button(scene, main, "Leaderboard", "LEADERBOARD", new Vector2(121, 82), new Vector2(230, 70), HudContent.Neutral, mainMenu.OnButtunClick, fitGroup: "MainMenu");
        Button(scene, main, "Settings", "SETTINGS", new Vector2(-121, 164), new Vector2(230, 70), HudContent.Neutral, mainMenu.OnButtunClick, fitGroup: "MainMenu");
        Button(scene, main, "Credits", "CREDITS", new Vector2(121, 164), new Vector2(230, 70), HudContent.Neutral, mainMenu.OnButtunClick, fitGroup: "MainMenu");
        // Uses the corner position and height of the other screens' back buttons; the main menu
        // has no way back, so that corner is free here.
        Button(scene, main, "Account", "ACCOUNT", BackPosition, new Vector2(184, BackSize.Y), HudContent.Neutral, mainMenu.OnButtunClick, anchor: Vector2.Zero, pivot: Vector2.Zero);
        // QUIT between the two web buttons when the settings name a page for them, alone otherwise.
        mainMenu.exitButton = Button(scene, main, "Exit", "QUIT", new Vector2(0, 246), new Vector2(160, 64), HudContent.Warn, mainMenu.OnButtunClick);
        // With a width of 160, centres at -172, 0 and 172 leave 12 units between neighbours. The
        // three objects are kept on mainMenu because which of them show depends on the settings.
        mainMenu.moreButton = Button(scene, main, "More", "MORE GAMES", new Vector2(-172, 246), new Vector2(160, 64), HudContent.Neutral, mainMenu.OnButtunClick, labelSize: 22, fitGroup: "MenuWeb");
        mainMenu.reviewButton = Button(scene, main, "Review", "REVIEW", new Vector2(172, 246), new Vector2(160, 64), HudContent.Neutral, mainMenu.OnButtunClick, labelSize: 22, fitGroup: "MenuWeb");
        KeysCard(scene, main);

        // ---- character screen: the stage shows through ----
        SceneObject select = Panel(scene, canvas, "PlayerSelectionParent", Vector2.Zero, Vector2.Zero, Clear);
        // Playerselection sits on its own panel, so it stays unstarted while that panel is hidden.
        // It also drives things outside the panel: the stage camera, the figures and the question
        // inside the purchase pop-up.
        Playerselection ps = select.AddComponent<Playerselection>();
        ScreenTitle(scene, select, "ChooseTitle", "CHOOSE YOUR NINJA");
        SceneObject info = Panel(scene, select, "CharacterCard", new Vector2(0, 260), new Vector2(480, 170), HudContent.Card);
        ps.PlayerNameText = Text(scene, info, "PlayerNameText", "Ninja", 38, Ink, new Vector2(0, -52), new Vector2(440, 50));
        ps.PlayerPriceDisplayText = Text(scene, info, "PlayerPriceDisplayText", "FREE ", 28, HudContent.Gold, new Vector2(0, -8), new Vector2(440, 40));
        ps.playerDescriptionText = Text(scene, info, "playerDescriptionText", "WITHSTAND 1 HIT ", 24, Soft, new Vector2(0, 32), new Vector2(440, 36));
        Button(scene, select, "Previous", "<", new Vector2(-225, 0), new Vector2(70, 110), HudContent.Neutral, ps.OnButtonClick);
        Button(scene, select, "Next", ">", new Vector2(225, 0), new Vector2(70, 110), HudContent.Neutral, ps.OnButtonClick);
        // The play and buy buttons occupy exactly the same rectangle and have empty labels. They
        // are alternatives, so only one is meant to show at a time.
        ps.playButton = Button(scene, select, "Levels", "", new Vector2(0, 392), new Vector2(260, 86), HudContent.Accept, ps.OnButtonClick);
        ps.buyButton = Button(scene, select, "Buy", "", new Vector2(0, 392), new Vector2(260, 86), HudContent.Gold, ps.OnButtonClick);
        // The one caption for both buttons above. It is a sibling created after them, so it is
        // drawn on top and stays visible whichever button is active; creating it earlier would put
        // it behind them.
        ps.playOrBuy = Text(scene, select, "playOrBuy", "Run", 34, Ink, new Vector2(0, 392), new Vector2(260, 86));
        BackButton(scene, select, "Back", ps.OnButtonClick, HudContent.Neutral);
        ps.playerCamera = camera;
        // Stop i is the camera position in front of figure i, so this list and PlayerMeshObjs must
        // keep equal length and order.
        ps.targetPlayerCamPositions = camStops;
        ps.PlayerMeshObjs = figures;
        ps.playerCamSpeed = 9f;
        // Added to the canvas, not to the character screen, so that it keeps running while that
        // screen is hidden. It gets the backdrop and the screen itself because the shade must be
        // gone while the stage is on view and back for the other screens.
        StageShade shade = canvas.AddComponent<StageShade>();
        shade.shade = backdrop;
        shade.stageScreen = select;

        // ---- level and control selection ----
        SceneObject levels = Panel(scene, canvas, "LevelSelectionMenuParent", Vector2.Zero, Vector2.Zero, Clear);
        levelSelection ls = levels.AddComponent<levelSelection>();
        ScreenTitle(scene, levels, "LevelTitle", "CHOOSE A LEVEL");
        // One button per theme, stacked 130 apart: the first three stand at -170, -40 and 90, and
        // a height of 104 leaves 26 between them. Object names count from 1, so theme index 0 is
        // "Level1". More themes extend the column downwards without any check against the foot of
        // the window.
        for (int i = 0; i < Themes.All.Length; i++)
        {
            Theme t = Themes.All[i];
            SceneObject b = Button(scene, levels, "Level" + (i + 1), t.Title, new Vector2(0, -170 + i * 130), new Vector2(340, 104), t.ButtonColor, ls.OnButtonClick);
            // A child of the button, so the hint moves and hides with it; the offset of 34 places
            // it under the title, inside the button's 104 units.
            Text(scene, b, "Level" + (i + 1) + "Hint", t.Hint, 18, Soft, new Vector2(0, 34), new Vector2(320, 24));
        }
        // Named "BACK" in capitals, unlike "Back" on most screens. The name goes to this screen's
        // own handler, so the spelling has to stay in step with levelSelection.
        BackButton(scene, levels, "BACK", ls.OnButtonClick, HudContent.Neutral);

        SceneObject controls = Panel(scene, canvas, "ControlselectionMenuParent", Vector2.Zero, Vector2.Zero, Clear);
        ControlSelection cs = controls.AddComponent<ControlSelection>();
        ScreenTitle(scene, controls, "ControlTitle", "CHOOSE CONTROLS");
        SceneObject bm = Button(scene, controls, "ButtonMode", "BUTTONS", new Vector2(0, -120), new Vector2(400, 110), HudContent.Accept, cs.OnButtonClic);
        Text(scene, bm, "ButtonModeHint", "keys, drags and on-screen buttons", 18, Soft, new Vector2(0, 36), new Vector2(384, 24));
        SceneObject am = Button(scene, controls, "AccelarationMode", "TILT", new Vector2(0, 30), new Vector2(400, 110), HudContent.Neutral, cs.OnButtonClic);
        Text(scene, am, "AccelarationModeHint", "steer with a gamepad's stick", 18, Soft, new Vector2(0, 36), new Vector2(384, 24));
        BackButton(scene, controls, "Back", cs.OnButtonClic, HudContent.Neutral);
        // Button returns the scene object, so the UiButton component has to be fetched from it.
        // ControlSelection keeps both, which gives it access to the two modes' buttons themselves
        // and not only to their clicks.
        cs.buttonModeButton = bm.GetComponent<UiButton>();
        cs.tiltModeButton = am.GetComponent<UiButton>();

        // ---- upgrade store ----
        SceneObject store = Panel(scene, canvas, "StoreMenuParent", Vector2.Zero, Vector2.Zero, Clear);
        StoreMenu sm = store.AddComponent<StoreMenu>();
        ScreenTitle(scene, store, "StoreTitle", "UPGRADES");
        // names and pictures run parallel to StoreMenu.All and are indexed with the same i.
        // Reordering All without them would mislabel rows, and a fifth upgrade would throw here
        // for want of a fifth entry.
        string[] names = ["MAGNET", "2X MULTIPLIER", "JET PACK", "JUMP SHOES"];
        string[] pictures = ["magnet", "multiplier", "jetpack", "shoe"];
        for (int i = 0; i < StoreMenu.All.Length; i++)
        {
            StoreMenu.Upgrade u = StoreMenu.All[i];
            SceneObject row = Panel(scene, store, u.Button + "Row", new Vector2(0, -215 + i * 130), new Vector2(500, 116), HudContent.Card);
            Image(scene, row, u.Button + "Icon", pictures[i], new Vector2(14, 0), new Vector2(70, 70), anchor: new(0, 0.5f), pivot: new(0, 0.5f));
            Text(scene, row, u.Button + "Name", names[i], 24, Ink, new Vector2(96, -30), new Vector2(230, 30), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
            // Holds only the lit lamps, one per level, with level 1 at index 0. The unlit bases
            // are left out because they never change.
            var lamps = new SceneObject?[StoreMenu.MaxLevel];
            for (int l = 0; l < StoreMenu.MaxLevel; l++)
            {
                // Lamps start at x 96, in line with the name and the price, and step by 44: 96,
                // 140, 184 and so on. A width of 36 leaves 8 between them.
                Image(scene, row, u.Button + "LampBase" + l, "", new Vector2(96 + l * 44, 4), new Vector2(36, 14), anchor: new(0, 0.5f), pivot: new(0, 0.5f), color: LampOff);
                SceneObject lamp = Image(scene, row, u.Button + "Lamp" + l, "", new Vector2(96 + l * 44, 4), new Vector2(36, 14), anchor: new(0, 0.5f), pivot: new(0, 0.5f), color: LampOn);
                // Every lit lamp starts hidden, so the row reads as level 0 until StoreMenu
                // switches on the ones that have been bought.
                lamp.SetActive(false);
                lamps[l] = lamp;
            }
            // The price shown first is read from the preferences while the scene is built. The
            // invariant culture keeps the digits and sign the same whatever the player's regional
            // settings. The label is also handed to StoreMenu below, which can replace the text
            // later.
            UiText price = Text(scene, row, u.Button + "Price", u.PriceKey.Read(prefs).ToString(CultureInfo.InvariantCulture),
                22, HudContent.Gold, new Vector2(96, 34), new Vector2(200, 28), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
            UiText full = Text(scene, row, u.Button + "Full", "", 22, HudContent.Accept, new Vector2(230, 34), new Vector2(80, 28), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
            Button(scene, row, u.Button, "BUY", new Vector2(-12, 0), new Vector2(120, 70), HudContent.Accept, sm.OnButtonClick, anchor: new(1, 0.5f), pivot: new(1, 0.5f));
            // StoreMenu has separate fields per upgrade instead of arrays, so the row index picks
            // the set to fill. The cases follow the order of StoreMenu.All: 0 magnet, 1
            // multiplier, 2 jet pack, and jump shoes as the default. The names are uneven:
            // MultiplayerFull is the multiplier's label.
            switch (i)
            {
                case 0: sm.MagnetIndicators = lamps; sm.magnetCostText = price; sm.MagnetFull = full; break;
                case 1: sm.multiplierIndicators = lamps; sm.multiplierCostText = price; sm.MultiplayerFull = full; break;
                case 2: sm.flyIndicators = lamps; sm.flyCostText = price; sm.flyFullText = full; break;
                default: sm.jumpIndicators = lamps; sm.jumpCostText = price; sm.jumpFullText = full; break;
            }
        }
        Text(scene, store, "StoreHint", "each level makes the power-up last longer", 20, Soft, new Vector2(0, 300), new Vector2(520, 30));
        BackButton(scene, store, "Back", sm.OnButtonClick, HudContent.Neutral);

        // ---- missions ----
        SceneObject missions = Panel(scene, canvas, "missionsParent", Vector2.Zero, Vector2.Zero, Clear);
        // Attached to the canvas although its texts live on the missions panel. The panel is
        // hidden at the end of Build, and on it the component would not start until the player
        // opened the screen.
        Missions ladder = canvas.AddComponent<Missions>();
        ScreenTitle(scene, missions, "MissionsTitle", "MISSIONS");
        ladder.levelText = Text(scene, missions, "MissionLevel", "LEVEL 1", 28, HudContent.Gold, new Vector2(0, -270), new Vector2(520, 40));
        // Collected in arrays so that one loop can build the three rows, then copied to the
        // component's numbered fields after it. Index 0 becomes task1 and task1_Tickmark.
        var lines = new UiText[3];
        var ticks = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows stand at y -160, -50 and 60; at a height of 96 that leaves 14 between them. The
            // last one ends at 108, clear of the reward line at 180.
            SceneObject row = Panel(scene, missions, "Task" + (i + 1), new Vector2(0, -160 + i * 110), new Vector2(500, 96), HudContent.Card);
            lines[i] = Text(scene, row, "task" + (i + 1), "", 22, Ink, new Vector2(18, 0), new Vector2(400, 80), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
            ticks[i] = Image(scene, row, "task" + (i + 1) + "_Tickmark", "tick", new Vector2(-16, 0), new Vector2(56, 56), anchor: new(1, 0.5f), pivot: new(1, 0.5f), color: HudContent.Accept);
            ticks[i].SetActive(false);
        }
        ladder.rewardText = Text(scene, missions, "MissionReward", "REWARD 100", 26, HudContent.Gold, new Vector2(0, 180), new Vector2(520, 36));
        Text(scene, missions, "MissionsHint", "finish all three tasks for the level's coins", 20, Soft, new Vector2(0, 216), new Vector2(520, 30));
        ladder.task1 = lines[0]; ladder.task2 = lines[1]; ladder.task3 = lines[2];
        ladder.task1_Tickmark = ticks[0]; ladder.task2_Tickmark = ticks[1]; ladder.task3_Tickmark = ticks[2];
        ladder.mainMenuParent = main;
        ladder.MissionParent = missions;
        // The missions' way back is named "Close"; it stands where every screen's way back stands.
        BackButton(scene, missions, "Close", ladder.OnButtonClick, HudContent.Neutral);

        // ---- credits, scrolling ----
        SceneObject credits = Panel(scene, canvas, "CredtsMenuParent", Vector2.Zero, Vector2.Zero, Clear);
        CreditsMenu cm = credits.AddComponent<CreditsMenu>();
        ScreenTitle(scene, credits, "CreditsTitle", "CREDITS");
        // An empty string still becomes a line of its own, which is how the gaps between sections
        // are made. Line i is placed at i * 34, so inserting a line moves everything after it
        // down.
        string[] creditLines =
        [
            "LANENINJA", "", "made by the LaneNinja team", "",
            "GAME DESIGN", "the LaneNinja team", "",
            "CODE", "the LaneNinja team", "",
            "ART", "every shape drawn in code:", "ninjas, streets, temples,", "barrels, pots and coins", "",
            "SOUND AND MUSIC", "synthesised in code at start-up", "",
            "TESTING", "a bot that ran for hours", "and the players of the early runs", "",
            "THANKS", "everyone who played", "", "keep running!",
        ];
        SceneObject creditsView = scene.CreateObject("CreditsList", credits);
        // The window the credit lines are seen through, 520 units high. The 26 lines reach down to
        // 25 * 34 + 32 = 882, so about 360 units lie outside at first and are only reached by
        // scrolling.
        UiScrollView view = creditsView.AddComponent<UiScrollView>();
        view.Position = new Vector2(0, 20);
        view.Size = new Vector2(500, 520);
        for (int i = 0; i < creditLines.Length; i++)
            Text(scene, creditsView, "Credit" + i, creditLines[i], i == 0 ? 32 : 22, i == 0 ? HudContent.Gold : Ink, new Vector2(0, i * 34), new Vector2(500, 32),
                anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        BackButton(scene, credits, "Back", cm.OnButtonClick, HudContent.Neutral);

        // ---- coin screen: how coins are earned ----
        SceneObject coinsInfo = Panel(scene, canvas, "InnAppMenuParent", Vector2.Zero, Vector2.Zero, Clear);
        InnAppMenu inApp = coinsInfo.AddComponent<InnAppMenu>();
        ScreenTitle(scene, coinsInfo, "InnAppTitle", "HOW TO EARN COINS");
        // Laid out like the credits, one object per entry and 34 units apart, but fixed on the
        // panel without scrolling: 11 entries run from y -200 to 140. The last entry is coloured
        // gold by its position, so a line added after it takes over the colour.
        string[] earn =
        [
            "Collect coins on the way: every run's", "coins go into your wallet when it ends.", "",
            "The magnet pulls coins to you, the 2X", "power-up doubles them, and a jet pack", "flight is paved with coins.", "",
            "Finish a mission level's three tasks", "for its reward: 100 to 5000 coins.", "",
            "Coins cannot be bought.",
        ];
        for (int i = 0; i < earn.Length; i++)
            Text(scene, coinsInfo, "Earn" + i, earn[i], 22, i == earn.Length - 1 ? HudContent.Gold : Ink, new Vector2(0, -200 + i * 34), new Vector2(520, 32));
        BackButton(scene, coinsInfo, "Back", inApp.OnButtonClick, HudContent.Neutral);
        // Only the panels that exist by now are linked here. The coin display is created next, so
        // inApp.TotalCoinsParent has to wait for the wiring block.
        inApp.InnAppMenuParent = coinsInfo;
        inApp.MainMenuParent = main;

        // ---- coin display: above the screens, under the pop-ups and the loading panel ----
        SceneObject coinsParent = Panel(scene, canvas, "TotalCoinsParent", new Vector2(-14, 14), new Vector2(260, 60), HudContent.Pill, anchor: new(1, 0), pivot: new(1, 0), roundness: 0.5f);
        Image(scene, coinsParent, "CoinIcon", "coin", new Vector2(10, 0), new Vector2(42, 42), anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        wallet.TotalCoinstext = Text(scene, coinsParent, "TotalCoinstext", "0", 30, HudContent.Gold, new Vector2(58, 0), new Vector2(140, 50), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        Button(scene, coinsParent, "BuyCoins", "+", new Vector2(-6, 0), new Vector2(50, 50), HudContent.Accept, wallet.OnButtonClic, anchor: new(1, 0.5f), pivot: new(1, 0.5f));

        // ---- pop-ups ----
        SceneObject popup = Panel(scene, canvas, "ByPopupMenuParent", Vector2.Zero, Vector2.Zero, HudContent.Dim);
        // A pop-up differs from a screen in two ways: its background is the dimming colour instead
        // of a clear one, and its panel is marked modal. The same pair of settings recurs on the
        // two notices about missing coins and on the quit question.
        popup.GetComponent<UiPanel>()!.Modal = true;
        buyPopUP buy = popup.AddComponent<buyPopUP>();
        SceneObject popupCard = Panel(scene, popup, "BuyCard", Vector2.Zero, new Vector2(460, 280), HudContent.Card);
        // The label stands in the pop-up but belongs to Playerselection, which knows the character
        // being bought. The buyPopUP component handles only YES and NO, and reaches the selection
        // through buy.selection.
        ps.buyQuestion = Text(scene, popupCard, "BuyQuestion", "", 26, Ink, new Vector2(0, -60), new Vector2(420, 80));
        ps.buyQuestion.Wrap = true;
        Button(scene, popupCard, "YES", "YES", new Vector2(-100, 70), new Vector2(160, 76), HudContent.Accept, buy.OnButtonClick);
        Button(scene, popupCard, "NO", "NO", new Vector2(100, 70), new Vector2(160, 76), HudContent.Warn, buy.OnButtonClick);

        // There are two notices with the same look, one for the character screen and one for the
        // store, because each has its own component to answer its button. Their button names
        // differ only in case, "ok" here and "Ok" below, and each must match its own handler.
        SceneObject lackPlayer = Panel(scene, canvas, "UnsufficentCoinsForPlayerselectionMenu", Vector2.Zero, Vector2.Zero, HudContent.Dim);
        lackPlayer.GetComponent<UiPanel>()!.Modal = true;
        UnsufficentCoinsForPlayerselection lackP = lackPlayer.AddComponent<UnsufficentCoinsForPlayerselection>();
        LackCard(scene, lackPlayer, "ok", lackP.OnButtonClick);

        SceneObject lackStore = Panel(scene, canvas, "UnSufficentCoinsMenuParent", Vector2.Zero, Vector2.Zero, HudContent.Dim);
        lackStore.GetComponent<UiPanel>()!.Modal = true;
        UnsufficentCoinsMenu lackS = lackStore.AddComponent<UnsufficentCoinsMenu>();
        LackCard(scene, lackStore, "Ok", lackS.OnButtonClick);

        SceneObject exit = Panel(scene, canvas, "exitParent", Vector2.Zero, Vector2.Zero, HudContent.Dim);
        exit.GetComponent<UiPanel>()!.Modal = true;
        ExitParent ex = exit.AddComponent<ExitParent>();
        SceneObject exitCard = Panel(scene, exit, "ExitCard", Vector2.Zero, new Vector2(440, 260), HudContent.Card);
        Text(scene, exitCard, "ExitQuestion", "QUIT THE GAME?", 34, Ink, new Vector2(0, -50), new Vector2(400, 60));
        Button(scene, exitCard, "Yes", "YES", new Vector2(-95, 60), new Vector2(150, 76), HudContent.Warn, ex.OnButtonClick);
        Button(scene, exitCard, "No", "NO", new Vector2(95, 60), new Vector2(150, 76), HudContent.Accept, ex.OnButtonClick);

        // ---- settings ----
        SceneObject settings = Panel(scene, canvas, "settingsParent", Vector2.Zero, Vector2.Zero, Clear);
        SettingsMenu set = settings.AddComponent<SettingsMenu>();
        ScreenTitle(scene, settings, "SettingsTitle", "SETTINGS");
        // The figure in this text, like the one for sound below, is only what stands there until
        // SettingsMenu writes the stored volume into the label it is given.
        set.musicText = Text(scene, settings, "MusicVolume", "MUSIC  10", 30, Ink, new Vector2(0, -170), new Vector2(240, 50));
        Button(scene, settings, "MusicDown", "-", new Vector2(-180, -170), new Vector2(80, 70), HudContent.Neutral, set.OnButtonClick);
        Button(scene, settings, "MusicUp", "+", new Vector2(180, -170), new Vector2(80, 70), HudContent.Neutral, set.OnButtonClick);
        set.soundText = Text(scene, settings, "SoundVolume", "SOUND  10", 30, Ink, new Vector2(0, -70), new Vector2(240, 50));
        Button(scene, settings, "SoundDown", "-", new Vector2(-180, -70), new Vector2(80, 70), HudContent.Neutral, set.OnButtonClick);
        Button(scene, settings, "SoundUp", "+", new Vector2(180, -70), new Vector2(80, 70), HudContent.Neutral, set.OnButtonClick);
        // The button's own label is empty, and a separate text lies over it as a child, so
        // SettingsMenu can change the wording through fullscreenText without touching the button.
        SceneObject fs = Button(scene, settings, "Fullscreen", "", new Vector2(0, 50), new Vector2(360, 76), HudContent.Neutral, set.OnButtonClick);
        set.fullscreenText = Text(scene, fs, "FullscreenText", "FULLSCREEN  OFF", 28, Ink, Vector2.Zero, new Vector2(340, 60));
        Text(scene, settings, "FullscreenHint", "F11 or Alt+Enter switch it anywhere", 20, Soft, new Vector2(0, 110), new Vector2(520, 30));
        BackButton(scene, settings, "Back", set.OnButtonClick, HudContent.Neutral);
        // Which release this is, for a player telling anyone about a problem.
        Text(scene, settings, "VersionText", Account.ApplicationVersion.Banner, 20, Soft, new Vector2(0, 340), new Vector2(520, 30));
        set.settingsParent = settings;
        set.MainMenuParent = main;

        // ---- account ----
        AccountScreen.EnsureServices(scene);
        // The callback runs on a click, long after Build has returned, so it may use screens
        // although its panel fields are filled in further down. Names other than "Back" are
        // ignored. The main menu is itself one of the panels screens holds, so it is switched on
        // after DeActive and not before.
        SceneObject account = AccountScreen.Build(scene, canvas, name =>
        {
            if (name != "Back") return;
            // The sound controller is reached through a static and may be missing; the null check
            // then skips the click sound while the navigation below still happens.
            SoundController.Static?.playSoundFromName("Click");
            screens.DeActive();
            main.SetActive(true);
            // This value is static and is not derived from which panels are visible, so whoever
            // switches screens has to update it as well. Left out, it would still name the
            // previous screen.
            MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.mainmenu;
        });

        // ---- leaderboard ----
        SceneObject boards = LeaderboardScreen(scene, canvas, main);

        // ---- loading: the same look as the run's own loading panel ----
        SceneObject loading = Panel(scene, canvas, "LoadingMenuParent", Vector2.Zero, Vector2.Zero, LoadingBackdrop);
        (SceneObject spinner, UiImage loadingRing, UiText loadingLabel) = LoadingLook(scene, loading, "LoadinBg", "loading", HudContent.Gold);
        loading.AddComponent<LoadingMenu>().sceneName = GameplayScene.Name;
        loading.AddComponent<LoadingRotation>().LoadinBg = spinner;
        loading.AddComponent<loadingText>().loading = loadingLabel;
        // The ring fills over the second the panel waits before it loads the run.
        LoadingWait wait = loading.AddComponent<LoadingWait>();
        wait.ring = loadingRing;
        // Takes the delay from LoadingMenu instead of repeating the number, so a change to the
        // delay keeps the ring in step with it.
        wait.seconds = LoadingMenu.DelaySeconds;

        // Called after the loading panel has been created, so what it adds to the canvas comes
        // later among the siblings and is drawn over everything above.
        AccountScreen.BuildOverlays(scene, canvas, account);

        // ---- wiring ----
        wallet.MainMenuParent = main;
        wallet.LoadingMenuParent = loading;
        wallet.PlayerSelectionParent = select;
        wallet.ControlselectionMenuParent = controls;
        wallet.CredtsMenuParent = credits;
        wallet.ByPopupMenuParent = popup;
        wallet.UnSufficentCoinsMenuParent = lackStore;
        wallet.LevelSelectionMenuParent = levels;
        wallet.StoreMenuParent = store;
        wallet.InnAppMenuParent = coinsInfo;
        wallet.UnsufficentCoinsForPlayerselectionMenu = lackPlayer;
        wallet.otherPanels.Add(missions);
        wallet.otherPanels.Add(settings);
        wallet.otherPanels.Add(account);
        wallet.otherPanels.Add(boards);

        screens.MainMenuParent = main;
        screens.LoadingMenuParent = loading;
        screens.PlayerSelectionParent = select;
        screens.ControlselectionMenuParent = controls;
        screens.CredtsMenuParent = credits;
        screens.ByPopupMenuParent = popup;
        screens.UnSufficentCoinsMenuParent = lackStore;
        screens.LevelSelectionMenuParent = levels;
        screens.StoreMenuParent = store;
        screens.InnAppMenuParent = coinsInfo;
        screens.UnsufficentCoinsForPlayerselectionMenu = lackPlayer;
        screens.TotalCoinsParent = coinsParent;
        screens.missionsParent = missions;
        // The quit question has no field of its own on MainMenuScreens, so it goes in the general
        // list. Missions is the other way round: it has a field here, while the wallet takes it
        // through its list.
        screens.otherPanels.Add(exit);
        screens.otherPanels.Add(settings);
        screens.otherPanels.Add(account);
        screens.otherPanels.Add(boards);
        screens.leaderboardParent = boards;
        mainMenu.accountParent = account;
        mainMenu.leaderboardParent = boards;

        mainMenu.MainMenuParent = main;
        mainMenu.CreditsMenuParent = credits;
        mainMenu.StoreMunuParent = store;
        mainMenu.PlayerSelectionmenuParent = select;
        mainMenu.missionsParent = missions;
        mainMenu.exitParent = exit;
        mainMenu.totalCoinsParent = coinsParent;
        mainMenu.settingsParent = settings;
        ex.exitParent = exit;
        ex.mainMenuParent = main;
        ex.totalCoinsParent = coinsParent;
        cm.CreditsMenuParent = credits;
        cm.MainMenuParent = main;
        inApp.TotalCoinsParent = coinsParent;

        ps.buyPopUp = popup;
        ps.PlayerSelectionMenu = select;
        ps.MainMenuParent = main;
        ps.UnsufficentCoinsForPlayerselection = lackPlayer;
        ps.loadingParent = loading;
        ps.levelSelectionParent = levels;
        // buyPopUP gets the character screen's own two buttons and the Playerselection behind
        // them, so it can update that screen after an answer. These lines need ps.playButton and
        // ps.buyButton to be set already.
        buy.PlayerSelectionMenuParent = select;
        buy.buyPopUpMenuParent = popup;
        buy.SelectBtn = ps.playButton;
        buy.BuyBtn = ps.buyButton;
        buy.selection = ps;
        lackP.UnsufficentCoinsForPlayerselectionMenu = lackPlayer;
        // Both notices are linked to the screen that explains how coins are earned, the same
        // InnAppMenuParent that the wallet holds.
        lackP.InAppMenuParent = coinsInfo;
        lackS.UnsufficentMenu = lackStore;
        lackS.InAppMenuParent = coinsInfo;

        ls.ControlSelection = controls;
        ls.PlayerSelectionMenu = select;
        ls.LevelSelectionParent = levels;
        cs.LoadingMenuParent = loading;
        cs.LevelSelectionParent = levels;
        cs.ControlSelectionParent = controls;
        cs.TotalCoinsParent = coinsParent;

        sm.unSufficentCoinsParent = lackStore;
        sm.mainMenuParent = main;
        sm.StoreMenuParent = store;

        // Every panel but the main menu starts hidden, so nothing else starts before it is opened.
        foreach (SceneObject panel in new[] { select, levels, controls, store, missions, credits, coinsInfo, popup, lackPlayer, lackStore, exit, settings, account, boards, loading })
            panel.SetActive(false);

        // The pattern fails both when no GameSettings service is registered and when Autoplay is
        // off, so the autopilot is added only on an explicit true.
        if (scene.Runtime.Services.Get<GameSettings>() is { Autoplay: true }) canvas.AddComponent<MenuAutopilot>();

        SoundController sound = GameplayScene.NamedSounds(scene);
        // The music channel is created on the sound controller's own object, beside the named
        // sounds, and looped because the menu can stay open for any length of time.
        sound.bgSound = GameplayScene.Channel(scene, sound.Owner, "bgSound", SoundBank.Music, SoundBank.ChannelVolume, loop: true);
    }

    /// <summary>
    /// The leaderboard screen: a tab per board, a page of its rows with the page buttons under them, the player's rank
    /// and the entries around the player, and the player's latest runs; a shared run's card stands in the rows' place.
    /// Laid out for the 960 units every window shows from top to bottom, the player's runs ending just above the foot.
    /// </summary>
    private static SceneObject LeaderboardScreen(Scene scene, SceneObject canvas, SceneObject main)
    {
        // pitch is the distance from one row to the next and rowHeight the part a row fills, which
        // leaves 3 units between rows. Everything below the rows is computed from these values and
        // the row counts in LeaderboardMenu, so changing one moves the rest of the screen with it.
        const float pitch = 30f, rowHeight = 27f, rowWidth = 496f, firstRow = -178f;
        SceneObject panel = Panel(scene, canvas, "leaderboardParent", Vector2.Zero, Vector2.Zero, Clear);
        LeaderboardMenu lb = panel.AddComponent<LeaderboardMenu>();
        lb.leaderboardParent = panel;
        lb.MainMenuParent = main;
        ScreenTitle(scene, panel, "LeaderboardTitle", "LEADERBOARD");
        // The tabs stand at x -164, 0 and 164 with a width of 156, so 8 units separate them. Their
        // names are LeaderboardMenu's own constants, which keeps this layout and the click handler
        // in agreement.
        lb.allButton = Button(scene, panel, LeaderboardMenu.ButtonAll, "ALL TIME", new Vector2(-164, -278), new Vector2(156, 52), LeaderboardMenu.TabColor, lb.OnButtonClick, labelSize: 22, fitGroup: "BoardTabs").GetComponent<UiButton>();
        lb.weekButton = Button(scene, panel, LeaderboardMenu.ButtonWeek, "THIS WEEK", new Vector2(0, -278), new Vector2(156, 52), LeaderboardMenu.TabColor, lb.OnButtonClick, labelSize: 22, fitGroup: "BoardTabs").GetComponent<UiButton>();
        lb.dailyButton = Button(scene, panel, LeaderboardMenu.ButtonDaily, "DAILY", new Vector2(164, -278), new Vector2(156, 52), LeaderboardMenu.TabColor, lb.OnButtonClick, labelSize: 22, fitGroup: "BoardTabs").GetComponent<UiButton>();
        lb.boardTitle = Text(scene, panel, "BoardName", "ALL TIME", 22, HudContent.Gold, new Vector2(0, -236), new Vector2(480, 28));
        lb.statusText = Text(scene, panel, "BoardStatus", "", 17, Soft, new Vector2(0, -210), new Vector2(480, 24));
        // BoardRow returns the five parts of a row, and the tuple assignment stores them at the
        // same index in five arrays. LeaderboardMenu must have allocated those arrays with at
        // least Rows entries, or this throws.
        for (int i = 0; i < LeaderboardMenu.Rows; i++)
            (lb.rows[i], lb.rank[i], lb.names[i], lb.scores[i], lb.watchEntry[i]) =
                BoardRow(scene, panel, "Board", LeaderboardMenu.WatchEntry, i, firstRow + i * pitch, new Vector2(rowWidth, rowHeight), lb.OnButtonClick);

        // The page buttons under the rows, the page between them.
        float pager = firstRow + LeaderboardMenu.Rows * pitch + 4f;
        lb.previousButton = Button(scene, panel, LeaderboardMenu.ButtonPrevious, "< PREV", new Vector2(-186, pager), new Vector2(124, 32), LeaderboardMenu.PageColor, lb.OnButtonClick, labelSize: 18, fitGroup: "BoardPages").GetComponent<UiButton>();
        lb.nextButton = Button(scene, panel, LeaderboardMenu.ButtonNext, "NEXT >", new Vector2(186, pager), new Vector2(124, 32), LeaderboardMenu.PageColor, lb.OnButtonClick, labelSize: 18, fitGroup: "BoardPages").GetComponent<UiButton>();
        lb.pageText = Text(scene, panel, "BoardPage", "", 18, Soft, new Vector2(0, pager), new Vector2(220, 30));

        // Each section is placed relative to the one before. Continuing the example of 10 rows,
        // the rank line comes to 126 + 36 = 162 and the first row of the player's surroundings to
        // 162 + 29 = 191.
        float me = pager + 36f;
        lb.meText = Text(scene, panel, "BoardMe", "", 19, HudContent.Gold, new Vector2(0, me), new Vector2(rowWidth, 28));
        for (int i = 0; i < LeaderboardMenu.NearRows; i++)
            (lb.nearRows[i], lb.nearRank[i], lb.nearNames[i], lb.nearScores[i], lb.watchNear[i]) =
                BoardRow(scene, panel, "Near", LeaderboardMenu.WatchNear, i, me + 29f + i * pitch, new Vector2(rowWidth, rowHeight), lb.OnButtonClick);

        // The player's runs: under the surroundings when those show, else right under the rank.
        lb.mineTopWithNear = me + 29f + LeaderboardMenu.NearRows * pitch - 1f;
        lb.mineTopAlone = me + 32f;
        lb.minePitch = pitch;
        // Placed for the case without surroundings, which matches the start: BoardRow leaves its
        // rows hidden, so the space under the rank line is empty.
        lb.mineTitle = Text(scene, panel, "MineTitle", "YOUR RUNS", 17, Soft, new Vector2(0, lb.mineTopAlone), new Vector2(rowWidth, 24));
        for (int i = 0; i < LeaderboardMenu.MineRows; i++)
        {
            // The title takes the first slot, so run i goes i + 1 pitches below the top.
            // LeaderboardMenu is given the pitch as minePitch and needs the same rule when it
            // moves the rows.
            SceneObject row = Panel(scene, panel, "MineRow" + i, new Vector2(0, lb.mineTopAlone + (i + 1) * pitch), new Vector2(rowWidth, rowHeight), HudContent.Card.WithAlpha(200), roundness: 0.3f);
            lb.mineRows[i] = row;
            lb.mineText[i] = Text(scene, row, "MineText" + i, "", 17, Ink, new Vector2(12, 0), new Vector2(380, 25), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
            lb.watchMine[i] = Button(scene, row, LeaderboardMenu.WatchMine + i, "WATCH", new Vector2(-4, 0), new Vector2(86, 23), HudContent.Accept, lb.OnButtonClick, anchor: new(1, 0.5f), pivot: new(1, 0.5f), labelSize: 15);
            row.SetActive(false);
        }

        // A shared run: whose it is, its score and status, its place, and the way to watch it and to its board.
        SceneObject card = Panel(scene, panel, "SharedRunCard", new Vector2(0, firstRow + 118f), new Vector2(rowWidth, 256), HudContent.Card, roundness: 0.12f);
        lb.sharedCard = card;
        lb.sharedTitle = Text(scene, card, "SharedTitle", "", 24, HudContent.Gold, new Vector2(0, 22), new Vector2(rowWidth - 28, 34), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        // The component decides how many lines there are and this loop follows its array. Lines
        // start 68 units below the card's top edge, under the title, and step by 34; the first is
        // larger and brighter than the rest.
        for (int i = 0; i < lb.sharedLines.Length; i++)
            lb.sharedLines[i] = Text(scene, card, "SharedLine" + i, "", i == 0 ? 22 : 18, i == 0 ? Ink : Soft, new Vector2(0, 68 + i * 34), new Vector2(rowWidth - 28, 30), anchor: new(0.5f, 0), pivot: new(0.5f, 0));
        // Anchored to the card's bottom edge, so both buttons stay 20 units above it if the height
        // changes. Centres at -90 and 90 with a width of 150 leave 30 between them.
        lb.watchSharedButton = Button(scene, card, LeaderboardMenu.WatchShared, "WATCH", new Vector2(-90, -20), new Vector2(150, 50), HudContent.Accept, lb.OnButtonClick, anchor: new(0.5f, 1), pivot: new(0.5f, 1), labelSize: 22);
        lb.sharedBoardButton = Button(scene, card, LeaderboardMenu.SharedBoard, "ITS BOARD", new Vector2(90, -20), new Vector2(150, 50), HudContent.Neutral, lb.OnButtonClick, anchor: new(0.5f, 1), pivot: new(0.5f, 1), labelSize: 22);
        card.SetActive(false);

        BackButton(scene, panel, "Back", lb.OnButtonClick, HudContent.Neutral);
        return panel;
    }

    /// <summary>One entry's row: its rank, the name, the score and WATCH; hidden until a reply fills it.</summary>
    private static (SceneObject Row, UiText Rank, UiText Name, UiText Score, SceneObject Watch) BoardRow(Scene scene, SceneObject panel, string prefix,
        string watchName, int i, float y, Vector2 size, Action<string> onClick)
    {
        // Rank and name are tied to the left edge, score and button to the right. In a row 496
        // wide, rank takes 12 to 88, name 90 to 296, score 300 to 396 and the button 406 to 492.
        // Below a width of 492 the name would run into the score.
        SceneObject row = Panel(scene, panel, prefix + "Row" + i, new Vector2(0, y), size, LeaderboardMenu.RowColor, roundness: 0.3f);
        UiText rank = Text(scene, row, prefix + "Rank" + i, "", 18, HudContent.Gold, new Vector2(12, 0), new Vector2(76, size.Y - 2), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        UiText name = Text(scene, row, prefix + "Name" + i, "", 18, Ink, new Vector2(90, 0), new Vector2(206, size.Y - 2), UiAlign.Left, anchor: new(0, 0.5f), pivot: new(0, 0.5f));
        UiText score = Text(scene, row, prefix + "Score" + i, "", 18, Ink, new Vector2(-100, 0), new Vector2(96, size.Y - 2), UiAlign.Right, anchor: new(1, 0.5f), pivot: new(1, 0.5f));
        // The index is appended to the name, because that name is what a shared click handler has
        // to go by to find the row. The prefix therefore has to differ between the two lists of
        // rows.
        SceneObject watch = Button(scene, row, watchName + i, "WATCH", new Vector2(-4, 0), new Vector2(86, size.Y - 4), HudContent.Accept, onClick, anchor: new(1, 0.5f), pivot: new(1, 0.5f), labelSize: 15);
        row.SetActive(false);
        return (row, rank, name, score, watch);
    }

    /// <summary>
    /// Shared by both notices about missing coins. The button parameter is the object's name, which
    /// the caller's handler expects, while the label always reads OK.
    /// </summary>
    private static void LackCard(Scene scene, SceneObject panel, string button, Action<string> onClick)
    {
        SceneObject card = Panel(scene, panel, "LackCard", Vector2.Zero, new Vector2(460, 280), HudContent.Card, roundness: 0.12f);
        NoticeCardContent(scene, card, "NOT ENOUGH COINS", "play runs and finish missions to earn more", button, "OK", onClick, HudContent.Accept);
    }

    /// <summary>
    /// The keys a run is played with, as key caps, along the foot of the main menu: a desktop player learns them
    /// here before the first run.
    /// </summary>
    private static void KeysCard(Scene scene, SceneObject main)
    {
        // Anchor and pivot at the bottom centre keep the card 20 units above the foot of the
        // window whatever its height, unlike the buttons above, which are placed from the centre.
        SceneObject card = Panel(scene, main, "KeysCard", new Vector2(0, -20), new Vector2(508, 140), HudContent.Card.WithAlpha(200), anchor: new(0.5f, 1), pivot: new(0.5f, 1), roundness: 0.2f);
        (string Caption, string[] Keys)[] groups =
        [
            ("MOVE", ["keyLeft", "keyRight"]), ("JUMP", ["keyUp"]), ("ROLL", ["keyDown"]), ("THROW", ["keyF"]), ("PAUSE", ["keyEsc"]),
        ];
        for (int i = 0; i < groups.Length; i++)
        {
            // Centres the groups around x 0 whatever their number. With five of them the middle
            // index is 2, giving -196, -98, 0, 98 and 196; an even number would put the centre
            // between two groups.
            float x = (i - (groups.Length - 1) / 2f) * 98f;
            // The caption also forms the object names, such as "KeysMOVE" and "KeysMOVECaption",
            // so captions should stay distinct.
            KeyCaps(scene, card, "Keys" + groups[i].Caption, new Vector2(x, 40), 40f, new(0.5f, 0), groups[i].Keys);
            Text(scene, card, "Keys" + groups[i].Caption + "Caption", groups[i].Caption, 18, Soft, new Vector2(x, 78), new Vector2(96, 26), anchor: new(0.5f, 0));
        }
        Text(scene, card, "KeysHint", "A D W S move too, SPACE jumps", 18, Soft, new Vector2(0, 112), new Vector2(480, 26), anchor: new(0.5f, 0));
    }

    /// <summary>The stage: the characters in a row on a lit floor, and the camera that glides from one to the next.</summary>
    private static SceneObject Stage(Scene scene, out List<SceneObject> figures, out List<Vector3> camStops)
    {
        SceneObject stage = scene.CreateObject("Stage");
        // Two spacings wider than the number of characters. The floor's centre is shifted left by
        // one spacing, so it runs from one spacing before the first character to two after the
        // last: with 5 characters it is 22.4 wide and reaches from -3.2 to 19.2.
        float width = StageSpacing * (Characters.All.Length + 2);
        Builder.Box(scene, stage, "StageFloor", new Vector3(width / 2 - StageSpacing, -0.25f, 2f), new Vector3(width, 0.5f, 12f), new Rgba(46, 40, 58));
        Builder.Box(scene, stage, "StageBack", new Vector3(width / 2 - StageSpacing, 3f, 7f), new Vector3(width, 7f, 0.5f), new Rgba(40, 46, 84));
        figures = new List<SceneObject>();
        camStops = new List<Vector3>();
        for (int i = 0; i < Characters.All.Length; i++)
        {
            float x = i * StageSpacing;
            // Centred at height 0.1 and 0.2 high, so its top is at 0.2, the height the figure is
            // placed at below. Change the two together, or the figure floats or sinks.
            Builder.Shape(scene, stage, "Pedestal" + i, ShapeKind.Cylinder, new Vector3(x, 0.1f, 2f), new Vector3(1.8f, 0.2f, 1.8f), new Rgba(214, 186, 130));
            SceneObject figure = scene.CreateObject("Character" + i, stage);
            figure.LocalPosition = new Vector3(x, 0.2f, 2f);
            // Half a turn about the vertical axis, because the camera stops lie on the negative z
            // side of the figures.
            figure.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            Shape body = figure.AddComponent<Shape>();
            body.Kind = ShapeKind.Figure;
            // Indexed without wrapping, so Looks needs an entry for every character in
            // Characters.All. The suit colours below do wrap around, so there may be fewer of
            // those than characters.
            body.Figure = Characters.Looks[i];
            body.Size = new Vector3(0.9f, 1.9f, 0.6f);
            // Half the body's height of 1.9, which puts the shape's bottom and not its middle at
            // the object's position, so the feet meet the pedestal.
            body.Offset = new Vector3(0f, 0.95f, 0f);
            body.Color = Palette.Suits[i % Palette.Suits.Length];
            figure.AddComponent<Turntable>();
            // Standing ready, not running on the spot.
            figure.AddComponent<AnimationController>().Graph = new AnimationGraph().State("Idle", 2f, loop: true);
            figures.Add(figure);
            // Shares the figure's x, so every character is seen straight on, and at z -3.2 stands
            // 5.2 units in front of the row at z 2.
            camStops.Add(new Vector3(x, 1.7f, -3.2f));
        }

        SceneObject cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        // Starts at the first character. This needs at least one entry in Characters.All; with
        // none, the index throws and the menu cannot be built.
        cam.LocalPosition = camStops[0];
        cam.LocalRotation = Mathx.Euler(8f, 0f, 0f);
        Camera camera = cam.AddComponent<Camera>();
        camera.Background = new Rgba(28, 36, 70);
        camera.Far = 60f;
        // The stage stands in a dim hall: the sky's light is as dark as its backdrop.
        camera.Light = new SceneLight
        {
            Zenith = camera.Background,
            Horizon = new Rgba(149, 147, 153),
            Fog = new Rgba(149, 147, 153),
            SkyAmbient = new Rgba(54, 56, 67),
        };
        return cam;
    }
}
