using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// Lays the interface out on the current screen every frame and turns pointer presses on buttons into clicks.
/// Runs before the frame updates, so a click is handled in the frame it happens.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<UiElement> elements = new();
    private int nextOrder;
    private UiButton? pressed;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Every live element, in drawing order (created first, drawn first).</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>Reference units to pixels.</summary>
    public float Scale
    {
        get
        {
            ScreenInfo s = runtime.Screen;
            return MathF.Min(s.Width / UiElement.ReferenceWidth, s.Height / UiElement.ReferenceHeight);
        }
    }

    internal void Register(UiElement e)
    {
        e.order = nextOrder++;
        elements.Add(e);
    }

    internal void Update()
    {
        bool removed = false;
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            if (e.IsDestroyed) { removed = true; continue; }
            // Hidden elements keep their last rectangle; they are laid out again when shown.
            if (e.IsShown) Layout(e);
        }
        if (removed) elements.RemoveAll(static e => e.IsDestroyed);
        HandlePointer();
    }

    private void Layout(UiElement e)
    {
        ScreenInfo s = runtime.Screen;
        UiRect parent = new(0, 0, s.Width, s.Height);
        for (SceneObject? p = e.Owner.Parent; p is not null; p = p.Parent)
        {
            UiElement? pe = p.GetComponent<UiElement>();
            if (pe is null) continue;
            // Parents come first in creation order, so their rectangle is already this frame's.
            parent = pe.ScreenRect;
            break;
        }
        float k = Scale;
        // Scales multiply down the hierarchy, so a panel scaled to nothing takes its contents with it.
        Vector3 ls = e.Owner.LossyScale;
        Vector3 ps = e.Owner.Parent?.LossyScale ?? Vector3.One;
        float w = (e.Size.X <= 0 ? parent.Width : e.Size.X * k * ls.X);
        float h = (e.Size.Y <= 0 ? parent.Height : e.Size.Y * k * ls.Y);
        float ax = parent.X + parent.Width * e.Anchor.X + e.Position.X * k * ps.X;
        float ay = parent.Y + parent.Height * e.Anchor.Y + e.Position.Y * k * ps.Y;
        e.ScreenRect = new UiRect(ax - w * e.Pivot.X, ay - h * e.Pivot.Y, w, h);
    }

    private void HandlePointer()
    {
        InputState input = runtime.Input;
        Vector2 at = new(input.PointerPosition.X, runtime.Screen.Height - input.PointerPosition.Y);
        if (input.PointerDown)
        {
            UiButton? b = ButtonAt(at);
            if (b is not null)
            {
                pressed = b;
                b.IsPressed = true;
                Call(b, b.OnPress, "OnPress");
            }
        }
        if (input.PointerUp && pressed is not null)
        {
            UiButton b = pressed;
            pressed = null;
            b.IsPressed = false;
            Call(b, b.OnRelease, "OnRelease");
            if (!b.IsDestroyed && b.IsShown && b.Interactable && b.ScreenRect.Contains(at)) Call(b, b.OnClick, "OnClick");
        }
    }

    /// <summary>The topmost shown, interactable button under a pixel (top-left origin).</summary>
    public UiButton? ButtonAt(Vector2 pixel)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
            if (elements[i] is UiButton { IsShown: true, Interactable: true } b && !b.IsDestroyed && b.ScreenRect.Contains(pixel))
                return b;
        return null;
    }

    /// <summary>Clicks the shown button of that name, as a player would; false when there is none to click.</summary>
    public bool Click(string buttonName)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (elements[i] is UiButton { IsShown: true, Interactable: true } b && !b.IsDestroyed && b.ButtonName == buttonName)
            {
                Call(b, b.OnPress, "OnPress");
                Call(b, b.OnRelease, "OnRelease");
                Call(b, b.OnClick, "OnClick");
                return true;
            }
        }
        return false;
    }

    private void Call(UiButton b, Action<string>? handler, string what)
    {
        if (handler is null) return;
        try
        {
            handler(b.ButtonName);
        }
        catch (Exception e)
        {
            runtime.ReportError($"button '{b.ButtonName}' {what}", e);
        }
    }
}
