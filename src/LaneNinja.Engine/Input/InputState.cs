using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// What the player is doing this frame: keys pressed, held and released, the primary pointer (first touch or
/// left mouse button) in pixels with y growing upward, and the accelerometer. Hosts write it before each frame.
/// </summary>
public sealed class InputState
{
    /// <summary>How many keys there are, <see cref="Key.None"/> included: every key is below this number.</summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];

    public bool GetKeyDown(Key k) => pressed[(int)k];
    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyUp(Key k) => released[(int)k];

    private bool pointerDown, pointerHeld, pointerUp, hasFocus = true;
    private Vector2 pointerPosition;
    private float scrollWheel;
    private Vector3 acceleration;
    // Something of this frame's own (an edge, a wheel turn) was set, for the end of the frame to clear.
    private bool edges;

    /// <summary>
    /// Goes up with every change to the input, and only then: whoever compares the input with an earlier look at it
    /// (a recording of a run) knows without looking again that nothing changed.
    /// </summary>
    public int Version { get; private set; }

    public bool PointerDown { get => pointerDown; private set { pointerDown = value; Version++; } }
    public bool PointerHeld { get => pointerHeld; private set { pointerHeld = value; Version++; } }
    public bool PointerUp { get => pointerUp; private set { pointerUp = value; Version++; } }
    public Vector2 PointerPosition { get => pointerPosition; private set { pointerPosition = value; Version++; } }

    /// <summary>Mouse wheel turned this frame, in notches; positive is away from the player (scrolls up).</summary>
    public float ScrollWheel { get => scrollWheel; private set { scrollWheel = value; Version++; } }

    /// <summary>The window has the keyboard focus (always true headless); hosts clear it when the player looks away.</summary>
    public bool HasFocus { get => hasFocus; set { hasFocus = value; Version++; } }

    /// <summary>Accelerometer reading in units of standard gravity; zero where the device has none.</summary>
    public Vector3 Acceleration { get => acceleration; set { acceleration = value; Version++; } }

    /// <summary>Key went down (hosts call this once per physical press).</summary>
    public void PressKey(Key k)
    {
        if (k == Key.None || held[(int)k]) return;
        held[(int)k] = true;
        pressed[(int)k] = true;
        edges = true;
        Version++;
    }

    public void ReleaseKey(Key k)
    {
        if (k == Key.None || !held[(int)k]) return;
        held[(int)k] = false;
        released[(int)k] = true;
        edges = true;
        Version++;
    }

    public void PointerPress(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerDown = true;
        edges = true;
    }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    /// <summary>Wheel notches turned (hosts may call this several times a frame; the turns add up).</summary>
    public void Scroll(float notches)
    {
        if (!float.IsFinite(notches)) return;
        ScrollWheel = Math.Clamp(ScrollWheel + notches, -100f, 100f);
        edges = true;
    }

    /// <summary>Sets this frame's whole wheel turn (a replay gives the turn a recorded frame had).</summary>
    public void SetScroll(float notches)
    {
        ScrollWheel = float.IsFinite(notches) ? Math.Clamp(notches, -100f, 100f) : 0f;
        edges = true;
    }

    /// <summary>
    /// Takes a press out of this frame, so that a key the interface used (to move its focus or press a button)
    /// does not also act in the game. The key stays held.
    /// </summary>
    public void Consume(Key k)
    {
        pressed[(int)k] = false;
        Version++;
    }

    public void PointerRelease(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerUp = true;
        edges = true;
    }

    /// <summary>Clears the this-frame edges; held state carries over.</summary>
    internal void EndFrame()
    {
        // A frame nobody touched the input in changes nothing, and so leaves its version as it was.
        if (!edges) return;
        edges = false;
        Array.Clear(pressed);
        Array.Clear(released);
        PointerDown = false;
        PointerUp = false;
        ScrollWheel = 0f;
    }

    /// <summary>
    /// Puts the input where a captured moment between two frames had it: exactly these keys held, the pointer held or
    /// not at its place, and no press, release or wheel turn in this frame. A replay starts from it.
    /// </summary>
    public void Restore(ReadOnlySpan<Key> heldKeys, bool pointerHeld, Vector2 pointerPosition)
    {
        Array.Clear(held);
        foreach (Key k in heldKeys)
            if (k != Key.None && (uint)k < (uint)KeyCount) held[(int)k] = true;
        edges = true;
        EndFrame();
        PointerHeld = pointerHeld;
        PointerPosition = pointerPosition;
    }

    /// <summary>Releases everything (focus lost, scene change by a host).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++)
            if (held[i]) ReleaseKey((Key)i);
        if (PointerHeld) PointerRelease(PointerPosition);
    }
}
