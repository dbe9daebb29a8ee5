using System.Numerics;

namespace LaneNinja.Engine;

// The pointer and scrolling: presses, releases and clicks, drags that scroll a view and glide on
// when let go, the mouse wheel, the topmost dialog that takes them, and scrolling an element into sight.
public sealed partial class UiSystem
{
    /// <summary>Pixels a pointer must travel on a scroll view before the press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    // A released drag glides on, losing a tenth of its speed each frame, until it is slower than half a unit a frame.
    private const float CoastDecay = 0.9f;
    private const float CoastStop = 0.5f;

    private UiButton? pressed;
    private UiScrollView? dragView;
    private Vector2 dragStart;
    private Vector2 dragStartOffset;
    private bool dragging;
    private Vector2 dragVelocity;
    private UiScrollView? coasting;
    private Vector2 coastVelocity;

    /// <summary>The button the pointer is holding down, if any (drawn a shade darker).</summary>
    public UiButton? Pressed => pressed is { IsDestroyed: false } ? pressed : null;

    /// <summary>Scrolls every view around the element so that it is wholly in sight (as little as needed).</summary>
    public void ScrollIntoView(UiElement e)
    {
        if (e.IsDestroyed) return;
        if (NeedsRebuild()) Rebuild();
        bool moved = false;
        UiRect target = e.ScreenRect;
        float k = Scale;
        for (UiScrollView? v = NearestView(e); v is not null; v = NearestView(v))
        {
            UiRect view = v.ScreenRect;
            Vector2 before = v.ScrollOffset;
            Vector2 delta = Vector2.Zero;
            if (v.Vertical)
            {
                if (target.Y < view.Y) delta.Y = (target.Y - view.Y) / k;
                else if (target.Bottom > view.Bottom) delta.Y = MathF.Min(target.Bottom - view.Bottom, target.Y - view.Y) / k;
            }
            if (v.Horizontal)
            {
                if (target.X < view.X) delta.X = (target.X - view.X) / k;
                else if (target.Right > view.Right) delta.X = MathF.Min(target.Right - view.Right, target.X - view.X) / k;
            }
            if (v.ScrollBy(delta))
            {
                moved = true;
                Vector2 shift = (v.ScrollOffset - before) * k;
                target = target with { X = target.X - shift.X, Y = target.Y - shift.Y };
            }
            target = v.ScreenRect;
        }
        if (moved) LayoutAll();
    }

    private void FindModal()
    {
        modalFloor = 0;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            UiElement e = drawList[i];
            if (e.Modal && !e.IsDestroyed && e.IsShown)
            {
                modalFloor = i;
                return;
            }
        }
    }

    private Vector2 PointerPixel()
    {
        InputState input = runtime.Input;
        return new Vector2(input.PointerPosition.X, runtime.Screen.Height - input.PointerPosition.Y);
    }

    private bool Coast()
    {
        if (coasting is null) return false;
        UiScrollView v = coasting;
        if (v.IsDestroyed || !v.IsShown || coastVelocity.Length() < CoastStop || !v.ScrollBy(coastVelocity))
        {
            coasting = null;
            return false;
        }
        coastVelocity *= CoastDecay;
        return true;
    }

    private bool HandleWheel()
    {
        float wheel = runtime.Input.ScrollWheel;
        if (wheel == 0) return false;
        coasting = null;
        UiScrollView? v = ViewOf(ElementAt(PointerPixel()));
        if (v is null) return false;
        float by = -wheel * v.Step;
        return v.ScrollBy(v.MaxScroll.Y > 0 ? new Vector2(0, by) : new Vector2(by, 0));
    }

    private bool HandlePointer()
    {
        InputState input = runtime.Input;
        Vector2 at = PointerPixel();
        bool moved = false;
        if (input.PointerDown)
        {
            FocusVisible = false;
            coasting = null;
            UiElement? hit = ElementAt(at);
            UiButton? b = ButtonOf(hit);
            if (b is not null)
            {
                pressed = b;
                b.IsPressed = true;
                if (b.Focusable) SetFocus(b, byPlayer: true);
                Call(b, b.OnPress, "OnPress");
            }
            dragView = ViewOf(hit);
            dragStart = at;
            dragStartOffset = dragView?.ScrollOffset ?? Vector2.Zero;
            dragging = false;
        }
        if (input.PointerHeld && dragView is not null && !dragView.IsDestroyed)
        {
            Vector2 d = at - dragStart;
            if (!dragging && d.Length() > DragThreshold)
            {
                // A press that turns into a drag scrolls the view and presses nothing.
                dragging = true;
                if (pressed is not null)
                {
                    UiButton b = pressed;
                    pressed = null;
                    b.IsPressed = false;
                    Call(b, b.OnRelease, "OnRelease");
                }
            }
            if (dragging)
            {
                Vector2 target = dragStartOffset - d / Scale;
                if (!dragView.Horizontal) target.X = dragView.ScrollOffset.X;
                if (!dragView.Vertical) target.Y = dragView.ScrollOffset.Y;
                Vector2 before = dragView.ScrollOffset;
                moved |= dragView.ScrollBy(target - before);
                dragVelocity = Vector2.Lerp(dragVelocity, dragView.ScrollOffset - before, 0.5f);
            }
        }
        if (input.PointerUp)
        {
            // A list let go while moving glides on and slows down.
            if (dragging && dragView is not null && dragVelocity.Length() > CoastStop)
            {
                coasting = dragView;
                coastVelocity = dragVelocity;
            }
            dragView = null;
            dragging = false;
            dragVelocity = Vector2.Zero;
            if (pressed is not null)
            {
                UiButton b = pressed;
                pressed = null;
                b.IsPressed = false;
                Call(b, b.OnRelease, "OnRelease");
                if (!b.IsDestroyed && b.IsShown && b.Interactable && b.drawIndex >= modalFloor && b.VisibleRect.Contains(at))
                    Call(b, b.OnClick, "OnClick");
            }
        }
        return moved;
    }

    /// <summary>
    /// The topmost shown element under a pixel (top-left origin) that catches the pointer: a button or an
    /// element that blocks it, within reach of the topmost dialog; null over empty screen.
    /// </summary>
    public UiElement? ElementAt(Vector2 pixel)
    {
        if (NeedsRebuild()) Rebuild();
        for (int i = drawList.Count - 1; i >= modalFloor && i >= 0; i--)
        {
            UiElement e = drawList[i];
            if (e.IsDestroyed || !e.IsShown || !(e is UiButton || e.BlocksPointer)) continue;
            if (e.VisibleRect.Contains(pixel)) return e;
        }
        return null;
    }

    /// <summary>The shown, interactable button a press on a pixel (top-left origin) would press, if any.</summary>
    public UiButton? ButtonAt(Vector2 pixel) => ButtonOf(ElementAt(pixel));

    // The button an element belongs to: itself, one on its object, or the nearest one above it. A disabled
    // button takes the press and does nothing with it.
    private static UiButton? ButtonOf(UiElement? e)
    {
        if (e is null) return null;
        for (SceneObject? o = e.Owner; o is not null; o = o.Parent)
        {
            UiButton? b = o.GetComponent<UiButton>();
            if (b is null) continue;
            return b.IsShown && b.Interactable ? b : null;
        }
        return null;
    }

    private static UiScrollView? ViewOf(UiElement? e)
    {
        if (e is null) return null;
        UiScrollView? v = e as UiScrollView ?? e.Owner.GetComponent<UiScrollView>() ?? NearestView(e);
        for (; v is not null; v = NearestView(v))
            if (v.IsShown && v.CanScroll) return v;
        return null;
    }
}
