using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>
/// Slides an interface element between a hidden and a shown place by its animation controller's state, so
/// banners and notices come and go on their controller's triggers.
/// </summary>
public sealed class UiSlide : Component
{
    public AnimationController? animator;
    public UiElement? element;
    public string shownState = "Shown";
    public Vector2 hiddenPosition;
    public Vector2 shownPosition;

    /// <summary>Reference units per second.</summary>
    public float speed = 2400f;

    protected override void Update()
    {
        if (animator is null || element is null) return;
        Vector2 target = animator.CurrentState.Name == shownState ? shownPosition : hiddenPosition;
        Vector2 p = element.Position;
        Vector2 d = target - p;
        float step = speed * Time.UnscaledDeltaTime;
        element.Position = d.Length() <= step ? target : p + Vector2.Normalize(d) * step;
    }
}
