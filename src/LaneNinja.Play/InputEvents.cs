using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>What one recorded input event does to the game's input before a frame.</summary>
public enum InputEventKind : byte
{
    KeyDown = 1,
    KeyUp = 2,
    PointerDown = 3,
    PointerUp = 4,
    PointerMove = 5,
    /// <summary>The wheel's turn for the frame, in notches (the frame's whole turn, not a step of it).</summary>
    Wheel = 6,
    /// <summary>The window gained or lost the keyboard focus.</summary>
    Focus = 7,
    /// <summary>The accelerometer's reading (on the desktop, the gamepad's left stick held sideways).</summary>
    Tilt = 8,
    /// <summary>The screen's size in pixels.</summary>
    Screen = 9,
    /// <summary>A button pressed by its name between frames (a script's click), and whether it was on show.</summary>
    Click = 10,
}

/// <summary>One recorded input event, <see cref="Frame"/> counted from the run's first frame.</summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, Key Key, Vector3 Value, bool Flag, string? Name)
{
    /// <summary>Writes the event into the input state (a click goes to the interface instead; see <see cref="RecordedInput"/>).</summary>
    public void Apply(InputState input, ScreenInfo screen)
    {
        var at = new Vector2(Value.X, Value.Y);
        switch (Kind)
        {
            case InputEventKind.KeyDown: input.PressKey(Key); break;
            case InputEventKind.KeyUp: input.ReleaseKey(Key); break;
            case InputEventKind.PointerDown: input.PointerPress(at); break;
            case InputEventKind.PointerUp: input.PointerRelease(at); break;
            case InputEventKind.PointerMove: input.PointerMove(at); break;
            case InputEventKind.Wheel: input.SetScroll(Value.X); break;
            case InputEventKind.Focus: input.HasFocus = Flag; break;
            case InputEventKind.Tilt: input.Acceleration = Value; break;
            case InputEventKind.Screen:
                screen.Width = (int)Value.X;
                screen.Height = (int)Value.Y;
                break;
        }
    }
}

/// <summary>
/// The compact form of a run's input events: each is the frames since the one before (a varint), a tag (its kind,
/// and a flag in the top bit) and its values; pointer positions in whole pixels as the change from the last one,
/// anything else as the float's bits. A quiet frame costs nothing, a tap two or three bytes. Written into a buffer
/// made once, so that recording allocates nothing in the frames of a run.
/// </summary>
public sealed class InputEventWriter
{
    private const byte FlagBit = 0x80;
    private const byte RawBit = 0x40;
    private byte[] buffer;
    private int lastFrame;
    private Vector2 lastPointer;

    public InputEventWriter(int capacity = 64 * 1024) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>Events written so far.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    /// <summary>Starts afresh for a new run (the buffer is kept).</summary>
    public void Clear()
    {
        Length = 0;
        Count = 0;
        lastFrame = 0;
        lastPointer = Vector2.Zero;
    }

    public void Key(int frame, bool down, Key key)
    {
        Begin(frame, down ? InputEventKind.KeyDown : InputEventKind.KeyUp, 0, 1);
        buffer[Length++] = (byte)key;
    }

    public void Pointer(int frame, InputEventKind kind, Vector2 at)
    {
        Vector2 d = at - lastPointer;
        // Whole pixels well inside the floats' exact range come back exactly as the last one plus the change.
        bool whole = IsWhole(at.X) && IsWhole(at.Y) && IsWhole(lastPointer.X) && IsWhole(lastPointer.Y);
        if (whole)
        {
            Begin(frame, kind, 0, 10);
            VarInt(ZigZag((long)d.X));
            VarInt(ZigZag((long)d.Y));
        }
        else
        {
            Begin(frame, kind, RawBit, 8);
            Float(at.X);
            Float(at.Y);
        }
        lastPointer = at;
    }

    public void Wheel(int frame, float notches)
    {
        Begin(frame, InputEventKind.Wheel, 0, 4);
        Float(notches);
    }

    public void Focus(int frame, bool focused) => Begin(frame, InputEventKind.Focus, focused ? FlagBit : (byte)0, 0);

    public void Tilt(int frame, Vector3 reading)
    {
        Begin(frame, InputEventKind.Tilt, 0, 12);
        Float(reading.X);
        Float(reading.Y);
        Float(reading.Z);
    }

    public void Screen(int frame, int width, int height)
    {
        Begin(frame, InputEventKind.Screen, 0, 10);
        VarInt((ulong)Math.Max(0, width));
        VarInt((ulong)Math.Max(0, height));
    }

    public void Click(int frame, string name, bool found)
    {
        int bytes = Encoding.UTF8.GetByteCount(name);
        Begin(frame, InputEventKind.Click, found ? FlagBit : (byte)0, bytes + 5);
        VarInt((ulong)bytes);
        Length += Encoding.UTF8.GetBytes(name, buffer.AsSpan(Length));
    }

    private static bool IsWhole(float v) => float.IsFinite(v) && v == MathF.Floor(v) && MathF.Abs(v) < 1 << 22;

    private void Begin(int frame, InputEventKind kind, byte flags, int payload)
    {
        Ensure(12 + payload);
        VarInt((ulong)Math.Max(0, frame - lastFrame));
        lastFrame = frame;
        buffer[Length++] = (byte)((byte)kind | flags);
        Count++;
    }

