namespace LaneNinja.Engine;

/// <summary>
/// The on-screen interface: keeps the elements in hierarchy order, lays them out on the current screen every
/// frame (scroll views shift and clip their children), turns pointer presses, drags and the mouse wheel into
/// clicks and scrolling, and moves a focus between buttons with the arrow keys, Tab and the gamepad's d-pad,
/// pressing the focused one with Enter or A. Runs before the frame updates, so a click is handled in the frame
/// it happens, and a key the interface used is taken out of that frame for the game.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<UiElement> registered = new();
    private readonly List<UiElement> drawList = new();

    // Made with the class: a lambda's delegate is otherwise made the first time its line runs (the first
    // screen with two buttons, say), in whatever frame that is.
    private static readonly Comparison<UiElement> ByDrawIndex = static (a, b) => a.drawIndex.CompareTo(b.drawIndex);
    private static readonly Predicate<UiElement> ElementGoneAway = static e => e.IsDestroyed;

    // Elements in the scene, and those of them not yet awake (registered when they wake): the element lists of
    // every part have room for them all, made as elements are added, so a panel shown for the first time, and
    // the layout that takes it in, grow nothing in a frame that creates nothing.
    private int liveElements;
    private int unregisteredElements;

    private int modalFloor;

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

    /// <summary>Reference units to pixels.</summary>
    public float Scale
    {
        get
        {
            ScreenInfo s = runtime.Screen;
            return MathF.Max(1e-4f, MathF.Min(s.Width / UiElement.ReferenceWidth, s.Height / UiElement.ReferenceHeight));
        }
    }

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
}
