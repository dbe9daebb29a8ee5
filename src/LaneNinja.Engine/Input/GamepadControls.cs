using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// What a gamepad does in a game: the key each button holds, the keys the left stick holds when pushed a way, how
/// far it must go, and whether its sideways push is the tilt (a desktop has no accelerometer). A game's content
/// makes one; a host reads the pad and asks it which keys are held, so the host holds no rules of its own.
/// </summary>
public sealed class GamepadControls
{
    private readonly (PadButton Button, Key Key)[] buttons;
    // The stick's ways, in the order left, right, up, down.
    private readonly Key[] stick;
    private readonly Key[] keys;

    /// <param name="buttons">The key each button holds; several buttons may hold one key.</param>
    /// <param name="stickWays">The keys the stick holds pushed left, right, up and down (<see cref="Key.None"/>: none).</param>
    /// <param name="press">How far the stick must go a way to hold its key.</param>
    /// <param name="release">How far back it must come to let go; below <paramref name="press"/>, so a stick resting
    /// near one threshold does not chatter.</param>
    /// <param name="stickTilts">The stick's sideways push is also the tilt.</param>
    public GamepadControls(IEnumerable<(PadButton Button, Key Key)> buttons, (Key Left, Key Right, Key Up, Key Down) stickWays,
        float press, float release, bool stickTilts)
    {
        if (!(press > 0 && press <= 1)) throw new ArgumentOutOfRangeException(nameof(press), press, "a push from above 0 to 1");
        if (!(release >= 0 && release <= press)) throw new ArgumentOutOfRangeException(nameof(release), release, "from 0 to the press");
        this.buttons = buttons.ToArray();
        foreach ((PadButton b, Key k) in this.buttons)
        {
            if (b == PadButton.None || !Enum.IsDefined(b)) throw new ArgumentException($"not one button: {b}", nameof(buttons));
            if (k == Key.None) throw new ArgumentException($"{b} holds no key", nameof(buttons));
        }
        stick = [stickWays.Left, stickWays.Right, stickWays.Up, stickWays.Down];
        Press = press;
        Release = release;
        StickTilts = stickTilts;
        keys = this.buttons.Select(b => b.Key).Concat(stick).Where(k => k != Key.None).Distinct().ToArray();
    }

    public float Press { get; }
    public float Release { get; }
    public bool StickTilts { get; }

    /// <summary>Every key a pad may hold, each once.</summary>
    public ReadOnlySpan<Key> Keys => keys;

    /// <summary>
    /// Whether the pad holds <paramref name="key"/> at this reading, given whether it held it at the last (a stick
    /// lets go of a way under <see cref="Release"/>, not under <see cref="Press"/>).
    /// </summary>
    public bool Holds(in PadReading pad, Key key, bool heldBefore)
    {
        if (key == Key.None) return false;
        foreach ((PadButton b, Key k) in buttons)
            if (k == key && pad.IsDown(b)) return true;
        Vector2 s = Finite(pad.Stick);
        for (int way = 0; way < stick.Length; way++)
        {
            if (stick[way] != key) continue;
            float amount = way switch { 0 => -s.X, 1 => s.X, 2 => s.Y, _ => -s.Y };
            if (amount > (heldBefore ? Release : Press)) return true;
        }
        return false;
    }

    /// <summary>The accelerometer's stand-in (in g, x to the right): the stick's sideways push, or nothing.</summary>
    public Vector3 Tilt(in PadReading pad) => StickTilts ? new Vector3(Finite(pad.Stick).X, 0f, 0f) : Vector3.Zero;

    // A pad that reports nonsense (not a number, past the end) is read as resting, or as at its end.
    private static Vector2 Finite(Vector2 v) => new(Clamp(v.X), Clamp(v.Y));

    private static float Clamp(float f) => float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f;
}
