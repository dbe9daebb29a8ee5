using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The level selection: each level button names the level the run is played in.</summary>
public sealed class levelSelection : Component
{
    /// <summary>The level last chosen; the run scene reads it for its theme. Empty until a level is chosen.</summary>
    public static string levelName { get => PerRuntime<Shared>.Value.levelName; set => PerRuntime<Shared>.Value.levelName = value ?? ""; }

    /// <summary>
    /// The level last chosen in <paramref name="runtime"/>: what the way's templates are dressed for, read through the
    /// scene they are built in, since they may be built outside a frame (by a test or a tool).
    /// </summary>
    public static string LevelNameIn(Runtime runtime) => runtime.ClassWide.Get<Shared>().levelName;

    private sealed class Shared
    {
        public string levelName = "";
    }

    // The holder is made with the component (in the frame that builds the scene), not at the first level chosen.
    public levelSelection() => PerRuntime<Shared>.Prepare();

    public SceneObject? ControlSelection;
    public SceneObject? PlayerSelectionMenu;
    public SceneObject? LevelSelectionParent;

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "BACK":
                LevelSelectionParent?.SetActive(false);
                PlayerSelectionMenu?.SetActive(true);
                Click();
                break;
            case "Level1": Choose("GamePlay"); Click(); break;
            case "Level2": Choose("cityGameplay"); Click(); break;
            case "Level3": Click(); Choose("NightGameplay"); break;
        }
    }

    private void Choose(string level)
    {
        levelName = level;
        ControlSelection?.SetActive(true);
        LevelSelectionParent?.SetActive(false);
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.ControlselectionMenu;
    }

    private static void Click() => SoundController.Static?.playSoundFromName("Click");
}
