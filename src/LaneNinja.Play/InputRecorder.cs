using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>
/// Writes down what a host gave the game between two frames, whatever gave it (the window's keyboard, mouse and
/// gamepad, a script, a focus change): the input as the next frame will see it is compared with the input as the
/// last frame left it, and each difference becomes an event that, replayed, makes the very same input. Presses and
/// releases come out as the shortest sequence that leaves the same held keys and the same edges in the frame, so
/// a tap within one frame (down and up) is one too. Nothing the game does to its input inside a frame is taken.
/// </summary>
public sealed class InputRecorder
{
    private readonly bool[] held = new bool[InputState.KeyCount];
    private readonly bool[] pressed = new bool[InputState.KeyCount];
    private readonly bool[] released = new bool[InputState.KeyCount];
    private bool pointerHeld, pointerDown, pointerUp;
    private Vector2 pointer;
    private float wheel;
    private bool focus;
    private Vector3 tilt;
    private int width, height;
    // The input's version at the last look: the same version is the same input, with nothing to compare.
    private int version = -1;

    public InputEventWriter Events { get; } = new();

    /// <summary>Takes the input as it stands as the point that later differences are counted from.</summary>
    public void Mark(Runtime runtime)
    {
        InputState input = runtime.Input;
        width = runtime.Screen.Width;
        height = runtime.Screen.Height;
        if (input.Version == version) return;
        version = input.Version;
        for (int k = 1; k < held.Length; k++)
        {
            held[k] = input.GetKey((Key)k);
            pressed[k] = input.GetKeyDown((Key)k);
            released[k] = input.GetKeyUp((Key)k);
        }
        pointerHeld = input.PointerHeld;
        pointerDown = input.PointerDown;
        pointerUp = input.PointerUp;
        pointer = input.PointerPosition;
        wheel = input.ScrollWheel;
        focus = input.HasFocus;
        tilt = input.Acceleration;
    }

    /// <summary>Writes what changed since the last mark as events of <paramref name="frame"/>, and marks.</summary>
    public void Flush(int frame, Runtime runtime)
    {
        InputState input = runtime.Input;
        InputEventWriter w = Events;
        if (runtime.Screen.Width != width || runtime.Screen.Height != height)
        {
            width = runtime.Screen.Width;
            height = runtime.Screen.Height;
            w.Screen(frame, width, height);
        }
        if (input.Version == version) return;
        version = input.Version;
        if (input.HasFocus != focus)
        {
            focus = input.HasFocus;
            w.Focus(frame, focus);
        }
        Vector3 a = input.Acceleration;
        if (!SameBits(a, tilt))
        {
            tilt = a;
            w.Tilt(frame, a);
        }
        for (int k = 1; k < held.Length; k++)
        {
            var key = (Key)k;
            bool h = input.GetKey(key), p = input.GetKeyDown(key), r = input.GetKeyUp(key);
            bool newPress = p && !pressed[k], newRelease = r && !released[k];
            if (h != held[k] || newPress || newRelease)
            {
                Transitions(held[k], h, newPress, newRelease, out int n);
                bool down = !held[k];
                for (int i = 0; i < n; i++, down = !down) w.Key(frame, down, key);
            }
            held[k] = h;
            pressed[k] = p;
            released[k] = r;
        }
        {
            bool h = input.PointerHeld, p = input.PointerDown, r = input.PointerUp;
            Vector2 at = input.PointerPosition;
            bool newPress = p && !pointerDown, newRelease = r && !pointerUp;
            bool moved = !SameBits(at, pointer);
            if (h != pointerHeld || newPress || newRelease)
            {
                Transitions(pointerHeld, h, newPress, newRelease, out int n);
                bool down = !pointerHeld;
                for (int i = 0; i < n; i++, down = !down) w.Pointer(frame, down ? InputEventKind.PointerDown : InputEventKind.PointerUp, at);
            }
            else if (moved)
            {
                w.Pointer(frame, InputEventKind.PointerMove, at);
            }
            pointerHeld = h;
            pointerDown = p;
            pointerUp = r;
            pointer = at;
        }
        float turn = input.ScrollWheel;
        if (BitConverter.SingleToInt32Bits(turn) != BitConverter.SingleToInt32Bits(wheel))
        {
            wheel = turn;
            w.Wheel(frame, turn);
        }
    }

    /// <summary>
    /// How many presses and releases, alternating from the state before, lead from <paramref name="was"/> to
    /// <paramref name="now"/> and leave the edges of the frame as they are: one when the state changed, three when it
    /// changed and the opposite edge appeared too; two when it is back where it was but an edge appeared.
    /// </summary>
    private static void Transitions(bool was, bool now, bool newPress, bool newRelease, out int n)
    {
        bool opposite = was ? newPress : newRelease;
        if (was != now) n = opposite ? 3 : 1;
        else n = newPress || newRelease ? 2 : 0;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        SameBits(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
