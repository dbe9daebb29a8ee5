using System.Numerics;

namespace LaneNinja.Engine;

// The focus: which button or scroll view the arrow keys, Tab and the d-pad move from and Enter or A
// presses, kept on something the player can reach and given back when a dialog closes.
public sealed partial class UiSystem
{
    /// <summary>Frames after a screen puts the focus on a button before Enter or A can press it, so a key
    /// hammered in the game (a gamepad's jump is its A) does not press the first button of a dialog that
    /// just opened.</summary>
    public const int SubmitGuardFrames = 15;

    private static readonly (Key Key, Vector2 Dir)[] Directions =
    [
        (Key.Up, new Vector2(0, -1)), (Key.GamepadUp, new Vector2(0, -1)),
        (Key.Down, new Vector2(0, 1)), (Key.GamepadDown, new Vector2(0, 1)),
        (Key.Left, new Vector2(-1, 0)), (Key.GamepadLeft, new Vector2(-1, 0)),
        (Key.Right, new Vector2(1, 0)), (Key.GamepadRight, new Vector2(1, 0)),
    ];

    private static readonly Key[] SubmitKeys = [Key.Enter, Key.GamepadJump];

    private readonly List<UiElement> candidates = new();
    // Buttons that had the focus lately, newest last: a dialog closing or a screen coming back gives it back.
    private const int RecentFocusKept = 8;
    private readonly List<UiElement> recentFocus = new(RecentFocusKept);

    private UiElement? focused;
    private UiElement? revealPending;
    private long focusSince = long.MinValue / 2;
    private bool focusWasOnScreen;

    /// <summary>The button (or scroll view) the arrow keys move from and Enter presses; null when nothing can take it.</summary>
    public UiElement? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// <summary>
    /// The focus is drawn: the player last used the keyboard or a gamepad. A pointer press hides it again;
    /// the first key press after that only shows it.
    /// </summary>
    public bool FocusVisible { get; set; }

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
