using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The menu's current screen, shared by every menu screen and read by the back key.</summary>
public sealed class MainMenuScreens : Component
{
    public enum MenuScreens
    {
        mainmenu = 0,
        playerSelectionMenu = 1,
        ControlselectionMenu = 2,
        CredtsMenu = 3,
        ByPopupMenu = 4,
        UnSufficentCoinsMenu = 5,
        LevelSelectionMenu = 6,
        StoreMenu = 7,
        InnAppmenu = 8,
        Missions = 9,
    }

    private sealed class Shared
    {
        public MenuScreens currentScreen;
    }

    public static MenuScreens currentScreen { get => PerRuntime<Shared>.Value.currentScreen; set => PerRuntime<Shared>.Value.currentScreen = value; }
}