    private void Ensure(int more)
    {
        if (Length + more <= buffer.Length) return;
        // Only a run with far more input than a player makes gets here.
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
    }

    private void Float(float v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), BitConverter.SingleToInt32Bits(v));
        Length += 4;
    }

    private void VarInt(ulong v)
    {
        while (v >= 0x80)
        {
            buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[Length++] = (byte)v;
    }

    internal static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    internal static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>
    /// Reads <paramref name="count"/> events back, checking every one: each must lie within the run's
    /// <paramref name="frames"/>, in order, and hold only what the game's input can hold (a known key, finite
    /// numbers, a sane screen, a short printable button name). Throws <see cref="RunRecordException"/> otherwise.
    /// </summary>
    public static InputEvent[] Read(ReadOnlySpan<byte> data, int count, int frames)
    {
        if (count < 0 || count > data.Length) throw new RunRecordException($"the record claims {count} input events in {data.Length} bytes");
        var events = new InputEvent[count];
        var r = new RecordReader(data, "input events");
        int frame = 0;
        Vector2 pointer = Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            ulong delta = r.VarInt();
            if (delta > (ulong)frames) throw r.Bad($"event {i} lies beyond the run's {frames} frames");
            frame += (int)delta;
            if (frame >= frames) throw r.Bad($"event {i} lies beyond the run's {frames} frames");
            byte tag = r.Byte();
            var kind = (InputEventKind)(tag & 0x0F);
            bool flag = (tag & FlagBit) != 0;
            bool raw = (tag & RawBit) != 0;
            if ((tag & 0x30) != 0) throw r.Bad($"event {i} has an unknown tag {tag}");
            switch (kind)
            {
                case InputEventKind.KeyDown or InputEventKind.KeyUp:
                {
                    if (flag || raw) throw r.Bad($"event {i} has an unknown tag {tag}");
                    byte k = r.Byte();
                    if (k == 0 || k >= InputState.KeyCount) throw r.Bad($"event {i} names no key ({k})");
                    events[i] = new InputEvent(frame, kind, (Key)k, default, false, null);
                    break;
                }
                case InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove:
                {
                    if (flag) throw r.Bad($"event {i} has an unknown tag {tag}");
                    Vector2 at;
                    if (raw)
                    {
                        at = new Vector2(r.Float(), r.Float());
                    }
                    else
                    {
                        long dx = UnZigZag(r.VarInt()), dy = UnZigZag(r.VarInt());
                        if (Math.Abs(dx) >= 1 << 24 || Math.Abs(dy) >= 1 << 24) throw r.Bad($"event {i} moves the pointer too far");
                        at = pointer + new Vector2(dx, dy);
                    }
                    if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || MathF.Abs(at.X) > 1e7f || MathF.Abs(at.Y) > 1e7f)
                        throw r.Bad($"event {i} puts the pointer out of any screen");
                    pointer = at;
                    events[i] = new InputEvent(frame, kind, Engine.Key.None, new Vector3(at, 0f), false, null);
                    break;
                }
                case InputEventKind.Wheel:
                {
                    if (flag || raw) throw r.Bad($"event {i} has an unknown tag {tag}");
                    float notches = r.Float();
                    if (!float.IsFinite(notches) || MathF.Abs(notches) > 100f) throw r.Bad($"event {i} turns the wheel {notches} notches");
                    events[i] = new InputEvent(frame, kind, Engine.Key.None, new Vector3(notches, 0f, 0f), false, null);
                    break;
                }
                case InputEventKind.Focus:
                    if (raw) throw r.Bad($"event {i} has an unknown tag {tag}");
                    events[i] = new InputEvent(frame, kind, Engine.Key.None, default, flag, null);
                    break;
                case InputEventKind.Tilt:
                {
                    if (flag || raw) throw r.Bad($"event {i} has an unknown tag {tag}");
                    var reading = new Vector3(r.Float(), r.Float(), r.Float());
                    if (!float.IsFinite(reading.X) || !float.IsFinite(reading.Y) || !float.IsFinite(reading.Z) || reading.Length() > 100f)
                        throw r.Bad($"event {i} tilts by {reading}");
                    events[i] = new InputEvent(frame, kind, Engine.Key.None, reading, false, null);
                    break;
                }
                case InputEventKind.Screen:
                {
                    if (flag || raw) throw r.Bad($"event {i} has an unknown tag {tag}");
                    ulong w = r.VarInt(), h = r.VarInt();
                    if (w is < 1 or > RunStart.MaxScreenSide || h is < 1 or > RunStart.MaxScreenSide)
                        throw r.Bad($"event {i} makes the screen {w} x {h}");
                    events[i] = new InputEvent(frame, kind, Engine.Key.None, new Vector3(w, h, 0f), false, null);
                    break;
                }
                case InputEventKind.Click:
                    if (raw) throw r.Bad($"event {i} has an unknown tag {tag}");
                    events[i] = new InputEvent(frame, kind, Engine.Key.None, default, flag, r.Name(MaxButtonName));
                    break;
                default:
                    throw r.Bad($"event {i} is of no known kind ({tag & 0x0F})");
            }
        }
        if (!r.AtEnd) throw r.Bad($"{r.Left} bytes follow the last input event");
        return events;
    }

    /// <summary>The longest button name a click may give, in bytes.</summary>
    public const int MaxButtonName = 64;
}
