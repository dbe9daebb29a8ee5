using System.Globalization;
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>
/// A replayable list of input events. One event per line, <c>FRAME EVENT ARGS</c>; '#' starts a comment.
/// Events of frame F are applied just before frame F runs (the first frame is 0):
/// <code>
/// 120 key down Left          hold a key (names: Left Right Up Down Space Escape Enter Backspace Tab Shift, A-Z, 0-9)
/// 130 key up Left            let it go
/// 140 tap Space              down on this frame, up on the next
/// 200 pointer down 270 480   primary pointer, pixels, y grows upward
/// 201 pointer move 300 480
/// 202 pointer up 300 480
/// 300 swipe left 200         a drag of 200 px from the screen centre, spread over 4 frames
/// 300 swipe up 150 100 200   the same from (100, 200)
/// 400 click Play             press the button of that name on show, as a click on it would
/// 500 wheel -2 270 480       turn the mouse wheel two notches towards the player (scrolls down) over (270, 480)
/// 600 pad down A             a gamepad button (A B X Start, or the d-pad's Left Right Up Down); up, tap as keys
/// 610 stick -0.8 0           the left stick (x right, y up, -1..1): tilts, and past half way is that direction
/// 620 tilt 0.4               the accelerometer's reading (x [y z], in g)
/// 700 focus lost             the window loses the keyboard focus (everything held is let go); 'back' regains it
/// </code>
/// </summary>
public sealed class InputScript : IInputSource
{
    private const int SwipeFrames = 4;
    private readonly List<ScriptEvent> events;
    private int next;
    // The script's pad, read as the window reads its own: the game's controls say which keys it holds.
    private readonly GamepadReader pad = new(LaneNinja.Game.Content.PadControls.Standard);
    private PadButton padHeld;
    private Vector2 padStick;

    private InputScript(List<ScriptEvent> events) => this.events = events;

    public static InputScript Empty { get; } = new(new List<ScriptEvent>());

    public int Count => events.Count;

