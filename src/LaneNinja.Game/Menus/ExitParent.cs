/*
 * Answers the quit dialog's buttons by name: "Yes" asks the runtime to quit, while "No" swaps the
 * dialog for the main menu and coin total and updates the shared current screen. Names must match
 * exactly, case included; others do nothing.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The quit dialog.</summary>
public sealed class ExitParent : Component
{
    public SceneObject? exitParent;
    public SceneObject? mainMenuParent;
    public SceneObject? totalCoinsParent;

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Yes":
                SoundController.Static?.playSoundFromName("Click");
                Runtime.Quit();
                break;
            case "No":
                SoundController.Static?.playSoundFromName("Click");
                exitParent?.SetActive(false);
                mainMenuParent?.SetActive(true);
                totalCoinsParent?.SetActive(true);
                MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.InnAppmenu;
                break;
        }
    }
}
