using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>Dims the character stage behind every menu screen, and lifts the shade while the characters are on show.</summary>
public sealed class StageShade : Component
{
    public SceneObject? shade;
    public SceneObject? stageScreen;

    protected override void LateUpdate()
    {
        if (shade is null) return;
        bool wanted = stageScreen is not { ActiveSelf: true };
        if (shade.ActiveSelf != wanted) shade.SetActive(wanted);
    }
}
