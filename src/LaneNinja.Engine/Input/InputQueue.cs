using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// The presses and releases a host has seen, in the order they came, handed to the game's frames so that none is
/// lost and each keeps its meaning. A host that reads the devices once per drawing can see a key go down and up
/// again, or several taps, between two readings; given to one frame at once, a tap would be a press and a release
/// in the same frame (a jump held in the air would not be held), and a second tap of the same key would vanish. So
/// each frame takes events in order and stops before the first one whose key (or the pointer) already changed in
/// that frame: a tap becomes a press in one frame and its release in the next, and every tap acts. What waits is
/// kept, through passes that run no frame at all, until a frame takes it.
/// </summary>
public sealed class InputQueue
{
    private enum Kind : byte
    {
        KeyDown,
        KeyUp,
        PointerDown,
        PointerUp,
        PointerMove,
    }

    private readonly struct Event(Kind kind, Key key, Vector2 position)
    {
        public readonly Kind Kind = kind;
        public readonly Key Key = key;
        public readonly Vector2 Position = position;
    }

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // Room for far more events than a player makes between two frames; it grows (once) only past that.
    private Event[] ring = new Event[128];
    private int head;
    private int count;

    // One flag per key and one for the pointer: what already changed in the frame being fed.
    private readonly bool[] changed = new bool[KeyCount + 1];
    private int Pointer => KeyCount;

    /// <summary>Events not yet taken by a frame.</summary>
    public int Pending => count;

    public void KeyDown(Key key)
    {
        if (key != Key.None) Add(new Event(Kind.KeyDown, key, default));
    }

    public void KeyUp(Key key)
    {
        if (key != Key.None) Add(new Event(Kind.KeyUp, key, default));
    }

    public void PointerDown(Vector2 position) => Add(new Event(Kind.PointerDown, Key.None, position));

    public void PointerUp(Vector2 position) => Add(new Event(Kind.PointerUp, Key.None, position));

    /// <summary>The pointer is at <paramref name="position"/>; moves in a row keep only the latest.</summary>
    public void PointerMove(Vector2 position)
    {
        if (count > 0 && At(count - 1).Kind == Kind.PointerMove)
        {
            ring[(head + count - 1) % ring.Length] = new Event(Kind.PointerMove, Key.None, position);
            return;
        }
        Add(new Event(Kind.PointerMove, Key.None, position));
    }

    /// <summary>Writes into <paramref name="input"/> what the next frame takes; call just before each frame.</summary>
    public void Deliver(InputState input)
    {
        if (count == 0) return;
        Array.Clear(changed);
        while (count > 0)
        {
            Event e = At(0);
            int slot = e.Kind is Kind.KeyDown or Kind.KeyUp ? (int)e.Key : Pointer;
            bool edge = e.Kind != Kind.PointerMove;
            // A move behind a pointer edge still waiting keeps its place, so the release lands where it happened.
            if (changed[slot]) break;
            switch (e.Kind)
            {
                case Kind.KeyDown: input.PressKey(e.Key); break;
                case Kind.KeyUp: input.ReleaseKey(e.Key); break;
                case Kind.PointerDown: input.PointerPress(e.Position); break;
                case Kind.PointerUp: input.PointerRelease(e.Position); break;
                case Kind.PointerMove: input.PointerMove(e.Position); break;
            }
            if (edge) changed[slot] = true;
            head = (head + 1) % ring.Length;
            count--;
        }
    }

    private ref readonly Event At(int i) => ref ring[(head + i) % ring.Length];

    private void Add(Event e)
    {
        if (count == ring.Length)
        {
            var bigger = new Event[ring.Length * 2];
            for (int i = 0; i < count; i++) bigger[i] = At(i);
            ring = bigger;
            head = 0;
        }
        ring[(head + count) % ring.Length] = e;
        count++;
    }
}
