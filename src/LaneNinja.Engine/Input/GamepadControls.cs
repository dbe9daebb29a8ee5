namespace LaneNinja.Engine;

/// <summary>
/// What a gamepad does in a game: the key each button holds, the keys the left stick holds when pushed a way, how
/// far it must go, and whether its sideways push is the tilt (a desktop has no accelerometer). A game's content
/// makes one; a host, or an input script, reads its pad through a <see cref="GamepadReader"/> over it, so neither
/// holds rules of its own.
/// </summary>
public sealed class GamepadControls
{
    private readonly (PadButton Button, Key Key)[] buttons;
    private readonly Key[] stickWays;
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
        this.stickWays = [stickWays.Left, stickWays.Right, stickWays.Up, stickWays.Down];
        Press = press;
        Release = release;
        StickTilts = stickTilts;
        keys = this.buttons.Select(b => b.Key).Concat(this.stickWays).Where(k => k != Key.None).Distinct().ToArray();
    }

    public float Press { get; }
    public float Release { get; }
    public bool StickTilts { get; }

    /// <summary>Every key a pad may hold, each once.</summary>
    public ReadOnlySpan<Key> Keys => keys;

    /// <summary>The buttons and the keys they hold.</summary>
    public ReadOnlySpan<(PadButton Button, Key Key)> Buttons => buttons;

    /// <summary>The keys the stick holds pushed left, right, up and down, in that order.</summary>
    public ReadOnlySpan<Key> StickWays => stickWays;
}
