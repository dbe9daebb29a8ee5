using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// A rectangle of the on-screen interface, laid out in reference units of a 540 x 960 portrait screen and scaled
/// to the real one. It is placed in its parent element's rectangle (or the screen's) by an anchor point, a
/// pivot on itself and an offset; y grows downward. The object's local scale scales it about its pivot.
/// Elements draw in hierarchy order: a parent before its children, earlier siblings before later ones.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    private bool? blocksPointer;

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

    /// <summary>What the clipping parents (scroll views) leave of the screen for this element, in pixels.</summary>
    public UiRect ClipRect { get; internal set; }

    /// <summary>The part of the element that can be seen and touched.</summary>
    public UiRect VisibleRect => ScreenRect.Intersect(ClipRect);

    /// <summary>Drawn and clickable: enabled, on a shown object, inside shown parents.</summary>
    public bool IsShown => IsActiveAndEnabled;

    /// <summary>
    /// Catches the pointer, so that buttons beneath it cannot be pressed through it. By default coloured panels,
    /// pictures and scroll views do and texts do not; a hit on an element inside a button goes to that button.
    /// </summary>
    public bool BlocksPointer
    {
        get => blocksPointer ?? BlocksPointerByDefault;
        set => blocksPointer = value;
    }

    protected virtual bool BlocksPointerByDefault => false;

    /// <summary>
    /// While shown, everything drawn beneath it (earlier in drawing order) is out of reach: the focus stays on
    /// its buttons (and anything over it) and the pointer reaches nothing below. For dialogs and popups.
    /// </summary>
    public bool Modal { get; set; }

    // Filled by the interface pass: the element whose rectangle this one hangs in, where its subtree ends in
    // drawing order, and the clip its children get.
    internal UiElement? parentElement;
    internal int drawIndex;
    internal int subtreeEnd;
    internal UiRect childClip;

    protected internal override void Awake() => Runtime.Ui.Register(this);
}
