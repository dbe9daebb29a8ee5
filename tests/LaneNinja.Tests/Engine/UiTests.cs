/*
 * Drives the user interface as a player would, with keys, pointer, wheel and drags, and checks
 * drawing order, focus, modal dialogs and scrolling. The nested Screen wraps an EngineWorld,
 * builds elements at pixel positions and collects the names of clicked buttons in Clicks. Grid and
 * List lay out the two arrangements that several tests share and run one frame, so layout and
 * first focus are settled when they return. Input set by a test takes effect in the next frame,
 * which is why changes are followed by Frame or go through Tap and Click, which take two frames
 * each.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class UiTests
{
    /// <summary>A screen the size of the reference layout, so reference units are pixels.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly EngineWorld World = new();
        public readonly List<string> Clicks = new();

        public Runtime Runtime => World.Runtime;
        public Scene Scene => World.Scene;
        public UiSystem Ui => Runtime.Ui;
        public InputState Input => Runtime.Input;

        public T Element<T>(string name, SceneObject? parent, Vector2 position, Vector2 size) where T : UiElement, new()
        {
            SceneObject o = Scene.CreateObject(name, parent);
            T e = o.AddComponent<T>();
            // With anchor and pivot both at zero, Position is the offset of the element's top left
            // corner from that of its parent, so the pixel sums in the tests hold.
            e.Anchor = e.Pivot = Vector2.Zero;
            e.Position = position;
            e.Size = size;
            return e;
        }

        public UiButton Button(string name, SceneObject? parent, float x, float y, float w = 100, float h = 50)
        {
            UiButton b = Element<UiButton>(name, parent, new Vector2(x, y), new Vector2(w, h));
            b.ButtonName = name;
            // The button hands its ButtonName to the handler, so Clicks lists the names in the
            // order they were pressed.
            b.OnClick = Clicks.Add;
            return b;
        }

        public void Tap(Key k)
        {
            // Press and release get a frame each, so the key goes down once and is up again before
            // the next tap; without the release, a second tap of the same key would not be a new
            // press.
            Input.PressKey(k);
            World.Frame();
            Input.ReleaseKey(k);
            World.Frame();
        }

        /// <summary>Presses and releases the pointer at a pixel (top-left origin), a frame each.</summary>
        public void Click(float x, float y)
        {
            Input.PointerPress(Flip(x, y));
            World.Frame();
            Input.PointerRelease(Flip(x, y));
            World.Frame();
        }

        /// <summary>
        /// Pointer input counts y from the bottom while layout and ButtonAt count from the top.
        /// Points given to Input go through here; points given to ButtonAt do not.
        /// </summary>
        public Vector2 Flip(float x, float y) => new(x, Runtime.Screen.Height - y);

        public void Dispose() => World.Runtime.Dispose();
    }

    [Fact]
    public void Elements_draw_in_hierarchy_order_and_the_topmost_takes_the_pointer()
    {
        using var s = new Screen();
        UiPanel a = s.Element<UiPanel>("A", null, Vector2.Zero, new Vector2(200, 200));
        UiPanel b = s.Element<UiPanel>("B", null, Vector2.Zero, new Vector2(200, 200));
        // Made last, but a child of the first root: drawn before the second root.
        UiButton inA = s.Button("InA", a.Owner, 0, 0);
        s.World.Frame();
        Assert.Equal(["A", "InA", "B"], s.Ui.Elements.Select(e => e.Owner.Name));
        UiButton overAll = s.Button("OverAll", b.Owner, 0, 0);
        s.World.Frame();
        // All these elements overlap at (10, 10), so the answer depends on drawing order alone.
        Assert.Same(overAll, s.Ui.ButtonAt(new Vector2(10, 10)));

        // Moving B to the front of the order takes its child along, so A and InA are now drawn
        // last and InA gets the pointer.
        b.Owner.SetAsFirstSibling();
        s.World.Frame();
        Assert.Equal(["B", "OverAll", "A", "InA"], s.Ui.Elements.Select(e => e.Owner.Name));
        Assert.Same(inA, s.Ui.ButtonAt(new Vector2(10, 10)));

        // A coloured panel over a button catches the pointer; a see-through one lets it through.
        UiPanel cover = s.Element<UiPanel>("Cover", null, Vector2.Zero, new Vector2(200, 200));
        s.World.Frame();
        Assert.Same(inA, s.Ui.ButtonAt(new Vector2(10, 10)));
        // No frame runs between this and the next check: the colour counts as soon as it is set.
        cover.Color = new Rgba(0, 0, 0, 100);
        Assert.Null(s.Ui.ButtonAt(new Vector2(10, 10)));
    }

    //   [One ] [Two ]
    //   [Three][Four]
    //   [    Wide   ]
    private static Dictionary<string, UiButton> Grid(Screen s)
    {
        // Creation order is also the Tab order. Buttons are 100 by 50 except Wide, which runs from
        // x = 100 to 400 and so lies under both columns.
        var buttons = new Dictionary<string, UiButton>
        {
            ["One"] = s.Button("One", null, 100, 100),
            ["Two"] = s.Button("Two", null, 300, 100),
            ["Three"] = s.Button("Three", null, 100, 200),
            ["Four"] = s.Button("Four", null, 300, 200),
            ["Wide"] = s.Button("Wide", null, 100, 300, w: 300),
        };
        s.World.Frame();
        return buttons;
    }

    /// <summary>
    /// From Wide, the centres of Three and Four are equally far away, and the earlier one, Three,
    /// is expected. The last two cases have no button in that direction: the focus stays put and
    /// does not wrap.
    /// </summary>
    [Theory]
    [InlineData("One", Key.Right, "Two")]
    [InlineData("One", Key.Down, "Three")]
    [InlineData("Four", Key.Left, "Three")]
    [InlineData("Four", Key.GamepadUp, "Two")]
    [InlineData("Three", Key.GamepadDown, "Wide")]
    [InlineData("Wide", Key.Up, "Three")]
    [InlineData("Two", Key.Right, "Two")]
    [InlineData("One", Key.Up, "One")]
    public void Arrow_keys_and_the_d_pad_move_the_focus_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        using var s = new Screen();
        Dictionary<string, UiButton> grid = Grid(s);
        // Without this the key would just bring the focus into sight and not move it.
        s.Ui.FocusVisible = true;
        s.Ui.Focus(grid[from]);
        s.Tap(key);
        Assert.Same(grid[to], s.Ui.Focused);
        Assert.True(grid[to].IsFocused);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_hierarchy_order_and_wraps_and_the_first_key_only_shows_the_focus()
    {
        using var s = new Screen();
        Dictionary<string, UiButton> grid = Grid(s);
        Assert.Same(grid["One"], s.Ui.Focused);
        Assert.False(s.Ui.FocusVisible);

        s.Tap(Key.Tab);
        Assert.True(s.Ui.FocusVisible);
        Assert.Same(grid["One"], s.Ui.Focused);

        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            s.Tap(Key.Tab);
            seen.Add(((UiButton)s.Ui.Focused!).ButtonName);
        }
        Assert.Equal(["Two", "Three", "Four", "Wide", "One"], seen);
        // Shift is held down through the tap, so Tab walks backwards and wraps from One to Wide.
        s.Input.PressKey(Key.Shift);
        s.Tap(Key.Tab);
        Assert.Same(grid["Wide"], s.Ui.Focused);

        // A pointer press hides the focus again.
        s.Click(5, 5);
        Assert.False(s.Ui.FocusVisible);
    }

    [Fact]
    public void Enter_and_A_press_the_focused_button_but_not_in_the_first_moments_of_a_new_screen()
    {
        using var s = new Screen();
        // Makes sure it is the guard that swallows the first Enter, and not the rule that a first
        // key just shows the focus.
        s.Ui.FocusVisible = true;
        Grid(s);
        s.Tap(Key.Enter);
        Assert.Empty(s.Clicks);

        // Waiting out the guard is enough: Enter then presses One, Right moves on, and the gamepad
        // button presses Two.
        s.World.Frames(UiSystem.SubmitGuardFrames);
        s.Tap(Key.Enter);
        s.Tap(Key.Right);
        s.Tap(Key.GamepadJump);
        Assert.Equal(["One", "Two"], s.Clicks);

        // The same screen shown again (the next crash's offer) is a new screen: the guard holds again.
        foreach (UiElement e in s.Ui.Elements) e.Owner.SetActive(false);
        s.World.Frames(30);
        foreach (UiElement e in s.Ui.Elements) e.Owner.SetActive(true);
        s.World.Frame();
        s.Tap(Key.GamepadJump);
        Assert.Equal(["One", "Two"], s.Clicks);
        Assert.Empty(s.Runtime.Errors);
    }

    private sealed class KeyWatcher : Component
    {
        public int Downs;

        protected override void Update()
        {
            // Counts a frame once even if both keys go down in it, and a held key once, on the
            // frame it goes down.
            if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.GamepadJump)) Downs++;
        }
    }

    [Fact]
    public void Keys_steer_the_game_without_buttons_and_belong_to_the_interface_with_them()
    {
        using var s = new Screen();
        KeyWatcher watcher = s.World.Add<KeyWatcher>("Watcher");
        UiButton b = s.Button("Only", null, 100, 100);
        // The button is still on screen but cannot take the focus, so the interface leaves the
        // keys to the game.
        b.Focusable = false;
        s.World.Frame();
        s.Tap(Key.Down);
        Assert.Equal(1, watcher.Downs);
        // Steering by keys shows the focus on the next screen with buttons.
        Assert.True(s.Ui.FocusVisible);

        b.Focusable = true;
        s.World.Frame();
        s.Tap(Key.Down);
        s.Tap(Key.GamepadJump);
        // Still 1: with a focusable button present, neither the arrow nor the gamepad button
        // reaches the component.
        Assert.Equal(1, watcher.Downs);
    }

    [Fact]
    public void A_dialog_keeps_focus_and_pointer_to_itself_and_gives_the_focus_back_when_it_closes()
    {
        using var s = new Screen();
        Dictionary<string, UiButton> grid = Grid(s);
        s.Ui.FocusVisible = true;
        s.Ui.Focus(grid["Four"]);
        s.World.Frame();

        UiPanel dialog = s.Element<UiPanel>("Dialog", null, new Vector2(0, 400), new Vector2(540, 200));
        dialog.Modal = true;
        UiButton ok = s.Button("Ok", dialog.Owner, 20, 20);
        s.World.Frame();
        Assert.Same(ok, s.Ui.Focused);
        // Wide lies straight above Ok and would take the focus if the dialog did not confine it.
        s.Tap(Key.Up);
        Assert.Same(ok, s.Ui.Focused);
        // Beneath the dialog nothing answers, by pointer or by name.
        s.Click(120, 110);
        Assert.False(s.Ui.Click("One"));
        Assert.Empty(s.Clicks);

        dialog.Owner.SetActive(false);
        s.World.Frame();
        Assert.Same(grid["Four"], s.Ui.Focused);
        s.Click(120, 110);
        Assert.Equal(["One"], s.Clicks);

        // Another screen in its place and back again: the focus returns to the button it left (the click
        // put it on One and hid it; the first key shows it, the second moves it).
        s.Tap(Key.Down);
        s.Tap(Key.Down);
        Assert.Same(grid["Three"], s.Ui.Focused);
        foreach (UiButton b in grid.Values) b.Owner.SetActive(false);
        UiButton other = s.Button("Other", null, 100, 600);
        s.World.Frame();
        Assert.Same(other, s.Ui.Focused);
        other.Owner.SetActive(false);
        foreach (UiButton b in grid.Values) b.Owner.SetActive(true);
        s.World.Frame();
        Assert.Same(grid["Three"], s.Ui.Focused);
    }

    /// <summary>A 300-pixel view at (100, 100) onto ten 100-pixel rows: "Row0" .. "Row9".</summary>
    private static (UiScrollView View, UiButton[] Rows) List(Screen s, float startAt = 0)
    {
        UiScrollView view = s.Element<UiScrollView>("List", null, new Vector2(100, 100), new Vector2(300, 300));
        // Set before any row exists, when there is no content to scroll yet; it has to survive
        // until the frame below measures the rows.
        view.ScrollOffset = new Vector2(0, startAt);
        var rows = new UiButton[10];
        for (int i = 0; i < rows.Length; i++) rows[i] = s.Button($"Row{i}", view.Owner, 0, i * 100, w: 300, h: 100);
        s.World.Frame();
        return (view, rows);
    }

    [Fact]
    public void A_scroll_view_clips_its_rows_and_a_row_scrolled_out_cannot_be_clicked()
    {
        using var s = new Screen();
        (UiScrollView view, UiButton[] rows) = List(s);
        // Ten rows of 100 are 1000 pixels of content, less the 300 in view.
        Assert.Equal(700f, view.MaxScroll.Y, 3);
        Assert.True(rows[4].VisibleRect.IsEmpty);
        // Below the view, where row 4 would be, the pointer reaches nothing.
        Assert.Null(s.Ui.ButtonAt(new Vector2(150, 550)));
        s.Click(150, 550);
        Assert.Empty(s.Clicks);
        // Scrolled half a row, row 3 shows its top half, and only that half answers.
        view.ScrollOffset = new Vector2(0, 50);
        s.World.Frame();
        // Row 3 starts at 100 + 300 - 50 = 350 and would end at 450; the view ends at 400, which
        // leaves 50 pixels.
        Assert.Equal(new UiRect(100, 350, 300, 50), rows[3].VisibleRect);
        Assert.Same(rows[3], s.Ui.ButtonAt(new Vector2(150, 380)));
        Assert.Null(s.Ui.ButtonAt(new Vector2(150, 420)));

        // Far past the end on purpose: the next frame pulls it back to 700, which puts Row7 at the
        // top of the view, under the click at y = 150.
        view.ScrollOffset = new Vector2(0, 5000);
        s.World.Frame();
        Assert.Equal(700f, view.ScrollOffset.Y, 3);
        Assert.True(rows[0].VisibleRect.IsEmpty);
        s.Click(150, 150);
        Assert.Equal(["Row7"], s.Clicks);
    }

    [Theory]
    [InlineData(250f, 250f)]
    [InlineData(5000f, 700f)]
    public void An_offset_chosen_while_building_holds_once_the_content_is_measured(float asked, float got)
    {
        using var s = new Screen();
        (UiScrollView view, UiButton[] rows) = List(s, startAt: asked);
        Assert.Equal(got, view.ScrollOffset.Y, 3);
        // The focus starts on the first row in sight, so the list keeps its place.
        Assert.Same(rows[(int)(got / 100)], s.Ui.Focused);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_and_a_drag_clicks_nothing()
    {
        using var s = new Screen();
        (UiScrollView view, _) = List(s);
        // The wheel acts on the view under the pointer, so the pointer is moved there first. A
        // negative amount scrolls towards the end.
        s.Input.PointerMove(s.Flip(150, 150));
        s.Input.Scroll(-2f);
        s.World.Frame();
        Assert.Equal(2 * view.Step, view.ScrollOffset.Y, 3);
        s.Input.Scroll(100f);
        s.World.Frame();
        Assert.Equal(0f, view.ScrollOffset.Y, 3);

        // Dragging up by 350 - 200 = 150 pixels scrolls by the same 150, so the pointer is over
        // Row2 both at the press and at the release. The empty click list is therefore due to the
        // drag, not to a change of row.
        s.Input.PointerPress(s.Flip(150, 350));
        s.World.Frame();
        s.Input.PointerMove(s.Flip(150, 200));
        s.World.Frame();
        s.Input.PointerRelease(s.Flip(150, 200));
        s.World.Frame();
        Assert.Equal(150f, view.ScrollOffset.Y, 3);
        Assert.Empty(s.Clicks);
        // Let go while moving, the list glides on, slows and stops within its content.
        s.World.Frame();
        float glide = view.ScrollOffset.Y;
        Assert.InRange(glide, 151f, 700f);
        s.World.Frames(120);
        float rest = view.ScrollOffset.Y;
        s.World.Frame();
        Assert.InRange(rest, glide, 700f);
        // Compared without tolerance, since the list must have come to a full stop and not just be
        // creeping.
        Assert.Equal(rest, view.ScrollOffset.Y);
    }

    [Fact]
    public void Moving_the_focus_down_a_list_scrolls_the_focused_row_into_view()
    {
        using var s = new Screen();
        (UiScrollView view, UiButton[] rows) = List(s);
        s.Ui.FocusVisible = true;
        for (int i = 0; i < 5; i++) s.Tap(Key.Down);
        Assert.Same(rows[5], s.Ui.Focused);
        // The view scrolls just far enough: Row5 ends at 600 in the content, and 600 - 300 brings
        // that edge to the bottom of the view.
        Assert.Equal(300f, view.ScrollOffset.Y, 3);
        Assert.Equal(rows[5].ScreenRect, rows[5].VisibleRect);

        // A script clicking by name scrolls first, as a player would.
        Assert.True(s.Ui.Click("Row0"));
        Assert.Equal(0f, view.ScrollOffset.Y, 3);
        Assert.Equal(["Row0"], s.Clicks);
    }

    [Fact]
    public void A_view_with_nothing_to_press_takes_the_focus_and_scrolls_by_the_arrow_keys()
    {
        using var s = new Screen();
        UiScrollView view = s.Element<UiScrollView>("Credits", null, new Vector2(100, 100), new Vector2(300, 300));
        // 1000 pixels of text in a 300-pixel view give the same scroll range as the list, 0 to
        // 700, but nothing inside can take the focus.
        s.Element<UiText>("Lines", view.Owner, Vector2.Zero, new Vector2(300, 1000));
        UiButton back = s.Button("Back", null, 100, 500);
        s.World.Frame();
        s.Ui.FocusVisible = true;
        s.Ui.Focus(view);
        s.Tap(Key.Down);
        Assert.Equal(view.Step, view.ScrollOffset.Y, 3);
        s.Tap(Key.Up);
        // The first Up undoes the step down. This one finds the view at its start with no button
        // above, so neither the offset nor the focus changes.
        s.Tap(Key.Up);
        Assert.Equal(0f, view.ScrollOffset.Y, 3);
        Assert.Same(view, s.Ui.Focused);
        // At the end of the content the key moves the focus on.
        view.ScrollOffset = new Vector2(0, 700);
        s.World.Frame();
        s.Tap(Key.Down);
        Assert.Same(back, s.Ui.Focused);
    }
}
