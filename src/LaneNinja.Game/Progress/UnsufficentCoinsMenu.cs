using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Progress;

/// <summary>The upgrade store's not-enough-coins panel; its "Ok" leads to the coin screen.</summary>
public sealed class UnsufficentCoinsMenu : Component
{
    public SceneObject? InAppMenuParent;
    public SceneObject? UnsufficentMenu;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "Ok") return;
        InAppMenuParent?.SetActive(true);
        UnsufficentMenu?.SetActive(false);
        SoundController.Static?.playSoundFromName("Click");
        MainMenuScreens.currentScreen = MainMenuScreens.MenuScreens.InnAppmenu;
    }
}
