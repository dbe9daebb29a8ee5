using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>
/// The coin screen. The desktop game sells nothing for money: the screen says how coins are earned, and leads back.
/// </summary>
public sealed class InnAppMenu : Component
{
    public SceneObject? InnAppMenuParent;
    public SceneObject? MainMenuParent;
    public SceneObject? TotalCoinsParent;

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "Back") return;
        SoundController.Static?.playSoundFromName("Click");
        InnAppMenuParent?.SetActive(false);
        MainMenuParent?.SetActive(true);
        TotalCoinsParent?.SetActive(true);
    }
}
