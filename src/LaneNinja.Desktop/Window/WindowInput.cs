using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Turns what the window's keyboard, mouse and first gamepad report at each drawing pass into presses and releases,
/// handed to the game's frames one by one (see <see cref="InputQueue"/>). Which keys the pad holds is the game's to
/// say (<see cref="GamepadControls"/>); the window only reads it. Keys are read from the library's queue of
/// presses, not from its key states alone: a key pressed and let go between two readings leaves no trace in the
/// states, but its press is in the queue, so a quick tap acts however slowly the window draws. Key combinations the
/// window takes for itself (F11 and Alt+Enter switch fullscreen) reach neither the interface nor the game.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    // Room for every key code the library names.
    private const int KeyCodes = 512;

    private static readonly KeyboardKey[] Alts = [KeyboardKey.LeftAlt, KeyboardKey.RightAlt];

    private readonly IWindowInputSource source;
    private readonly Action toggleFullscreen;
    private readonly GamepadReader? pad;
    private readonly InputQueue queue = new();

    // Keys the window follows, and the game's key for each (None for one only the window uses).
    private readonly KeyboardKey[] followed;
    private readonly Key[] gameKey = new Key[KeyCodes];
    private readonly bool[] isFollowed = new bool[KeyCodes];
    private readonly bool[] down = new bool[KeyCodes];
    // Pressed as part of a combination the window took: its release is the window's too.
    private readonly bool[] taken = new bool[KeyCodes];
    // Both shift keys are one Shift: it is down while either is.
    private readonly int[] holding = new int[Enum.GetValues<Key>().Length];

    private readonly bool[] padHeld = new bool[Enum.GetValues<Key>().Length];
    private bool pointerDown;
    private Vector2 pointerAt;
    private bool focused;

    /// <param name="pad">What the gamepad does in the game; without it the pad is not read.</param>
    public WindowInput(IWindowInputSource source, Action toggleFullscreen, GamepadControls? pad)
    {
        this.source = source;
        this.toggleFullscreen = toggleFullscreen;
        this.pad = pad is null ? null : new GamepadReader(pad);
        var list = new List<KeyboardKey>();
        void Follow(KeyboardKey from, Key to)
        {
            list.Add(from);
            isFollowed[(int)from] = true;
            gameKey[(int)from] = to;
        }
        Follow(KeyboardKey.Left, Key.Left);
        Follow(KeyboardKey.Right, Key.Right);
        Follow(KeyboardKey.Up, Key.Up);
        Follow(KeyboardKey.Down, Key.Down);
        Follow(KeyboardKey.Space, Key.Space);
        Follow(KeyboardKey.Escape, Key.Escape);
        Follow(KeyboardKey.Enter, Key.Enter);
        Follow(KeyboardKey.Backspace, Key.Backspace);
        Follow(KeyboardKey.Tab, Key.Tab);
        for (int i = 0; i < 26; i++) Follow(KeyboardKey.A + i, Key.A + i);
        for (int i = 0; i < 10; i++) Follow(KeyboardKey.Zero + i, Key.D0 + i);
        Follow(KeyboardKey.LeftShift, Key.Shift);
        Follow(KeyboardKey.RightShift, Key.Shift);
        foreach (KeyboardKey alt in Alts) Follow(alt, Key.None);
        Follow(KeyboardKey.F11, Key.None);
        followed = list.ToArray();
        focused = source.Focused;
    }

    /// <summary>Events read but not yet taken by a frame.</summary>
    public int Pending => queue.Pending;

    /// <summary>Reads the devices once a drawing pass; what they report waits for the frames to take it.</summary>
    public void Feed(InputState input, int screenHeight)
    {
        bool nowFocused = source.Focused;
        if (focused && !nowFocused) LetGoOfEverything();
        focused = nowFocused;
        input.HasFocus = nowFocused;

        // An Alt held since before the window had the focus is in no queue, yet Alt+Enter is still the window's.
        foreach (KeyboardKey alt in Alts)
            if (!down[(int)alt] && source.IsKeyDown(alt)) down[(int)alt] = true;
        for (int code = source.NextPressedKey(); code != 0; code = source.NextPressedKey())
        {
            if (code <= 0 || code >= KeyCodes || !isFollowed[code]) continue;
            // Down again without a release between: it went up between two readings.
            if (down[code]) Up(code);
            Press(code);
        }
        // Releases are known from the states only; so is a press the library's queue had no room for (but not one
        // it still reports from before the focus went away).
        foreach (KeyboardKey key in followed)
        {
            bool now = source.IsKeyDown(key);
            if (down[(int)key] && !now) Up((int)key);
            else if (!down[(int)key] && now && nowFocused) Press((int)key);
        }

        Vector2 mouse = source.MousePosition;
        var at = new Vector2(mouse.X, screenHeight - mouse.Y);
        bool pressed = source.IsMouseButtonDown(MouseButton.Left);
        if (pressed && !pointerDown) queue.PointerDown(at);
        else if (!pressed && pointerDown) queue.PointerUp(at);
        // The pointer follows the mouse when no button is held too, so the wheel scrolls the list under it.
        else queue.PointerMove(at);
        pointerDown = pressed;
        pointerAt = at;
        float wheel = source.WheelMove;
        if (wheel != 0) input.Scroll(wheel);

        FeedGamepad(input);
    }

    /// <summary>
    /// The window comes back from a screen that read the keys itself (a run watched over the game): what it pressed
    /// was that screen's. The key that left it is still down, or its press still in the library's queue, and must
    /// not reach the game as a press of its own (Escape would go on to leave the game's screen too). Keys held now
    /// count as held from before, so their release says nothing either. So does the mouse button: LEAVE is clicked
    /// at its press, so the button is still down over whatever the game shows there, and would click it on release.
    /// </summary>
    public void ForgetWhatWasPressedElsewhere()
    {
        while (source.NextPressedKey() != 0)
        {
        }
        foreach (KeyboardKey key in followed)
            if (!down[(int)key] && source.IsKeyDown(key)) down[(int)key] = true;
        // Held from before: no press for the game, and its release finds nothing held there to let go of.
        if (source.IsMouseButtonDown(MouseButton.Left)) pointerDown = true;
        // The pad's B leaves a watched run as Escape does, and is the game's back key too.
        if (pad is not null && source.ReadPad(out PadReading reading))
        {
            pad.Read(reading);
            foreach (Key key in pad.Controls.Keys)
                if (pad.Holds(key)) padHeld[(int)key] = true;
        }
    }

    /// <summary>Hands the frame about to run its share of what was read.</summary>
    public void Apply(int frame, Runtime runtime) => queue.Deliver(runtime.Input);

    private void Press(int code)
    {
        down[code] = true;
        if (TakenByWindow(code))
        {
            taken[code] = true;
            toggleFullscreen();
            return;
        }
        Key key = gameKey[code];
        if (key != Key.None && holding[(int)key]++ == 0) queue.KeyDown(key);
    }

    private void Up(int code)
    {
        down[code] = false;
        if (taken[code])
        {
            taken[code] = false;
            return;
        }
        Key key = gameKey[code];
        if (key != Key.None && holding[(int)key] > 0 && --holding[(int)key] == 0) queue.KeyUp(key);
    }

    private bool TakenByWindow(int code) =>
        code == (int)KeyboardKey.F11 || (code == (int)KeyboardKey.Enter && (down[(int)KeyboardKey.LeftAlt] || down[(int)KeyboardKey.RightAlt]));

    /// <summary>Keys held while the window loses the focus may never report their release to it.</summary>
    private void LetGoOfEverything()
    {
        foreach (KeyboardKey key in followed)
            if (down[(int)key]) Up((int)key);
        if (pointerDown) queue.PointerUp(pointerAt);
        pointerDown = false;
        // The pad's buttons stay counted as held, so a button still down does not press again.
        for (int i = 0; i < padHeld.Length; i++)
            if (padHeld[i]) queue.KeyUp((Key)i);
    }

    private void FeedGamepad(InputState input)
    {
        if (pad is null || !source.ReadPad(out PadReading reading))
        {
            for (int i = 0; i < padHeld.Length; i++)
                if (padHeld[i]) Set((Key)i, false);
            pad?.Reset();
            input.Acceleration = default;
            return;
        }
        pad.Read(reading);
        input.Acceleration = pad.Tilt;
        foreach (Key key in pad.Controls.Keys) Set(key, pad.Holds(key));
    }

    private void Set(Key key, bool isDown)
    {
        if (padHeld[(int)key] == isDown) return;
        padHeld[(int)key] = isDown;
        if (isDown) queue.KeyDown(key);
        else queue.KeyUp(key);
    }
}
