using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// The on-screen interface: keeps the elements in hierarchy order, lays them out on the current screen every
/// frame (scroll views shift and clip their children), turns pointer presses, drags and the mouse wheel into
/// clicks and scrolling, and moves a focus between buttons with the arrow keys, Tab and the gamepad's d-pad,
/// pressing the focused one with Enter or A. Runs before the frame updates, so a click is handled in the frame
/// it happens, and a key the interface used is taken out of that frame for the game.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Frames after a screen puts the focus on a button before Enter or A can press it, so a key
    /// hammered in the game (a gamepad's jump is its A) does not press the first button of a dialog that
    /// just opened.</summary>
    public const int SubmitGuardFrames = 15;

    /// <summary>Pixels a pointer must travel on a scroll view before the press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    // A released drag glides on, losing a tenth of its speed each frame, until it is slower than half a unit a frame.
    private const float CoastDecay = 0.9f;
    private const float CoastStop = 0.5f;

    private static readonly (Key Key, Vector2 Dir)[] Directions =
    [
        (Key.Up, new Vector2(0, -1)), (Key.GamepadUp, new Vector2(0, -1)),
        (Key.Down, new Vector2(0, 1)), (Key.GamepadDown, new Vector2(0, 1)),
        (Key.Left, new Vector2(-1, 0)), (Key.GamepadLeft, new Vector2(-1, 0)),
        (Key.Right, new Vector2(1, 0)), (Key.GamepadRight, new Vector2(1, 0)),
    ];

    private static readonly Key[] SubmitKeys = [Key.Enter, Key.GamepadJump];

    private readonly Runtime runtime;
    private readonly List<UiElement> registered = new();
    private readonly List<UiElement> drawList = new();
    private readonly List<SceneObject> roots = new();

    // Rebuilding follows any change of the scene's hierarchy, so it must not allocate: one comparison delegate
    // and two path lists serve every sort.
    private readonly Comparison<SceneObject> byHierarchy;
    // Made with the class: a lambda's delegate is otherwise made the first time its line runs (the first
    // screen with two buttons, say), in whatever frame that is.
    private static readonly Comparison<UiElement> ByDrawIndex = static (a, b) => a.drawIndex.CompareTo(b.drawIndex);
    private static readonly Predicate<UiElement> ElementGoneAway = static e => e.IsDestroyed;
    private readonly List<SceneObject> pathA = new(), pathB = new();
    private readonly List<UiScrollView> shownViews = new();
    private readonly List<UiElement> candidates = new();
    // Buttons that had the focus lately, newest last: a dialog closing or a screen coming back gives it back.
    private const int RecentFocusKept = 8;
    private readonly List<UiElement> recentFocus = new(RecentFocusKept);
    // Elements in the scene, and those of them not yet awake (registered when they wake): the lists above have
    // room for them all, made as elements are added, so a panel shown for the first time, and the layout that
    // takes it in, grow nothing in a frame that creates nothing.
    private int liveElements;
    private int unregisteredElements;
    private bool dirty = true;
    private int seenHierarchy = -1;
    private Scene? seenScene;
    private int modalFloor;

    private UiButton? pressed;
    private UiScrollView? dragView;
    private Vector2 dragStart;
    private Vector2 dragStartOffset;
    private bool dragging;
    private Vector2 dragVelocity;
    private UiScrollView? coasting;
    private Vector2 coastVelocity;

    private UiElement? focused;
    private UiElement? revealPending;
    private long focusSince = long.MinValue / 2;
    private bool focusWasOnScreen;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        byHierarchy = CompareInHierarchy;
        // .NET makes a type's default comparer (what List.Contains, IndexOf and Remove use) the first time it is
        // asked for, which for the focus lists is the first frame a button holds the focus: ask for them now.
        _ = EqualityComparer<UiElement>.Default;
        _ = EqualityComparer<UiScrollView>.Default;
        _ = EqualityComparer<SceneObject>.Default;
    }

    /// <summary>Every live element, in drawing order: a parent before its children, earlier siblings first.</summary>
    public IReadOnlyList<UiElement> Elements
    {
        get
        {
            if (NeedsRebuild()) Rebuild();
            return drawList;
        }
    }

    /// <summary>The pictures image elements can name; the game defines them as content.</summary>
    public UiPictures Pictures { get; } = new();

    /// <summary>How a host draws the focus, the scroll bars, text shadows and held buttons.</summary>
    public UiLook Look { get; set; } = UiLook.Plain;

    /// <summary>
    /// What labels are measured with to fit their rectangles: the window sets its font's measure; headless, an
    /// estimate. It decides only how text is drawn, never what the game does.
    /// </summary>
    public ITextMeasure TextMeasure { get; set; } = EstimatedTextMeasure.Instance;

    /// <summary>
    /// The letter height in pixels a label is drawn at, shrunk to fit its rectangle, and shrunk as far as the
    /// tightest label of its <see cref="UiText.FitGroup"/> is.
    /// </summary>
    public float FittedPixelSize(UiText t)
    {
        float scale = Scale;
        float own = t.FittedPixelSize(TextMeasure, scale);
        if (t.FitGroup is not { } group) return own;
        if (!groupShares.TryGetValue(group, out float share))
        {
            share = 1f;
            IReadOnlyList<UiElement> elements = Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                if (elements[i] is not UiText { IsShown: true } other || other.IsDestroyed || !string.Equals(other.FitGroup, group, StringComparison.Ordinal)) continue;
                float full = FullPixelSize(other, scale);
                if (full > 0) share = MathF.Min(share, other.FittedPixelSize(TextMeasure, scale) / full);
            }
            groupShares[group] = share;
        }
        return MathF.Min(own, FullPixelSize(t, scale) * share);
    }

    private static float FullPixelSize(UiText t, float scale) => t.FontSize * scale * MathF.Abs(t.Owner.LossyScale.Y);

    // The share of their size each group's labels are drawn at, found once per layout.
    private readonly Dictionary<string, float> groupShares = new(StringComparer.Ordinal);

    /// <summary>Reference units to pixels.</summary>
    public float Scale
    {
        get
        {
            ScreenInfo s = runtime.Screen;
            return MathF.Max(1e-4f, MathF.Min(s.Width / UiElement.ReferenceWidth, s.Height / UiElement.ReferenceHeight));
        }
    }

    /// <summary>The button (or scroll view) the arrow keys move from and Enter presses; null when nothing can take it.</summary>
    public UiElement? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// <summary>The button the pointer is holding down, if any (drawn a shade darker).</summary>
    public UiButton? Pressed => pressed is { IsDestroyed: false } ? pressed : null;

    /// <summary>
    /// The focus is drawn: the player last used the keyboard or a gamepad. A pointer press hides it again;
    /// the first key press after that only shows it.
    /// </summary>
    public bool FocusVisible { get; set; }

    internal void Register(UiElement e)
    {
        unregisteredElements--;
        registered.Add(e);
        dirty = true;
    }

    internal void ElementAdded()
    {
        liveElements++;
        unregisteredElements++;
        // Registered only grows by an element waking, and every element that can wake is counted here.
        registered.EnsureCapacity(registered.Count + unregisteredElements);
        drawList.EnsureCapacity(liveElements);
        roots.EnsureCapacity(liveElements);
        candidates.EnsureCapacity(liveElements);
        shownViews.EnsureCapacity(liveElements);
    }

    internal void ElementGone(UiElement e)
    {
        liveElements--;
        if (!e.awakeCalled) unregisteredElements--;
    }

    internal void Update()
    {
        if (NeedsRebuild()) Rebuild();
        LayoutAll();
        if (revealPending is not null)
        {
            UiElement e = revealPending;
            revealPending = null;
            ScrollIntoView(e);
        }
        FindModal();
        bool moved = Coast() | HandleWheel() | HandlePointer();
        CollectCandidates();
        KeepFocusValid();
        moved |= HandleKeys();
        if (moved) LayoutAll();
        groupShares.Clear();
    }

    // ---- order ----

    private bool NeedsRebuild()
    {
        if (dirty || seenHierarchy != runtime.Scene.HierarchyVersion || !ReferenceEquals(seenScene, runtime.Scene)) return true;
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i].IsDestroyed) return true;
        return false;
    }

    private void Rebuild()
    {
        dirty = false;
        seenScene = runtime.Scene;
        seenHierarchy = runtime.Scene.HierarchyVersion;
        registered.RemoveAll(ElementGoneAway);
        roots.Clear();
        foreach (UiElement e in registered)
        {
            SceneObject o = e.Owner;
            if (o.IsDestroyed || HasUiAncestor(o) || roots.Contains(o)) continue;
            roots.Add(o);
        }
        if (roots.Count > 1) roots.Sort(byHierarchy);
        drawList.Clear();
        foreach (SceneObject r in roots) Collect(r, null);
    }

    private static bool HasUiAncestor(SceneObject o)
    {
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<UiElement>() is not null) return true;
        return false;
    }

    private void Collect(SceneObject o, UiElement? parent)
    {
        if (o.IsDestroyed) return;
        int first = drawList.Count;
        UiElement? hang = null;
        List<Component> comps = o.ComponentList;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not UiElement e || e.IsDestroyed) continue;
            e.parentElement = parent;
            e.drawIndex = drawList.Count;
            drawList.Add(e);
            // Children hang in the object's first element, or in its scroll view's content when it has one.
            if (hang is null || (e is UiScrollView && hang is not UiScrollView)) hang = e;
        }
        List<SceneObject> children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], hang ?? parent);
        for (int i = first; i < drawList.Count && drawList[i].Owner == o; i++) drawList[i].subtreeEnd = drawList.Count;
    }

    /// <summary>Orders two objects as a walk of the hierarchy meets them (roots in scene order).</summary>
    private int CompareInHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        List<SceneObject> pa = PathOf(a, pathA), pb = PathOf(b, pathB);
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 0; i < n; i++)
        {
            if (pa[i] == pb[i]) continue;
            return pa[i].SiblingIndex.CompareTo(pb[i].SiblingIndex);
        }
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<SceneObject> PathOf(SceneObject o, List<SceneObject> path)
    {
        path.Clear();
        for (SceneObject? p = o; p is not null; p = p.Parent) path.Add(p);
        path.Reverse();
        return path;
    }

    // ---- layout ----

    private void LayoutAll()
    {
        ScreenInfo s = runtime.Screen;
        var screen = new UiRect(0, 0, s.Width, s.Height);
        shownViews.Clear();
        LayoutRange(0, drawList.Count, screen);
        // Views that fit their content to their children measure them now; a change lays them out again.
        foreach (UiScrollView v in shownViews)
            if (Refit(v)) LayoutRange(v.drawIndex + 1, v.subtreeEnd, screen);
    }

    private void LayoutRange(int from, int to, UiRect screen)
    {
        for (int i = from; i < to; i++)
        {
            UiElement e = drawList[i];
            // Hidden elements keep their last rectangle; they are laid out again when shown.
            if (e.IsDestroyed || !e.IsShown) continue;
            UiElement? p = e.parentElement;
            UiRect area = p switch
            {
                null => screen,
                UiScrollView v => v.ContentRect,
                _ => p.ScreenRect,
            };
            UiRect clip = p?.childClip ?? screen;
            Layout(e, area);
            e.ClipRect = clip;
            if (e is UiScrollView view)
            {
                LayoutContent(view);
                view.childClip = clip.Intersect(view.ScreenRect);
                if (!shownViews.Contains(view)) shownViews.Add(view);
            }
            else
            {
                e.childClip = clip;
            }
        }
    }

    private void Layout(UiElement e, UiRect parent)
    {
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

    private void LayoutContent(UiScrollView v)
    {
        float k = Scale;
        UiRect r = v.ScreenRect;
        var view = new Vector2(r.Width / k, r.Height / k);
        Vector2 fitted = v.EffectiveContentSize;
        var content = new Vector2(
            MathF.Max(view.X, v.ContentSize.X > 0 ? v.ContentSize.X : fitted.X),
            MathF.Max(view.Y, v.ContentSize.Y > 0 ? v.ContentSize.Y : fitted.Y));
        v.SetLimits(view, content);
        Vector2 off = v.ScrollOffset;
        v.ContentRect = new UiRect(r.X - off.X * k, r.Y - off.Y * k, content.X * k, content.Y * k);
    }

    private bool Refit(UiScrollView v)
    {
        if (v.ContentSize.X > 0 && v.ContentSize.Y > 0) return false;
        float k = Scale;
        UiRect c = v.ContentRect;
        float right = 0, bottom = 0;
        for (int i = v.drawIndex + 1; i < v.subtreeEnd; i++)
        {
            UiElement e = drawList[i];
            if (e.IsDestroyed || !e.IsShown || NearestView(e) != v) continue;
            right = MathF.Max(right, (e.ScreenRect.Right - c.X) / k);
            bottom = MathF.Max(bottom, (e.ScreenRect.Bottom - c.Y) / k);
        }
        Vector2 old = v.EffectiveContentSize;
        var view = new Vector2(v.ScreenRect.Width / k, v.ScreenRect.Height / k);
        var fitted = new Vector2(
            v.ContentSize.X > 0 ? v.ContentSize.X : MathF.Max(view.X, right),
            v.ContentSize.Y > 0 ? v.ContentSize.Y : MathF.Max(view.Y, bottom));
        bool first = !v.measured;
        v.measured = true;
        if (!first && MathF.Abs(fitted.X - old.X) < 0.5f && MathF.Abs(fitted.Y - old.Y) < 0.5f) return false;
        v.SetLimits(view, fitted);
        LayoutContent(v);
        return true;
    }

    private static UiScrollView? NearestView(UiElement e)
    {
        for (UiElement? p = e.parentElement; p is not null; p = p.parentElement)
            if (p is UiScrollView v) return v;
        return null;
    }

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

    // ---- pointer ----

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

    /// <summary>
    /// Clicks the shown button of that name, as a player would: not one beneath an open dialog, and a button
    /// scrolled out of its view is scrolled into it first. False when there is none to click.
    /// </summary>
    public bool Click(string buttonName)
    {
        // The handlers read their runtime's class-wide state, also when a script clicks before a frame.
        using RuntimeScope scope = runtime.Enter();
        UiButton? b = ShownButton(buttonName);
        ClickByName?.Invoke(buttonName, b is null ? ClickMoment.NotFound : ClickMoment.Found);
        if (b is null) return false;
        Press(b);
        ClickByName?.Invoke(buttonName, ClickMoment.Pressed);
        return true;
    }

    /// <summary>
    /// Told of every click by name (<see cref="Click"/>): once the button is looked for (found or not), and, when
    /// found, again once it has been pressed. A recording of a run keeps the clicks a script makes between frames,
    /// in their place among the other input.
    /// </summary>
    public event Action<string, ClickMoment>? ClickByName;

    private UiButton? ShownButton(string buttonName)
    {
        if (NeedsRebuild()) Rebuild();
        FindModal();
        for (int i = drawList.Count - 1; i >= modalFloor; i--)
        {
            if (drawList[i] is UiButton { IsShown: true, Interactable: true } b && !b.IsDestroyed && b.ButtonName == buttonName)
            {
                if (NearestView(b) is not null)
                {
                    LayoutAll();
                    ScrollIntoView(b);
                }
                return b;
            }
        }
        return null;
    }

    private void Press(UiButton b)
    {
        Call(b, b.OnPress, "OnPress");
        Call(b, b.OnRelease, "OnRelease");
        Call(b, b.OnClick, "OnClick");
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

    // ---- focus ----

    /// <summary>Puts the focus on a button or scroll view (a screen choosing where the player starts); null clears it.</summary>
    public void Focus(UiElement? e)
    {
        if (e is not null && e is not (UiButton or UiScrollView)) throw new ArgumentException("only a button or a scroll view takes the focus", nameof(e));
        SetFocus(e, byPlayer: false);
        // Scrolled to once laid out: a screen may choose its focus while it is being built.
        revealPending = e;
    }

    private void SetFocus(UiElement? e, bool byPlayer)
    {
        if (ReferenceEquals(e, focused)) return;
        if (focused is { IsDestroyed: false } old)
        {
            recentFocus.Remove(old);
            if (recentFocus.Count == RecentFocusKept) recentFocus.RemoveAt(0);
            recentFocus.Add(old);
        }
        focused = e;
        if (!byPlayer) focusSince = runtime.Clock.FrameCount;
        if (e is null) focusWasOnScreen = false;
    }

    private void CollectCandidates()
    {
        candidates.Clear();
        for (int i = modalFloor; i < drawList.Count; i++)
        {
            if (drawList[i] is UiButton b && IsCandidate(b)) candidates.Add(b);
        }
        for (int i = modalFloor; i < drawList.Count; i++)
        {
            if (drawList[i] is not UiScrollView { Focusable: true, CanScroll: true } v || !v.IsShown || v.IsDestroyed || v.VisibleRect.IsEmpty) continue;
            bool hasButtons = false;
            foreach (UiElement c in candidates)
                if (c.drawIndex > v.drawIndex && c.drawIndex < v.subtreeEnd) { hasButtons = true; break; }
            if (!hasButtons) candidates.Add(v);
        }
        if (candidates.Count > 1) candidates.Sort(ByDrawIndex);
    }

    // A button scrolled out of its view can still take the focus (the view scrolls to it); one merely off
    // the screen or clipped away otherwise cannot.
    private static bool IsCandidate(UiButton b) =>
        !b.IsDestroyed && b.IsShown && b.Interactable && b.Focusable && !b.ScreenRect.IsEmpty
        && (NearestView(b) is not null || !b.VisibleRect.IsEmpty);

    private void KeepFocusValid()
    {
        if (focused is not null && candidates.Contains(focused))
        {
            // Back on screen after a while away (the continue offer of the next crash): a fresh screen again.
            if (!focusWasOnScreen) focusSince = runtime.Clock.FrameCount;
            focusWasOnScreen = true;
            return;
        }
        recentFocus.RemoveAll(ElementGoneAway);
        if (candidates.Count > 0)
        {
            // A dialog that closes, or a screen the player comes back to, gives the focus back where it was.
            UiElement? back = null;
            for (int i = recentFocus.Count - 1; i >= 0 && back is null; i--)
                if (candidates.Contains(recentFocus[i])) back = recentFocus[i];
            if (back is not null) recentFocus.Remove(back);
            SetFocus(back ?? FirstInSight(), byPlayer: false);
        }
        focusWasOnScreen = candidates.Count > 0;
    }

    // The first button the player can see: a list scrolled on to some row keeps its place.
    private UiElement FirstInSight()
    {
        foreach (UiElement c in candidates)
            if (!c.VisibleRect.IsEmpty) return c;
        return candidates[0];
    }

    private bool HandleKeys()
    {
        InputState input = runtime.Input;
        bool tab = input.GetKeyDown(Key.Tab);
        bool submit = false;
        foreach (Key k in SubmitKeys) submit |= input.GetKeyDown(k);
        Vector2 dirs = Vector2.Zero;
        bool anyDir = false;
        foreach ((Key k, Vector2 dir) in Directions)
        {
            if (!input.GetKeyDown(k)) continue;
            anyDir = true;
            dirs += dir;
        }
        if (!tab && !submit && !anyDir) return false;
        if (candidates.Count == 0)
        {
            // Keys steer the game; the focus will show on the next screen with buttons.
            FocusVisible = true;
            return false;
        }
        // With buttons on screen the keys belong to the interface.
        ConsumeNavigation(input);
        if (!FocusVisible)
        {
            // The first press shows where the focus is, so a key never presses a button the player cannot see.
            FocusVisible = true;
            return false;
        }
        bool moved = false;
        if (tab) moved |= Step(input.GetKey(Key.Shift) ? -1 : 1);
        // One step a frame: an arrow and the d-pad pressed together count once, opposite ones cancel.
        if (dirs.X != 0) moved |= Move(new Vector2(MathF.Sign(dirs.X), 0));
        else if (dirs.Y != 0) moved |= Move(new Vector2(0, MathF.Sign(dirs.Y)));
        if (submit && focused is UiButton b && runtime.Clock.FrameCount - focusSince >= SubmitGuardFrames) Press(b);
        return moved;
    }

    private static void ConsumeNavigation(InputState input)
    {
        input.Consume(Key.Tab);
        foreach (Key k in SubmitKeys) input.Consume(k);
        foreach ((Key k, Vector2 _) in Directions) input.Consume(k);
    }

    private bool Step(int by)
    {
        int at = focused is null ? -1 : candidates.IndexOf(focused);
        int next = at < 0 ? 0 : ((at + by) % candidates.Count + candidates.Count) % candidates.Count;
        return FocusAndReveal(candidates[next]);
    }

    private bool Move(Vector2 dir)
    {
        if (focused is null) return FocusAndReveal(candidates[0]);
        if (focused is UiScrollView v && v.ScrollBy(dir * v.Step)) return true;
        UiElement? best = Nearest(focused.ScreenRect, dir);
        return best is not null && FocusAndReveal(best);
    }

    private bool FocusAndReveal(UiElement e)
    {
        SetFocus(e, byPlayer: true);
        ScrollIntoView(e);
        return true;
    }

    /// <summary>The candidate nearest in a direction: distance along it, with sideways offset weighing double.</summary>
    private UiElement? Nearest(UiRect from, Vector2 dir)
    {
        UiElement? best = null;
        float bestScore = float.MaxValue;
        Vector2 fc = from.Center;
        foreach (UiElement c in candidates)
        {
            if (ReferenceEquals(c, focused)) continue;
            UiRect r = c.ScreenRect;
            Vector2 d = r.Center - fc;
            float along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            float side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Rectangles that overlap sideways line up with the focused one: their sideways offset counts little.
            bool lined = dir.X != 0 ? r.Y < from.Bottom && r.Bottom > from.Y : r.X < from.Right && r.Right > from.X;
            float score = along + side * (lined ? 0.5f : 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