    /// <summary>Longest script accepted: about a hundred hours of one event per frame would still fit.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static InputScript Load(string path)
    {
        string shown = Printable.Escape(path);
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing: throw new UsageException($"input script '{shown}' does not exist");
            case FileKind.Kind.Directory: throw new UsageException($"input script '{shown}' is a folder, not a file");
            case FileKind.Kind.Other: throw new UsageException($"input script '{shown}' is not a regular file (a pipe or a device?)");
        }
        string text;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The length is checked on the open file, and the read is capped too, in case it grows meanwhile.
            if (stream.Length > MaxFileBytes) throw new UsageException($"input script '{shown}' is larger than {MaxFileBytes / (1024 * 1024)} MB");
            var buffer = new byte[(int)stream.Length + 1];
            int got = 0, n;
            while (got < buffer.Length && (n = stream.Read(buffer, got, buffer.Length - got)) > 0) got += n;
            if (got > stream.Length) throw new UsageException($"input script '{shown}' changed while it was being read");
            text = new System.Text.UTF8Encoding(false, false).GetString(buffer, 0, got);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"input script '{shown}' cannot be read: {Printable.Escape(e.Message)}");
        }
        return Parse(text, path);
    }


    /// <summary>Parses a script; a line that does not parse throws with its file name and line number.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptEvent>();
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the first line.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            try
            {
                ParseLine(w, list);
            }
            catch (FormatException e)
            {
                throw new UsageException(Printable.Escape($"{source}:{n + 1}: {e.Message}: '{lines[n].Trim()}'"));
            }
        }
        // Stable: events of one frame keep their written order.
        var ordered = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    private static void ParseLine(string[] w, List<ScriptEvent> into)
    {
        if (w.Length < 2) throw new FormatException("expected FRAME EVENT ARGS");
        int frame = Int(w[0], "frame");
        if (frame < 0) throw new FormatException("frame must not be negative");
        string ev = w[1].ToLowerInvariant();
        switch (ev)
        {
            case "key":
                Expect(w, 4);
                Key key = KeyName(w[3]);
                string dir = w[2].ToLowerInvariant();
                if (dir == "down") into.Add(ScriptEvent.KeyDown(frame, key));
                else if (dir == "up") into.Add(ScriptEvent.KeyUp(frame, key));
                else throw new FormatException($"key events are 'down' or 'up', not '{w[2]}'");
                break;
            case "tap":
                Expect(w, 3);
                Key tapped = KeyName(w[2]);
                into.Add(ScriptEvent.KeyDown(frame, tapped));
                into.Add(ScriptEvent.KeyUp(frame + 1, tapped));
                break;
            case "pointer":
                Expect(w, 5);
                var at = new Vector2(Coord(w[3]), Coord(w[4]));
                switch (w[2].ToLowerInvariant())
                {
                    case "down": into.Add(ScriptEvent.Pointer(frame, PointerAction.Down, at)); break;
                    case "move": into.Add(ScriptEvent.Pointer(frame, PointerAction.Move, at)); break;
                    case "up": into.Add(ScriptEvent.Pointer(frame, PointerAction.Up, at)); break;
                    default: throw new FormatException($"pointer events are 'down', 'move' or 'up', not '{w[2]}'");
                }
                break;
            case "swipe":
                if (w.Length != 4 && w.Length != 6) throw new FormatException("expected FRAME swipe DIRECTION LENGTH [X Y]");
                Vector2 unit = w[2].ToLowerInvariant() switch
                {
                    "left" => new Vector2(-1, 0),
                    "right" => new Vector2(1, 0),
                    "up" => new Vector2(0, 1),
                    "down" => new Vector2(0, -1),
                    _ => throw new FormatException($"swipe directions are left, right, up and down, not '{w[2]}'"),
                };
                float length = Coord(w[3]);
                if (length <= 0) throw new FormatException("swipe length must be positive");
                // Without a start point the swipe starts at the screen centre, resolved when it is applied.
                Vector2? start = w.Length == 6 ? new Vector2(Coord(w[4]), Coord(w[5])) : null;
                into.Add(ScriptEvent.Swipe(frame, start, unit * length, 0));
                for (int i = 1; i <= SwipeFrames; i++) into.Add(ScriptEvent.Swipe(frame + i, start, unit * length, i));
                into.Add(ScriptEvent.Swipe(frame + SwipeFrames + 1, start, unit * length, -1));
                break;
            case "click":
                Expect(w, 3);
                into.Add(ScriptEvent.Click(frame, w[2]));
                break;
            case "wheel":
                Expect(w, 5);
                float notches = Coord(w[2]);
                if (MathF.Abs(notches) > 100) throw new FormatException("a wheel turn is at most 100 notches");
                into.Add(ScriptEvent.Wheel(frame, notches, new Vector2(Coord(w[3]), Coord(w[4]))));
                break;
            case "pad":
                Expect(w, 4);
                PadButton button = PadButtonNamed(w[3]);
                switch (w[2].ToLowerInvariant())
                {
                    case "down": into.Add(ScriptEvent.Pad(frame, button, true)); break;
                    case "up": into.Add(ScriptEvent.Pad(frame, button, false)); break;
                    case "tap":
                        into.Add(ScriptEvent.Pad(frame, button, true));
                        into.Add(ScriptEvent.Pad(frame + 1, button, false));
                        break;
                    default: throw new FormatException($"pad events are 'down', 'up' or 'tap', not '{w[2]}'");
                }
                break;
            case "stick":
            {
                Expect(w, 4);
                float x = Coord(w[2]), y = Coord(w[3]);
                if (MathF.Abs(x) > 1 || MathF.Abs(y) > 1) throw new FormatException("a stick goes from -1 to 1 each way");
                into.Add(ScriptEvent.Stick(frame, new Vector2(x, y)));
                break;
            }
            case "tilt":
            {
                if (w.Length != 3 && w.Length != 5) throw new FormatException("expected FRAME tilt X [Y Z]");
                var g = new Vector3(Coord(w[2]), w.Length == 5 ? Coord(w[3]) : 0f, w.Length == 5 ? Coord(w[4]) : 0f);
                if (g.Length() > 100f) throw new FormatException("a tilt is at most 100 g");
                into.Add(ScriptEvent.Tilt(frame, g));
                break;
            }
            case "focus":
                Expect(w, 3);
                switch (w[2].ToLowerInvariant())
                {
                    case "lost": into.Add(ScriptEvent.Focus(frame, false)); break;
                    case "back": into.Add(ScriptEvent.Focus(frame, true)); break;
                    default: throw new FormatException($"focus events are 'lost' or 'back', not '{w[2]}'");
                }
                break;
            default:
                throw new FormatException($"unknown event '{w[1]}' (key, tap, pointer, swipe, click, wheel, pad, stick, tilt, focus)");
        }
    }

    private static void Expect(string[] w, int count)
    {
        if (w.Length != count) throw new FormatException($"'{w[1]}' takes {count - 2} arguments, found {w.Length - 2}");
    }

    private static int Int(string s, string what)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"{what} '{s}' is not a whole number");
        return v;
    }

    private static float Coord(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"'{s}' is not a number");
        return v;
    }

    private static readonly Dictionary<string, Key> NamedKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Left"] = Key.Left, ["Right"] = Key.Right, ["Up"] = Key.Up, ["Down"] = Key.Down, ["Space"] = Key.Space,
        ["Escape"] = Key.Escape, ["Enter"] = Key.Enter, ["Backspace"] = Key.Backspace, ["Tab"] = Key.Tab,
        ["Shift"] = Key.Shift,
    };

    /// <summary>Only the names the README lists: the named keys, a letter or a digit. No numbers, no lists.</summary>
    internal static Key KeyName(string s)
    {
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) return Key.D0 + (s[0] - '0');
        if (s.Length == 1 && char.IsAsciiLetter(s[0])) return Key.A + (char.ToUpperInvariant(s[0]) - 'A');
        if (NamedKeys.TryGetValue(s, out Key k)) return k;
        throw new FormatException($"unknown key '{s}' (keys: Left Right Up Down Space Escape Enter Backspace Tab Shift, A-Z, 0-9)");
    }

    // The names are the labels of the usual pad; each stands for the button in that place.
    private static readonly Dictionary<string, PadButton> PadButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = PadButton.FaceDown, ["B"] = PadButton.FaceRight, ["X"] = PadButton.FaceLeft, ["Start"] = PadButton.Start,
        ["Left"] = PadButton.DpadLeft, ["Right"] = PadButton.DpadRight, ["Up"] = PadButton.DpadUp, ["Down"] = PadButton.DpadDown,
    };

    private static PadButton PadButtonNamed(string s) =>
        PadButtons.TryGetValue(s, out PadButton b) ? b : throw new FormatException($"unknown pad button '{s}' (A B X Start Left Right Up Down)");

    private void ApplyPad(ScriptEvent e, InputState input)
    {
        if (e.Kind == 6) padHeld = e.SwipeStep == 1 ? padHeld | e.Button : padHeld & ~e.Button;
        else padStick = e.At;
        pad.Read(new PadReading(padHeld, padStick));
        // The stick's x is the tilt, as the window has it.
        if (e.Kind == 7) input.Acceleration = pad.Tilt;
        foreach (Key k in pad.Controls.Keys)
        {
            if (pad.Holds(k)) input.PressKey(k);
            else input.ReleaseKey(k);
        }
    }

    /// <summary>Applies the events of <paramref name="frame"/> to the input state.</summary>
    public void Apply(int frame, InputState input, ScreenInfo screen) => Apply(frame, input, screen, null);

    /// <summary>Applies the events of <paramref name="frame"/>; clicks by name go to the engine's interface.</summary>
    public void Apply(int frame, Runtime runtime) => Apply(frame, runtime.Input, runtime.Screen, runtime);

    private void Apply(int frame, InputState input, ScreenInfo screen, Runtime? runtime)
    {
        while (next < events.Count && events[next].Frame < frame) next++;
        while (next < events.Count && events[next].Frame == frame)
        {
            ScriptEvent e = events[next];
            if (e.Kind == 4)
            {
                // Button names are the game's own: matched exactly, case included.
                if (runtime is not null && !runtime.Ui.Click(e.Name!))
                    runtime.Log.Info($"script: frame {frame}: no button named \"{Printable.Escape(e.Name!)}\" on show");
            }
            else if (e.Kind is 6 or 7)
            {
                ApplyPad(e, input);
            }
            else
            {
                e.Apply(input, screen);
            }
            next++;
        }
    }

    private enum PointerAction { Down, Move, Up }

    private readonly record struct ScriptEvent(int Frame, int Kind, Key Key, PointerAction Action, Vector2 At, Vector2? Start, Vector2 Drag, int SwipeStep, string? Name = null,
        PadButton Button = PadButton.None)
    {
        public static ScriptEvent Click(int f, string name) => new(f, 4, Key.None, default, default, null, default, 0, name);
        public static ScriptEvent KeyDown(int f, Key k) => new(f, 0, k, default, default, null, default, 0);
        public static ScriptEvent KeyUp(int f, Key k) => new(f, 1, k, default, default, null, default, 0);
        public static ScriptEvent Pointer(int f, PointerAction a, Vector2 at) => new(f, 2, Key.None, a, at, null, default, 0);
        public static ScriptEvent Swipe(int f, Vector2? start, Vector2 drag, int step) => new(f, 3, Key.None, default, default, start, drag, step);
        public static ScriptEvent Wheel(int f, float notches, Vector2 at) => new(f, 5, Key.None, default, at, null, new Vector2(notches, 0), 0);
        public static ScriptEvent Pad(int f, PadButton b, bool down) => new(f, 6, Key.None, default, default, null, default, down ? 1 : 0, null, b);
        public static ScriptEvent Stick(int f, Vector2 at) => new(f, 7, Key.None, default, at, null, default, 0);
        public static ScriptEvent Tilt(int f, Vector3 g) => new(f, 8, Key.None, default, new Vector2(g.X, g.Y), null, new Vector2(g.Z, 0), 0);
        public static ScriptEvent Focus(int f, bool back) => new(f, 9, Key.None, default, default, null, default, back ? 1 : 0);

        public void Apply(InputState input, ScreenInfo screen)
        {
            switch (Kind)
            {
                case 0: input.PressKey(Key); break;
                case 1: input.ReleaseKey(Key); break;
                case 2:
                    if (Action == PointerAction.Down) input.PointerPress(At);
                    else if (Action == PointerAction.Move) input.PointerMove(At);
                    else input.PointerRelease(At);
                    break;
                case 5:
                    input.PointerMove(At);
                    input.Scroll(Drag.X);
                    break;
                case 8:
                    input.Acceleration = new Vector3(At.X, At.Y, Drag.X);
                    break;
                case 9:
                    // As the window does: keys held while the focus goes never report their release.
                    if (SwipeStep == 0 && input.HasFocus) input.ReleaseAll();
                    input.HasFocus = SwipeStep == 1;
                    break;
                default:
                    Vector2 from = Start ?? new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
                    if (SwipeStep == 0) input.PointerPress(from);
                    else if (SwipeStep > 0) input.PointerMove(from + Drag * (SwipeStep / (float)SwipeFrames));
                    else input.PointerRelease(from + Drag);
                    break;
            }
        }
    }
}
