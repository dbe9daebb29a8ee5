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

    /// <summary>
    /// -1 or 1: hidden just past the screen's left or right edge, however wide the screen is (a fixed hidden place
    /// would show on a wide one); 0: at <see cref="hiddenPosition"/>.
    /// </summary>
    public int hiddenBeyondSide;

    /// <summary>Reference units per second.</summary>
    public float speed = 2400f;

    // Whatever place it was built at, the element first shows up out of sight and comes in from there: a notice
    // built where it is shown would flash across the screen as it left for its hidden place when the HUD opened.
    protected override void Start()
    {
        if (element is not null) element.Position = Hidden(element);
    }

    protected override void Update()
    {
        if (animator is null || element is null) return;
        Vector2 target = animator.CurrentState.Name == shownState ? shownPosition : Hidden(element);
        Vector2 p = element.Position;
        Vector2 d = target - p;
        float step = speed * Time.UnscaledDeltaTime;
        element.Position = d.Length() <= step ? target : p + Vector2.Normalize(d) * step;
    }

    /// <summary>Where the element waits out of sight; it hangs from the middle of a parent as wide as the screen.</summary>
    public Vector2 Hidden(UiElement e)
    {
        if (hiddenBeyondSide == 0) return hiddenPosition;
        float scale = Runtime.Ui.Scale;
        float halfScreen = scale > 0f ? Runtime.Screen.Width / scale / 2f : UiElement.ReferenceWidth / 2f;
        float x = halfScreen + e.Size.X * (hiddenBeyondSide < 0 ? 1f - e.Pivot.X : e.Pivot.X) + 20f;
        return new Vector2(hiddenBeyondSide * x, shownPosition.Y);
    }
}
