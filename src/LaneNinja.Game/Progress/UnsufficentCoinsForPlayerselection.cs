/*
 * Answers "ok" with a click sound, swaps this panel for the coin screen and records InnAppmenu as
 * the current screen, so the menu state matches what is shown; any other name changes nothing.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Progress;

/// <summary>The character screen's not-enough-coins panel; its "ok" leads to the coin screen.</summary>
public sealed class UnsufficentCoinsForPlayerselection : Component
{
    public SceneObject? UnsufficentCoinsForPlayerselectionMenu;
    public SceneObject? InAppMenuParent;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "ok") return;
        SoundController.Static?.playSoundFromName("Click");
        UnsufficentCoinsForPlayerselectionMenu?.SetActive(false);
        InAppMenuParent?.SetActive(true);
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.InnAppmenu;
    }
}
