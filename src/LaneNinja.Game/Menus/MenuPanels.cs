using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>Hiding the menu's panels, for the screens that switch them.</summary>
public static class MenuPanels
{
    public static void Hide(params ReadOnlySpan<SceneObject?> panels)
    {
        foreach (SceneObject? panel in panels) panel?.SetActive(false);
    }

    public static void Hide(List<SceneObject> panels)
    {
        foreach (SceneObject panel in panels) panel.SetActive(false);
    }
}
