using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// Reads one gamepad, reading after reading, as a game's <see cref="GamepadControls"/> say: which keys its buttons
/// and its stick hold, and the tilt. The stick keeps its own memory of the ways it holds, so a way it pushed past
/// the press stays held until it comes back under the release, whatever the buttons do meanwhile. The window's pad
/// and an input script's pad events are both read through one.
/// </summary>
public sealed class GamepadReader
{
    private readonly bool[] stickHolds = new bool[4];
    private PadButton held;
    private Vector2 stick;

    public GamepadReader(GamepadControls controls) => Controls = controls;

    public GamepadControls Controls { get; }

    /// <summary>The pad at a new reading. A pad reporting nonsense (not a number, past the end) is read as
    /// resting, or at its end.</summary>
    public void Read(in PadReading pad)
    {
        held = pad.Held;
        stick = new Vector2(Clamp(pad.Stick.X), Clamp(pad.Stick.Y));
        ReadOnlySpan<float> amount = [-stick.X, stick.X, stick.Y, -stick.Y];
        for (int way = 0; way < stickHolds.Length; way++) stickHolds[way] = amount[way] > (stickHolds[way] ? Controls.Release : Controls.Press);
    }

    /// <summary>The pad is gone: nothing held, the stick at rest.</summary>
    public void Reset() => Read(default);

    /// <summary>Whether the pad holds <paramref name="key"/> at the last reading.</summary>
    public bool Holds(Key key)
    {
        if (key == Key.None) return false;
        foreach ((PadButton b, Key k) in Controls.Buttons)
            if (k == key && (held & b) == b) return true;
        ReadOnlySpan<Key> ways = Controls.StickWays;
        for (int way = 0; way < ways.Length; way++)
            if (ways[way] == key && stickHolds[way]) return true;
        return false;
    }

    /// <summary>The accelerometer's stand-in at the last reading (in g, x to the right): the stick's sideways push, or nothing.</summary>
    public Vector3 Tilt => Controls.StickTilts ? new Vector3(stick.X, 0f, 0f) : Vector3.Zero;

    private static float Clamp(float f) => float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f;
}
