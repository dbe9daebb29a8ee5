/*
 * Returns from the credits to the main menu by swapping which of two parent objects is active.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>The credits screen.</summary>
public sealed class CreditsMenu : Component
{
    public SceneObject? CreditsMenuParent;
    public SceneObject? MainMenuParent;

    public void OnButtonClick(string ButtonName)
    {
        // The match is exact and case-sensitive: "back" would switch nothing and play no sound.
        if (ButtonName != "Back") return;
        CreditsMenuParent?.SetActive(false);
        MainMenuParent?.SetActive(true);
        SoundController.Static?.playSoundFromName("Click");
    }
}
