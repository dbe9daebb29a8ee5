using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// A rectangle of the on-screen interface, laid out in reference units of a 540 x 960 portrait screen and scaled
/// to the real one. It is placed in its parent element's rectangle (or the screen's) by an anchor point, a
/// pivot on itself and an offset; y grows downward. The object's local scale scales it about its pivot.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    /// <summary>Point of the parent rectangle (0..1 each way, 0,0 top-left) the element hangs from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the element itself (0..1) that sits on the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor, in reference units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in reference units; a zero component stretches to the parent's size on that axis.</summary>
    public Vector2 Size { get; set; } = new(100f, 40f);

    /// <summary>Screen rectangle in pixels (top-left origin), updated every frame by the interface pass.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Drawn and clickable: enabled, on a shown object, inside shown parents.</summary>
    public bool IsShown => IsActiveAndEnabled;

    internal int order;

    protected internal override void Awake() => Runtime.Ui.Register(this);
}
